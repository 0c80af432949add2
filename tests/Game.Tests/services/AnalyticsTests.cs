/*
 * Publishes game events through the static `Events` hub and checks what `AnalyticsController`
 * passes on to its back ends, then checks what the file back ends and the attribution starter
 * leave in the data folder. Some tests swap the controller's back ends for in-memory ones; the
 * others let the real ones write and parse the result with `Lines`. Consent decides whether
 * reporting starts, so tests launched without it call `Initialize` themselves, and the
 * loading-screen test gets there by tapping the dialog. The back end list belongs to the
 * controller class, not to a game, so it has to be replaced before the step under test.
 */
using Burgmark.Game.Tests.Persistence;
using CityRecord = Burgmark.Game.City.City;
using GdprSettings = Burgmark.Game.Services.Gdpr.Settings;

namespace Burgmark.Game.Tests.Services;

/// <summary>
/// The analytics catalogue: each game event gives its named event with its parameters in order and with their types,
/// to both back ends, flushed one by one; only with consent. The desktop back ends write JSON lines in the data folder.
/// </summary>
public sealed class AnalyticsTests
{
    /// <summary>A publish and the event it must give: name, then (key, value) pairs whose values carry their types.</summary>
    public sealed record Row(string Game, Action Publish, string Name, (string Key, object Value)[] Parameters)
    {
        /// <summary>
        /// Labels the test case with the short event name; the text a record generates by itself
        /// would print the delegate and the array type instead.
        /// </summary>
        public override string ToString() => Game;
    }

