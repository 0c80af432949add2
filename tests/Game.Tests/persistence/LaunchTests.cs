/*
 * Launches the game over temporary folders and checks what the launch did, from the recorded
 * steps, the open city, the state and the log. Recorders go in through IngameOptions.Configure,
 * which runs before the first step, so nothing at the start is missed. Tests that need a prepared
 * record, preference or backend create the game with launch: false, set these up and then call
 * Launch. The world, the game state, the events and the analytics are reached through static
 * members, so an earlier game is disposed before the next one starts.
 */
namespace Burgmark.Game.Tests.Persistence;

/// <summary>The launch: its order, the start city it opens, what it starts only with consent.</summary>
public sealed class LaunchTests
{
    /// <summary>Every step, scene part and event of a first launch, in the order they happen, with the open city at each step.</summary>
    private static List<string> RecordFirstLaunch(TempFolder folder)
    {
        var order = new List<string>();
        var options = new IngameOptions
        {
            Configure = scene =>
            {
                var p = scene.Progress.Parts;
                // The two handlers are kept because their replacements below still call them. The
                // other parts assigned here only record, so their usual work does not happen in
                // this launch.
                var environment = p.DisplayEnvironment;
                var camera = p.PlaceCamera;
                p.ResolveVersion = v => order.Add("migration " + v);
                p.DisplayForInitialization = on => order.Add("display " + on);
                p.InitializeMarket = c => order.Add("fresh " + c.Name);
                p.FillBuySpecItems = c => order.Add("offers " + c.Name);
                p.InitializeAreas = () => order.Add("areas");
                p.DisplayEnvironment = on =>
                {
                    order.Add("environment " + on);
                    environment?.Invoke(on);
                };
                p.ScaleClouds = (x, z) => order.Add($"clouds {x}x{z}");
                p.InitializeHud = () => order.Add("hud");
                p.InitializeObjectItems = () => order.Add("construction items");
                p.InitializeMarketScreen = () => order.Add("market window");
                p.PlaceResources = c => order.Add("resources " + c.Name);
                p.PlaceCamera = at =>
                {
                    order.Add($"camera {at.X} {at.Y}");
                    camera?.Invoke(at);
                };
                p.RunTutorial = () => order.Add("tutorial");
                // A step is recorded as it starts, before its own work. That is why "step current
                // city" still shows "none" and the step after it is the first to show Ashford0.
                scene.Progress.StepStarted = step => order.Add($"step {step} ({World.CurrentCity?.Name ?? "none"}, {StateController.CurrentState})");
                Events.LevelLoaded.Subscribe(() => order.Add("LevelLoaded"));
                Events.IdleStateStarted.Subscribe(() => order.Add("IdleStateStarted"));
                Events.SessionStarted.Subscribe(a => order.Add($"SessionStarted {a.Blocks} {a.Wallets.Count} {a.Revenue}"));
            },
        };
        // Creating the game runs the whole launch, so the list is complete once the constructor
        // returns.
        using var game = new GameLaunch(folder.Path, options);

        // The launch reads; it writes nothing until the first save.
        Assert.Equal(0, game.SavesWritten);
        return order;
    }

    /// <summary>
    /// The whole list is compared, so a step that is added, dropped or moved fails the test. New
    /// launch steps must be entered here at their place.
    /// </summary>
    [Fact]
    public void AFirstLaunchTakesItsStepsInOrderAndOpensTheFirstCityInTheInitState()
    {
        using var folder = new TempFolder();
        var order = RecordFirstLaunch(folder);

        string[] cities = ["Ashford0", "Thornbury1", "Kingsbridge2", "Kallipolis3", "Thessara4", "Argolia5", "Hanamura6", "Kazemori7", "Ryugaoka8"];
        string[] expected =
        [
            "step state init (none, init)",
            "step version check (none, init)",
            "migration 1.0.0",
            "step language (none, init)",
            "step display for initialization (none, init)",
            "display True",
            "step start city (none, init)",
            "step analytics (none, init)",
            "step load world data (none, init)",
            .. cities.SelectMany(c => new[] { "fresh " + c, "offers " + c }),
            "step create world (none, init)",
            "step current city (none, init)",
            "step quality (Ashford0, init)",
            "step areas (Ashford0, init)",
            "areas",
            "step global bank (Ashford0, init)",
            "step global map (Ashford0, init)",
            "step open current city (Ashford0, init)",
            "environment True",
            "clouds 26x26",
            "hud",
            "construction items",
            "market window",
            "resources Ashford0",
            "camera 12.5 6.5",
            "LevelLoaded",
            "IdleStateStarted",
            "step tutorial (Ashford0, idle)",
            "tutorial",
            "step display for initialization off (Ashford0, idle)",
            "display False",
            "step session started (Ashford0, idle)",
            "SessionStarted 0 4 0",
            "step double income (Ashford0, idle)",
        ];
        Assert.Equal(expected, order);
    }

    /// <summary>
    /// The first run opened only Ashford0, so that city comes from its file while Thornbury1 still
    /// starts fresh. Offers are filled for a loaded city too, which the last check holds.
    /// </summary>
    [Fact]
    public void ARelaunchReadsTheSavesInsteadOfStartingCitiesFresh()
    {
        using var folder = new TempFolder();
        using (var first = new GameLaunch(folder.Path))
        {
            first.Quit();
        }

        var order = RecordFirstLaunch(folder);

        Assert.DoesNotContain("fresh Ashford0", order);
        Assert.Contains("fresh Thornbury1", order);
        Assert.Contains("offers Ashford0", order);
    }

