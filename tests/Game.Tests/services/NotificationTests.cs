using Burgmark.Game.Tests.Persistence;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Services;

/// <summary>A notification centre that notes what it is asked, and hands back given launch data.</summary>
internal sealed class RecordingNotifications(string? launchData = null) : INotificationPlatform
{
    public List<(int Id, string Body, TimeSpan Delay, string Data)> Scheduled { get; } = new();

    public int Cancels { get; private set; }

    public string? GetLaunchCallbackData() => launchData;

    public void Schedule(int id, string body, TimeSpan delay, string callbackData) => Scheduled.Add((id, body, delay, callbackData));

    public void CancelAll() => Cancels++;
}

/// <summary>A few cities in world order, with banks, areas and saved buildings, and the texts of the notifications.</summary>
internal sealed class FabricWorld : IDisposable
{
    public static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["City.Ashford0"] = "Ashford",
        ["City.Thornbury1"] = "Thornbury",
        ["City.Kingsbridge2"] = "Kingsbridge",
        ["City.Kallipolis3"] = "Kallipolis",
        ["Area.13"] = "Hill",
        ["Area.21"] = "Marsh",
        ["NativeNotification.AutomationExpired.1"] = "A1 <CityName> <AutomationProfit>",
        ["NativeNotification.AutomationExpired.2"] = "A2 <CityName> <AutomationProfit>",
        ["NativeNotification.Transfer.Delivered"] = "Arrived in <CityName>",
        ["NativeNotification.Transfer.Hint"] = "Send goods",
        ["NativeNotification.Area.Unlocked"] = "<AreaName> is open",
    };

    private readonly HeadlessHost _host = new();

    public FabricWorld(float awayFactor = 1f)
    {
        _host.Runtime.MakeCurrent();
        Burgmark.Game.Kernel.Settings.Replace(new SettingsData { AwayFactor = awayFactor, TargetFrameRate = 60 });
        string[] names = ["Ashford0", "Thornbury1", "Kingsbridge2", "Kallipolis3"];
        for (var i = 0; i < names.Length; i++)
        {
            Cities.Add(new CityRecord { ID = i, Name = names[i], Bank = new Bank(new Wallet(Currency.Soft, 0)) });
        }

        for (var i = 0; i <= 10; i++)
        {
            Texts[$"NativeNotification.common.{i}"] = $"Reminder {i} for <BiggestCity>";
        }
    }

    public List<CityRecord> Cities { get; } = new();

    public TransferData? Transfer { get; set; }

    public PushNotificationFabric Fabric(Func<int, bool>? draw = null, int seed = 1)
    {
        var random = new Random(seed);
        var guids = 0;
        return new PushNotificationFabric(() => Cities, () => Transfer)
        {
            NextBool = draw ?? (_ => false),
            Shuffle = list =>
            {
                for (var n = list.Count - 1; n > 0; n--)
                {
                    var k = random.Next(n + 1);
                    (list[k], list[n]) = (list[n], list[k]);
                }
            },
            NewGuid = () => new Guid(++guids, 0, 0, new byte[8]),
            Localize = key => Texts.GetValueOrDefault(key, string.Empty),
        };
    }

    public void Area(int city, int id, TimeState state, float remaining) =>
        Cities[city].Areas.Add(new AreaElement { Model = new AreaModel { Id = id, timeState = state, currentTime = remaining, City = Cities[city] } });

    public void Dispose() => _host.Dispose();
}