    /// <summary>
    /// The expected values are those of the report, which are not always those published. The
    /// connection flag goes in as a bool and is expected as the text "True" or "False"; step 4 with
    /// "BuildHouse" becomes "4_BuildHouse"; area 0 is expected as map_id 2; a FeedBack rating
    /// leaves out its mark. Key order counts too: placement comes second for rewarded videos and
    /// last for interstitials. Integer literals carry meaning: 90L must arrive as a long, 3 as an
    /// int.
    /// </summary>
    public static TheoryData<Row> Catalogue => new()
    {
        new Row("MarketScreenOpened", () => Events.MarketScreenOpened.Publish(), "Market opened", []),
        new Row("TutorialStepCompleted", () => Events.TutorialStepCompleted.Publish(new(4, "BuildHouse")), "tutorial", [("step", "4_BuildHouse")]),
        new Row("RewardGiven", () => Events.RewardGiven.Publish(RewardPlacement.RoyalShip), "Reward given", [("placement", "RoyalShip")]),
        new Row("SpecializationScreenOpened", () => Events.SpecializationScreenOpened.Publish(), "Specializations opened", []),
        new Row("CityUnlocked", () => Events.CityUnlocked.Publish(3), "open_city", [("city_id", 3)]),
        new Row("SpecializationAdded", () => Events.SpecializationAdded.Publish(new(Currency.Bread, new CityRecord { ID = 2 })), "Specialization added", [("city_id", 2), ("specialization", "Bread")]),
        new Row("SpecializationUpgraded", () => Events.SpecializationUpgraded.Publish(new(1, "Bakery", 3)), "upgrade_city", [("city_id", 1), ("type", "Bakery"), ("level", 3)]),
        new Row("Building", () => Events.Building.Publish(new(0, "LivingHouse", "add", 5, 120)), "building", [("city_id", 0), ("type", "LivingHouse"), ("action", "add"), ("number", 5), ("income", 120)]),
        new Row("AreaUnlocked", () => Events.AreaUnlocked.Publish(new(3, 0, "soft", "buy")), "open_map", [("city_id", 3), ("map_id", 2), ("currency", "soft"), ("type", "buy")]),
        new Row("VideoAvailable", () => Events.VideoAvailable.Publish(new(AdPlacement.DailyDouble, "success", true)), "video_ads_available", [("ad_type", "rewarded"), ("placement", "DailyDouble"), ("result", "success"), ("connection", "True")]),
        new Row("VideoStarted", () => Events.VideoStarted.Publish(new(AdPlacement.Area, "start", true)), "video_ads_started", [("ad_type", "rewarded"), ("placement", "Area"), ("result", "start"), ("connection", "True")]),
        new Row("VideoWatched", () => Events.VideoWatched.Publish(new(AdPlacement.Transfer, "watched", false)), "video_ads_watch", [("ad_type", "rewarded"), ("placement", "Transfer"), ("result", "watched"), ("connection", "False")]),
        new Row("InterstitialAvailable", () => Events.InterstitialAvailable.Publish(new("not_available", true, InterstitialPlacement.CityChange)), "video_ads_available", [("ad_type", "interstitial"), ("result", "not_available"), ("connection", "True"), ("placement", "CityChange")]),
        new Row("InterstitialStarted", () => Events.InterstitialStarted.Publish(new("start", true, InterstitialPlacement.Ship)), "video_ads_started", [("ad_type", "interstitial"), ("result", "start"), ("connection", "True"), ("placement", "Ship")]),
        new Row("InterstitialWatched", () => Events.InterstitialWatched.Publish(new("watched", true, InterstitialPlacement.GamePaused)), "video_ads_watch", [("ad_type", "interstitial"), ("result", "watched"), ("connection", "True"), ("placement", "GamePaused")]),
        new Row("Rated Store", () => Events.Rated.Publish(new(RateResult.Store, 5)), "rate_us", [("show_reason", "Store"), ("mark", "5")]),
        new Row("Rated FeedBack", () => Events.Rated.Publish(new(RateResult.FeedBack, 2)), "rate_us", [("show_reason", "FeedBack")]),
        new Row("Transfer.Sent", () => Events.Transfer.Sent.Publish(new("sent", "Wood", 5_000_000_000L, 90L, 0, 3)), "resource_send", [("type", "sent"), ("resource", "Wood"), ("value", 5_000_000_000L), ("time", 90L), ("city_id_from", 0), ("city_id_to", 3)]),
        new Row("Transfer.Delivered", () => Events.Transfer.Delivered.Publish(new("received", "Stone", 40L, 0L, 1, 2)), "resource_send", [("type", "received"), ("resource", "Stone"), ("value", 40L), ("time", 0L), ("city_id_from", 1), ("city_id_to", 2)]),
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_catalogue_event_reaches_both_back_ends_with_its_name_and_ordered_typed_parameters(Row row)
    {
        using var game = GameLaunch.Fresh();
        var engine = new MemoryAnalyticsBackend();
        var sdk = new MemoryAnalyticsBackend();
        // Drops whatever back ends are registered, so that only the two in-memory ones receive the
        // event and nothing from this test goes to a file.
        AnalyticsController.Backends.Clear();
        AnalyticsController.Backends.Add(engine);
        AnalyticsController.Backends.Add(sdk);
        AnalyticsController.Initialize();
        // The repeated call is deliberate: if it subscribed a second time, one publish would give
        // two events and the `Assert.Single` below would fail.
        AnalyticsController.Initialize();

        row.Publish();

        foreach (var backend in new[] { engine, sdk })
        {
            var (name, parameters) = Assert.Single(backend.Events);
            Assert.Equal(row.Name, name);
            if (row.Parameters.Length == 0)
            {
                // An event without parameters hands the back end null, not an empty collection.
                Assert.Null(parameters);
            }
            else
            {
                Assert.Equal(row.Parameters.Select(p => p.Key), parameters!.Keys);
                Assert.Equal(row.Parameters.Select(p => p.Value), parameters.Values);
                // Types get a check of their own, so that an int turned into a long, or a number
                // into text, is reported as such.
                Assert.Equal(row.Parameters.Select(p => p.Value.GetType()), parameters.Values.Select(v => v.GetType()));
            }

            Assert.Equal(1, backend.Flushes);
        }
    }

    [Fact]
    public void Without_consent_at_launch_nothing_is_reported_for_the_whole_run()
    {
        using var folder = new TempFolder();
        // Launching is held back so that the in-memory back end is in place before the game
        // decides whether to start analytics.
        using var game = new GameLaunch(folder.Path, launch: false);
        var backend = new MemoryAnalyticsBackend();
        AnalyticsController.Backends.Clear();
        AnalyticsController.Backends.Add(backend);
        game.Launch();
        game.Fund();
        // The second site is tried only if the first refuses; either way a house is really built,
        // which is an event that a consenting run reports.
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6) || game.Build(StructureTypes.Building, Currency.Soft, 13, 1, 6));