    /// <summary>
    /// A known notified city wins over the last one, so 4 opens Thessara4. The unknown ID 99 falls
    /// back to the last city, and a last city that is unknown or looks like a path falls back to
    /// the first. With saving off neither the record nor the notification counts, and Ashford0
    /// opens.
    /// </summary>
    public static TheoryData<string, int?, bool, string> StartCities => new()
    {
        // last city in the player file, city ID of the tapped notification, saving on, city opened
        { "Kingsbridge2", null, true, "Kingsbridge2" },
        { "Kingsbridge2", 4, true, "Thessara4" },
        { "Kingsbridge2", 99, true, "Kingsbridge2" },
        { "Atlantis", null, true, "Ashford0" },
        { "../Kingsbridge2", null, true, "Ashford0" },
        { "Kingsbridge2", 4, false, "Ashford0" },
    };

    [Theory]
    [MemberData(nameof(StartCities))]
    public void TheStartCityIsTheLastOneUnlessANotificationNamesAnother(string lastCity, int? notified, bool canSave, string opened)
    {
        using var folder = new TempFolder();
        var options = new IngameOptions
        {
            Notifications = notified is { } id ? new LaunchNotification(id, "tap-1") : null,
        };
        // The launch is held back because the player record must be on disk before the launch
        // reads it.
        using var game = new GameLaunch(folder.Path, options, launch: false, tune: s => s.CanSaveProgress = canSave);
        game.WriteRecord(ProgressController.PlayerDataFileName, new PlayerData { LastOpenedCityName = lastCity });

        game.Launch();

        Assert.Equal(opened, World.CurrentCity?.Name);
        Assert.Equal(State.idle, StateController.CurrentState);
        // Comparing with the condition checks both ways: the error must be there for 99 and must
        // be absent in the other cases.
        Assert.Equal(notified == 99, game.HasLogged(LogLevel.Error, "City with id <99> not found"));
        // An exception in a launch step ends up in the log and does not leave Launch, so the test
        // has to look for it there.
        Assert.False(game.Host.Log.Lines.Any(l => l.Level == LogLevel.Exception), "the launch threw");
    }

    /// <summary>
    /// The earlier run leaves ordinary saves naming Ashford0, so opening Kingsbridge2 can only come
    /// from the notification with ID 2.
    /// </summary>
    [Fact]
    public void ANotificationIsHandledOnceAndTheCallbackIsPublished()
    {
        using var folder = new TempFolder();
        using (var first = new GameLaunch(folder.Path))
        {
            first.Quit();
        }

        var heard = new List<int>();
        var options = new IngameOptions
        {
            Notifications = new LaunchNotification(2, "tap-2"),
            Configure = _ => Events.EnteredViaPush.Subscribe(a => heard.Add(a.EnterID)),
        };
        using var game = new GameLaunch(folder.Path, options);

        Assert.Equal("Kingsbridge2", World.CurrentCity!.Name);
        Assert.Equal([2], heard);
        Assert.False(game.Scene.PushNotifications.EnteredViaPush);
    }

    /// <summary>
    /// Null means the key is not stored at all. Without a choice, analytics start only when the
    /// player is known to be outside the EU (0). Once a choice is made it decides: a refusal holds
    /// outside the EU, and a consent is enough inside it.
    /// </summary>
    public static TheoryData<int?, int?, int?, bool> ConsentCases => new()
    {
        // stored choice made, stored consent, stored "in the EU"; analytics started
        { null, null, null, false },
        { null, null, 0, true },
        { 1, 0, 0, false },
        { 1, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void AnalyticsStartOnlyWithConsent(int? chosen, int? consent, int? inEu, bool started)
    {
        using var game = GameLaunch.Fresh(launch: false);
        var prefs = game.Host.Runtime.Services.Preferences;
        foreach (var (key, value) in new[] { (Burgmark.Game.Services.Gdpr.Settings.FirstKey, chosen), (Burgmark.Game.Services.Gdpr.Settings.ConsentKey, consent), (Burgmark.Game.Services.Gdpr.Settings.EuKey, inEu) })
        {
            // A null value leaves its key unset, which is a different case from storing 0, as the
            // first two rows show.
            if (value is { } v)
            {
                prefs.SetInt(key, v);
            }
        }

        var backend = new MemoryAnalyticsBackend();
        // The backend list is static, so it is emptied to leave the memory backend alone in it.
        // This has to happen before Launch, where analytics are started or left off.
        AnalyticsController.Backends.Clear();
        AnalyticsController.Backends.Add(backend);
        game.Launch();
        Events.CityUnlocked.Publish(3);

        Assert.Equal(started, AnalyticsController.IsInitialized);
        // The list must match exactly: with consent the unlocked city is the one event recorded,
        // and without consent the same publication reaches no backend.
        Assert.Equal(started ? ["open_city"] : Array.Empty<string>(), backend.Events.Select(e => e.Name));
    }

    /// <summary>
    /// A name with path characters or a space gets null for a path, and a plain name gets
    /// "Data.txt" added. The method is static, so no game is launched.
    /// </summary>
    [Fact]
    public void AWorldWhoseCityNamesCannotNameFilesSavesNoneOfThem()
    {
        Assert.Null(ProgressController.GetCityDataPath("../evil"));
        Assert.Null(ProgressController.GetCityDataPath("a b"));
        Assert.Equal("Ashford0Data.txt", ProgressController.GetCityDataPath("Ashford0"));
    }
}