/// <summary>
/// The notifications built when the player leaves, on a fixture world with fixed draws; the callback data; and in the
/// launched game, the file they are scheduled into, its emptying on return and the tap that opens a city.
/// </summary>
public sealed class NotificationTests
{
    public static TheoryData<long?, bool, int?, double, int, string> Transfers => new()
    {
        // transfer's seconds left (none: no transfer), the hint's draw; id scheduled, its delay in seconds, city, text
        { 90, false, 600, 90, 3, "Arrived in Kallipolis" },
        { 90, true, 600, 90, 3, "Arrived in Kallipolis" },
        { 0, true, null, 0, 0, string.Empty },
        { -5, true, null, 0, 0, string.Empty },
        { null, true, 550, 3 * 3600, -1, "Send goods" },
        { null, false, null, 0, 0, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void The_running_transfer_or_a_hint_to_start_one(long? left, bool hint, int? id, double delay, int city, string text)
    {
        using var world = new FabricWorld();
        world.Transfer = left is { } s ? new TransferData { From = 0, To = 3, CurrentTime = s } : null;
        var asked = new List<int>();
        var record = world.Fabric(chance =>
        {
            asked.Add(chance);
            return hint;
        }).TransferNotification;

        if (id is null)
        {
            Assert.Equal(NotifType.Empty, record.Type);
        }
        else
        {
            Assert.Equal((id.Value, TimeSpan.FromSeconds(delay), city, text), (record.ID, record.Delay, record.EnterID, record.Body));
            Assert.Equal(id == 600 ? NotifType.TransferDelivered : NotifType.TransferSkipped, record.Type);
        }

        // The hint is drawn only when no transfer runs, at even odds.
        Assert.Equal(left is null ? [50] : Array.Empty<int>(), asked);
    }

    [Fact]
    public void The_area_that_finishes_last_gives_one_notification_naming_it()
    {
        using var world = new FabricWorld();
        world.Area(1, 3, TimeState.Proceccing, 100.7f);
        world.Area(2, 1, TimeState.Proceccing, 500.9f);
        world.Area(0, 0, TimeState.Unlocked, 900f);
        world.Area(3, 0, TimeState.Locked, 1000f);

        var area = world.Fabric().AreaNotification;

        Assert.Equal((650, TimeSpan.FromSeconds(500), 2, NotifType.AreaUnlocked, "Marsh is open"), (area.ID, area.Delay, area.EnterID, area.Type, area.Body));
        Assert.Single(world.Fabric().GetNotifications(), n => n.Type == NotifType.AreaUnlocked);

        // Among equal times the last in world order wins; with none unlocking there is none.
        world.Area(3, 1, TimeState.Proceccing, 500.9f);
        Assert.Equal(3, world.Fabric().AreaNotification.EnterID);
        world.Cities.ForEach(c => c.Areas.Clear());
        Assert.Equal(NotifType.Empty, world.Fabric().AreaNotification.Type);
    }

    public static TheoryData<float, long, bool, string?> Automations => new()
    {
        // automation seconds left and soft revenue of the best city (profit = seconds × revenue ÷ 60), the draw; text or none
        { 59f, 6000, true, null },
        { 60f, 100, true, null },
        { 60f, 101, true, "A1 Thornbury 101" },
        { 60f, 101, false, "A2 Thornbury 101" },
        { 100f, 6000, true, "A1 Thornbury 10,0 K" },
    };

    [Theory]
    [MemberData(nameof(Automations))]
    public void The_best_citys_automation_warns_only_with_a_minute_left_and_a_profit_above_a_hundred(float seconds, long revenue, bool first, string? text)
    {
        using var world = new FabricWorld(awayFactor: 1f / 60f);
        world.Cities[1].Bank.CurrentAutomationTime = seconds;
        world.Cities[1].Bank.GetWallet(Currency.Soft).Revenue = revenue;
        world.Cities[0].Bank.CurrentAutomationTime = 3000f;
        world.Cities[0].Bank.GetWallet(Currency.Soft).Revenue = 0;
        var draws = new List<int>();

        var record = world.Fabric(chance =>
        {
            draws.Add(chance);
            return first;
        }).AutomationNotification;

        if (text is null)
        {
            Assert.Equal(NotifType.Empty, record.Type);
        }
        else
        {
            Assert.Equal((500, TimeSpan.FromSeconds((int)seconds), 1, NotifType.Automation, text), (record.ID, record.Delay, record.EnterID, record.Type, record.Body));
        }

        Assert.Equal(seconds < PushNotificationFabric.MinTimeToWarn ? Array.Empty<int>() : [60], draws);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reminders_keep_their_delays_in_place_while_their_texts_are_shuffled(int seed)
    {
        using var world = new FabricWorld();
        CityFile.SetBuildings(world.Cities[1], [new BuildingData(), new BuildingData()]);
        CityFile.SetBuildings(world.Cities[2], [new BuildingData(), new BuildingData()]);
        CityFile.SetBuildings(world.Cities[3], [new BuildingData()]);

        var reminders = world.Fabric(seed: seed).CommonNotifications;

        int[] hours = [24, 48, 72, 96, 120, 144, 168, 336, 720, 1440, 2160];
        Assert.Equal(hours.Select(h => TimeSpan.FromHours(h)), reminders.Select(r => r.Delay));
        Assert.Equal(Enumerable.Range(0, 11), reminders.Select(r => r.ID).Order());
        Assert.NotEqual(Enumerable.Range(0, 11), reminders.Select(r => r.ID));

        // Each text is its own id's, naming the city with the most saved buildings (the last of equals).
        Assert.All(reminders, r => Assert.Equal($"Reminder {r.ID} for Kingsbridge", r.Body));
        Assert.All(reminders, r => Assert.Equal((NotifType.Common, -1), (r.Type, r.EnterID)));
        Assert.Equal(11, reminders.Select(r => r.GUID).Distinct().Count());
    }

    [Fact]
    public void The_list_drops_empty_records_and_keeps_its_order_and_the_callback_data_is_the_exact_record()
    {
        using var world = new FabricWorld(awayFactor: 1f);
        world.Transfer = new TransferData { To = 3, CurrentTime = 90 };
        world.Cities[0].Bank.CurrentAutomationTime = 120f;
        world.Cities[0].Bank.GetWallet(Currency.Soft).Revenue = 10;
        world.Area(2, 1, TimeState.Proceccing, 30f);

        var list = world.Fabric(_ => true).GetNotifications();

        Assert.Equal([500, 600, 650], list.Take(3).Select(n => n.ID));
        Assert.Equal(14, list.Count);
        var delivered = list[1];
        Assert.Equal(
            """{"GUID":"00000002-0000-0000-0000-000000000000","ID":600,"Body":"Arrived in Kallipolis","Type":2,"EnterID":3}""",
            new JsonObjectSerializer().ToJson(delivered));
    }

    [Fact]
    public void Leaving_schedules_once_and_coming_back_cancels()
    {
        using var folder = new TempFolder();
        var platform = new RecordingNotifications();
        using var game = new GameLaunch(folder.Path, new IngameOptions { Notifications = platform });
        var runtime = game.Host.Runtime;

        runtime.SetFocus(false);
        runtime.SetPaused(true);
        var first = platform.Scheduled.Count;
        Assert.InRange(first, 11, 14);
        runtime.SetPaused(false);
        runtime.SetPaused(true);
        Assert.Equal(1, platform.Cancels);
        Assert.InRange(platform.Scheduled.Count - first, 11, 14);

        // Each scheduling is a new set of records.
        Assert.Equal(platform.Scheduled.Count, platform.Scheduled.Select(s => s.Data).Distinct().Count());
        runtime.SetPaused(false);
        runtime.SetFocus(true);
        Assert.Equal(2, platform.Cancels);
        Assert.All(platform.Scheduled, s => Assert.Equal(s.Id, new JsonObjectSerializer().FromJson<NotifData>(s.Data).ID));
    }

    [Fact]
    public void Minimising_writes_the_notifications_file_restoring_empties_it_and_a_tap_opens_the_city()
    {
        using var folder = new TempFolder();
        var file = folder.File(FileNotificationScheduler.FileName);
        using (var game = new GameLaunch(folder.Path, new IngameOptions { Notifications = new FileNotificationScheduler() }))
        {
            game.Host.Runtime.MakeCurrent();
            TransferController.Instance!.Resume(new TransferData { From = 0, To = 3, CurrentTime = 90, Duration = 120, Cash = new Cash(10, Currency.Wood) }, TimeSpan.Zero);
            game.Host.Runtime.SetPaused(true);
            var entries = FileNotificationScheduler.Entries();
            var delivered = Assert.Single(entries, e => e.Id == 600);
            Assert.Equal(game.Clock.UtcNow.AddSeconds(90), delivered.FireAtUtc);
            Assert.Equal(3, new JsonObjectSerializer().FromJson<NotifData>(delivered.CallbackData).EnterID);
            Assert.Contains("Kallipolis", delivered.Body, StringComparison.Ordinal);
            Assert.Equal(Enumerable.Range(0, 11), entries.Select(e => e.Id).Where(i => i < 500).Order());

            game.Host.Runtime.SetPaused(false);
            Assert.Empty(FileNotificationScheduler.Entries());
            Assert.Equal("[]", File.ReadAllText(file));

            // Quitting leaves the game as a pause does: the notifications are there for the next start.
            game.Quit();
            Assert.Contains(FileNotificationScheduler.Entries(), e => e.Id == 600);
        }

        var heard = new List<int>();
        using var tapped = new GameLaunch(folder.Path, new IngameOptions
        {
            Notifications = new FileNotificationScheduler(600),
            Configure = _ => Events.EnteredViaPush.Subscribe(d => heard.Add(d.EnterID)),
        });
        Assert.Equal("Kallipolis3", World.CurrentCity!.Name);
        Assert.Equal([3], heard);
    }

    [Fact]
    public void A_tap_while_away_opens_the_city_on_return()
    {
        using var folder = new TempFolder();
        var scheduler = new FileNotificationScheduler();
        using var game = new GameLaunch(folder.Path, new IngameOptions { Notifications = scheduler });
        TransferController.Instance!.Resume(new TransferData { From = 0, To = 2, CurrentTime = 30, Duration = 60, Cash = new Cash(10, Currency.Wood) }, TimeSpan.Zero);
        game.Host.Runtime.SetPaused(true);
        Assert.True(scheduler.SimulateTap(600));
        game.Host.Runtime.SetPaused(false);
        Assert.Equal("Kingsbridge2", World.CurrentCity!.Name);
    }

    public static TheoryData<string?> MalformedData => new()
    {
        "{",
        "not json",
        "null",
        "[]",
        """{"GUID":"a","EnterID":"three"}""",
    };

    [Theory]
    [MemberData(nameof(MalformedData))]
    public void Malformed_notification_data_is_logged_and_opens_no_city(string? data)
    {
        using var game = GameLaunch.Fresh(new IngameOptions { Notifications = new RecordingNotifications(data) }, launch: false);
        game.WriteRecord(ProgressController.PlayerDataFileName, new PlayerData { LastOpenedCityName = "Kingsbridge2" });
        game.Launch();

        Assert.Equal("Kingsbridge2", World.CurrentCity!.Name);
        Assert.True(game.HasLogged(LogLevel.Error, PushNotificationsController.MalformedDataMessage));
        Assert.False(game.Scene.PushNotifications.EnteredViaPush);
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == LogLevel.Exception);
    }

    [Theory]
    [InlineData("not a list at all", 600)]
    [InlineData("""[{"id":600}]""", 600)]
    [InlineData("[]", 7)]
    public void A_tap_on_a_notification_the_file_does_not_hold_starts_the_game_as_usual(string file, int id)
    {
        using var folder = new TempFolder();
        using (var first = new GameLaunch(folder.Path))
        {
            first.Quit();
        }

        File.WriteAllText(folder.File(FileNotificationScheduler.FileName), file);
        using var game = new GameLaunch(folder.Path, new IngameOptions { Notifications = new FileNotificationScheduler(id) });

        Assert.Equal("Ashford0", World.CurrentCity!.Name);
        Assert.True(game.HasLogged(LogLevel.Warning, $"no notification {id} is scheduled"));
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == LogLevel.Exception);
    }
}