        // Consent given later in the run changes nothing until the next launch.
        game.Host.Runtime.Services.Preferences.SetInt(GdprSettings.FirstKey, 1);
        game.Host.Runtime.Services.Preferences.SetInt(GdprSettings.ConsentKey, 1);
        Events.CityUnlocked.Publish(1);
        // Gives a report that was delayed or queued time to turn up before the back end is checked
        // for being empty.
        game.Host.RunSeconds(1f);

        Assert.False(AnalyticsController.IsInitialized);
        Assert.Empty(backend.Events);
        Assert.False(File.Exists(folder.File(JsonLinesAnalyticsBackend.FileName)));
    }

    [Fact]
    public void The_file_back_ends_write_one_typed_line_per_event_and_the_sdk_only_once_activated_and_flushed()
    {
        using var folder = new TempFolder();
        using var game = new GameLaunch(folder.Path);
        var sdk = AnalyticsController.Sdk;
        // This launch has no stored consent, so the test starts reporting by hand.
        AnalyticsController.Initialize();

        Events.CityUnlocked.Publish(3);
        // The SDK back end is not activated yet, so only the engine writes. The list further down
        // has no "sdk open_city" either: an event from before activation is not replayed
        // afterwards.
        Assert.Equal(["engine open_city"], Lines(folder).Select(l => l.Backend + " " + l.Name));

        sdk.Activate();
        Events.Transfer.Sent.Publish(new("sent", "Wood", 5_000_000_000L, 90L, 0, 3));
        Events.MarketScreenOpened.Publish();

        var lines = Lines(folder);
        Assert.Equal(
            ["engine open_city", "engine resource_send", "sdk resource_send", "engine Market opened", "sdk Market opened"],
            lines.Select(l => l.Backend + " " + l.Name));
        // Two events were published after activation, so two sends; the earlier open_city is not
        // counted.
        Assert.Equal(2, sdk.Sends);

        // Index 2 is the SDK's copy of the transfer, after the engine's open_city and
        // resource_send.
        var transfer = lines[2].Params;
        Assert.Equal(["type", "resource", "value", "time", "city_id_from", "city_id_to"], transfer.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.String, transfer.GetProperty("type").ValueKind);
        // Five billion is beyond the int range (about 2.1 billion), so this fails if the amount is
        // narrowed on its way to the file.
        Assert.Equal(5_000_000_000L, transfer.GetProperty("value").GetInt64());
        Assert.Equal(3, transfer.GetProperty("city_id_to").GetInt32());
        // In the file, an event without parameters has an empty object, where the in-memory back
        // ends see null.
        Assert.Empty(lines[4].Params.EnumerateObject());
        // Stamps must follow the game's clock, which begins at `GameLaunch.Start`, not the
        // machine's. They are brought to UTC first, so the zone they are read in does not matter.
        Assert.All(lines, l => Assert.InRange(l.Time.ToUniversalTime(), GameLaunch.Start, GameLaunch.Start.AddSeconds(5)));
    }

    [Fact]
    public void Attribution_starts_once_with_the_app_id_and_never_records_the_key()
    {
        using var folder = new TempFolder();
        using var game = new GameLaunch(folder.Path);
        game.Host.Runtime.SetService(new ServiceConfig { AttributionKey = "AbCdEfGhIjKlMnOpQrStUv" });
        var sdk = new FileAttributionSdk();
        sdk.SetDeveloperKey("AbCdEfGhIjKlMnOpQrStUv");
        sdk.SetAppId("org.burgmark.game");
        sdk.Init("AbCdEfGhIjKlMnOpQrStUv", AttributionInitializer.CallbackObjectName);
        // Starting again must only log the warning checked below.
        sdk.Init("AbCdEfGhIjKlMnOpQrStUv", AttributionInitializer.CallbackObjectName);

        var text = File.ReadAllText(folder.File(FileAttributionSdk.FileName));
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("org.burgmark.game", doc.RootElement.GetProperty("appId").GetString());
        Assert.Equal("AttributionCallbackObject", doc.RootElement.GetProperty("callbackObject").GetString());
        Assert.Equal(25, AttributionInitializer.CallbackObjectName.Length);
        // Looks for just the first characters of the key, so a shortened key in the file is caught
        // as well.
        Assert.DoesNotContain("AbCdEf", text, StringComparison.Ordinal);
        Assert.True(game.HasLogged(LogLevel.Warning, "Attribution: already started in this run"));

        // A new instance is needed because the first has already started, and `Started` must be
        // seen to stay false.
        var keyless = new FileAttributionSdk();
        keyless.Init(string.Empty, AttributionInitializer.CallbackObjectName);
        Assert.False(keyless.Started);
        Assert.True(game.HasLogged(LogLevel.Warning, "no developer key is configured"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_loading_screen_analytics_and_attribution_start_only_after_consent_is_given_by_tap(bool accept)
    {
        using var folder = new TempFolder();
        // `GameStart` goes through the loading screen and its consent dialog, which the
        // `GameLaunch` tests here do not touch.
        using var game = new GameStart(folder.Path);
        game.Host.Runtime.SetService(new ServiceConfig { AttributionKey = "AbCdEfGhIjKlMnOpQrStUv" });
        game.PastTheWait();
        Assert.True(game.DialogShown);

        // The loading screen waits; nothing is recorded meanwhile.
        game.Host.RunSeconds(5f);
        Assert.False(game.InGame);
        Assert.False(File.Exists(folder.File(JsonLinesAnalyticsBackend.FileName)));

        var dialog = game.Dialog!;
        // Accepting takes two taps, the accept button and then the OK button it leads to; refusing
        // is a single tap on the other OK button.
        if (accept)
        {
            game.Tap(dialog.AcceptButton!);
            game.Tap(dialog.btnOkEnable!.GetComponent<Engine.UI.Button>()!);
        }
        else
        {
            game.Tap(dialog.OkButton!);
        }

        game.Host.RunUntil(() => game.InGame, 600);
        game.Host.RunFrames(5);
        game.BuildAHouse();

        Assert.Equal(accept, File.Exists(folder.File(FileAttributionSdk.FileName)));
        if (!accept)
        {
            // A house has been built by now, so the missing file means the event was withheld, not
            // that there was nothing to report.
            Assert.False(File.Exists(folder.File(JsonLinesAnalyticsBackend.FileName)));
            return;
        }

        // Filtered by name because entering the game may report other events too. One line per
        // back end also shows that consent activated the SDK, which otherwise writes nothing.
        var building = Lines(folder).Where(l => l.Name == "building").ToList();
        Assert.Equal(["engine", "sdk"], building.Select(l => l.Backend));
        Assert.All(building, l =>
        {
            Assert.Equal(["city_id", "type", "action", "number", "income"], l.Params.EnumerateObject().Select(p => p.Name));
            Assert.Equal("add", l.Params.GetProperty("action").GetString());
            Assert.Equal(0, l.Params.GetProperty("city_id").GetInt32());
        });
    }

    /// <summary>
    /// Reads the events back in the order they were written. A line that is not JSON or lacks one
    /// of the four properties throws, and so fails the calling test.
    /// </summary>
    private static List<(DateTime Time, string Backend, string Name, JsonElement Params)> Lines(TempFolder folder)
    {
        var path = folder.File(JsonLinesAnalyticsBackend.FileName);
        // No file counts as no events, so a caller gets a failed comparison rather than a file
        // error.
        if (!File.Exists(path))
        {
            return new();
        }

        return File.ReadAllLines(path).Select(line =>
        {
            // The clone does not depend on the parsed document, so `Params` stays readable after
            // this lambda returns.
            var root = JsonDocument.Parse(line).RootElement.Clone();
            return (root.GetProperty("ts").GetDateTime(), root.GetProperty("backend").GetString()!, root.GetProperty("name").GetString()!, root.GetProperty("params"));
        }).ToList();
    }
}
