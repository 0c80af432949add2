using Burgmark.Game.Persistence.Preloading;
using Gdpr = Burgmark.Game.Services.Gdpr;
using Burgmark.Game.Tests.Kernel;

namespace Burgmark.Game.Tests.Persistence.Preloading;

/// <summary>A consent dialog that notes its calls and closes when told (or at once).</summary>
internal sealed class RecordingConsent : IConsentDialog
{
    /// <summary>
    /// Holds the callback from Show until Close hands it back; null while no dialog is open.
    /// </summary>
    private Action? _callback;

    public List<string> Calls { get; } = new();

    /// <summary>
    /// When false, Show closes the dialog within the same call; when true, the test closes it, as a
    /// player's tap would.
    /// </summary>
    public bool StaysOpen { get; init; }

    public void Init() => Calls.Add("init");

    /// <summary>
    /// The callback is stored before closing, because Close takes it from the field.
    /// </summary>
    public void Show(bool force, Action callback)
    {
        Calls.Add(force ? "show forced" : "show");
        _callback = callback;
        if (!StaysOpen)
        {
            Close();
        }
    }

    /// <summary>
    /// The field is cleared before the callback runs, so a second Close does nothing and each Show
    /// is answered at most once.
    /// </summary>
    public void Close()
    {
        var c = _callback;
        _callback = null;
        c?.Invoke();
    }
}

/// <summary>The loading scene on a headless game, with a stand-in game scene that notes when it is loaded.</summary>
internal sealed class PreloaderRun : IDisposable
{
    private readonly TempFolder saves = new();

    /// <summary>
    /// The before action runs once the host is current and the settings are replaced, but ahead of
    /// the loading scene, so preferences and texts set there are found by the first frame.
    /// </summary>
    public PreloaderRun(SettingsData? settings = null, IConsentDialog? consent = null, SystemLanguage language = SystemLanguage.English, DateTime? clock = null, Action<HeadlessHost>? before = null)
    {
        var start = clock ?? new DateTime(2031, 3, 4, 10, 20, 7, DateTimeKind.Local);
        var folder = saves.Path;
        // The host and its services share this one clock, so the time they see is the test's and
        // not the machine's.
        var manual = new ManualClock(start.ToUniversalTime());
        var services = TestHosts.Services(folder, manual, language: language);
        Host = new HeadlessHost(new HostOptions { DataFolder = folder, Clock = manual, Services = services });
        Host.Runtime.MakeCurrent();
        // The default settings do not ask for remote ones, so nothing is waited for once the
        // dialog has closed.
        Settings.Replace(settings ?? new SettingsData { maxPreloaderWaitTime = 3f, TargetFrameRate = 60, MayDebugRemotely = true });
        before?.Invoke(Host);
        // An empty object under the real scene's name is enough to tell that the game was loaded.
        Host.Runtime.Scenes.Register(Burgmark.Game.Persistence.Preloading.Preloader.NextScene, _ => new SceneObject("GameScene"));
        PreloaderScene.Register(Host.Runtime, p =>
        {
            p.Consent = consent ?? new RecordingConsent();
            // These names have to match the templates registered below; each template renames its
            // object, and Started looks for that new name.
            p.DataCollectionServices = ["Test/Analytics", "Test/Attribution"];
            p.GrantAdvertisingConsent = () => AdvertisingConsent = true;
        });
        Host.Runtime.Resources.RegisterTemplate("Test/Analytics", go => go.Name = "AnalyticsStart");
        Host.Runtime.Resources.RegisterTemplate("Test/Attribution", go => go.Name = "AttributionStart");
        Host.Runtime.Scenes.Load(PreloaderScene.Name);
        // The first frame is drawn here, so a test begins with the hint chosen and the dialog
        // initialised.
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public bool AdvertisingConsent { get; private set; }

    /// <summary>
    /// Throws once the game scene has taken the loading scene's place, so a test that needs the
    /// steps after the load has to fetch the list beforehand.
    /// </summary>
    public Burgmark.Game.Persistence.Preloading.Preloader Screen => Host.Runtime.Scenes.FindFirstOfType<Burgmark.Game.Persistence.Preloading.Preloader>(includeInactive: true)
        ?? throw new InvalidOperationException("the loading screen is gone");

    public bool GameLoaded => Host.Runtime.Scenes.Find("GameScene") is not null;

    public bool Started(string name) => Host.Runtime.Scenes.Find(name) is not null;

    public void Dispose()
    {
        Host.Dispose();
        saves.Dispose();
    }
}

public sealed class PreloaderTests
{
    [Fact]
    public void The_first_loading_frame_builds_none_of_the_game_scene_which_is_built_during_the_wait()
    {
        using var run = new PreloaderRun();

        // The loading screen's first frame goes out with nothing of the game built; from the next on the game scene is.
        Assert.Null(run.Host.Runtime.Scenes.PreparingScene);
        // The constructor drew the first frame; this is the second, and the preparing begins in
        // it.
        run.Host.Frame();
        Assert.Equal(Burgmark.Game.Persistence.Preloading.Preloader.NextScene, run.Host.Runtime.Scenes.PreparingScene);
        run.Host.RunSeconds(1f);
        // Prepared is not yet loaded: the finished scene is held back until the loading screen is
        // done.
        Assert.True(run.Host.Runtime.Scenes.IsPrepared(Burgmark.Game.Persistence.Preloading.Preloader.NextScene));
        Assert.False(run.GameLoaded);

        run.Host.RunUntil(() => run.GameLoaded, 300);
    }

    [Fact]
    public void Without_consent_the_game_loads_after_the_dialog_and_no_data_collection_starts()
    {
        var consent = new RecordingConsent();
        using var run = new PreloaderRun(consent: consent);
        // The list is taken now, while the screen exists; it goes on filling until the load.
        var steps = run.Screen.Steps;
        Assert.Equal(["init"], consent.Calls);
        Assert.False(run.Screen.Enabled);

        // The dialog is due about two seconds in: at 1.9 seconds it has been initialised but not
        // shown.
        run.Host.RunSeconds(1.9f);
        Assert.Equal(["init"], consent.Calls);
        Assert.False(run.GameLoaded);

        run.Host.RunUntil(() => run.GameLoaded, 30);
        Assert.Equal(["init", "show"], consent.Calls);
        Assert.False(run.Started("AnalyticsStart"));
        Assert.False(run.Started("AttributionStart"));
        Assert.False(run.AdvertisingConsent);
        // "consent passed" only means that the dialog was closed; whether consent was given is
        // decided after it, here with "no consent".
        Assert.Equal(["hint Preloader.Hint", "consent shown", "consent passed", "no consent", "load Ingame"], Shape(steps));
    }

    [Fact]
    public void With_consent_the_services_start_in_order_before_the_game_loads()
    {
        // Both keys are set before the scene loads; the dialog is still shown, and closes at once.
        using var run = new PreloaderRun(before: host =>
        {
            host.Runtime.Services.Preferences.SetInt(Gdpr.Settings.FirstKey, 1);
            host.Runtime.Services.Preferences.SetInt(Gdpr.Settings.ConsentKey, 1);
        });
        var steps = run.Screen.Steps;
        run.Host.RunUntil(() => run.GameLoaded, 300);

        // The services follow the order of DataCollectionServices, and the load comes after the
        // last of them.
        Assert.Equal(
            ["hint Preloader.Hint", "consent shown", "consent passed", "service Test/Analytics", "service Test/Attribution", "load Ingame"],
            Shape(steps));
        Assert.True(run.Started("AnalyticsStart"));
        Assert.True(run.Started("AttributionStart"));
        Assert.True(run.AdvertisingConsent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_settings_on_hand_the_game_scene_follows_in_the_frame_after_the_dialog_closed(bool playerCloses)
    {
        // Whether the dialog passes at once when it is due or closes later at the player's tap, no loading frame more
        // is drawn in between: the next frame is the game's.
        var consent = new RecordingConsent { StaysOpen = playerCloses };
        using var run = new PreloaderRun(consent: consent);
        // Stops in the frame that shows the dialog. When it closes by itself, the load has been
        // asked for in that same frame.
        run.Host.RunUntil(() => consent.Calls.Contains("show"), 300);
        if (playerCloses)
        {
            // While the dialog is open, frames go by without a load.
            run.Host.RunFrames(10);
            Assert.False(run.GameLoaded);
            consent.Close();
        }

        // The load is noted at once but takes effect in the next frame, so at this point the
        // loading screen can still be read.
        Assert.Contains("load Ingame", run.Screen.Steps);
        Assert.False(run.GameLoaded);
        run.Host.Frame();
        Assert.True(run.GameLoaded);
        Assert.Equal(Burgmark.Game.Persistence.Preloading.Preloader.NextScene, run.Host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_wait_for_remote_settings_counts_only_after_the_dialog_closed()
    {
        var consent = new RecordingConsent { StaysOpen = true };
        var settings = new SettingsData { maxPreloaderWaitTime = 3f, MayLoadRemotes = true, TargetFrameRate = 60, MayDebugRemotely = true };
        using var run = new PreloaderRun(settings, consent);

        // The dialog stays open far longer than the wait: that time is not counted.
        run.Host.RunSeconds(10f);
        Assert.False(run.GameLoaded);
        consent.Close();
        // 2.5 seconds after the closing is still within the 3, so the load has to come during the
        // frames that follow.
        run.Host.RunSeconds(2.5f);
        Assert.False(run.GameLoaded);
        run.Host.RunUntil(() => run.GameLoaded, 60);
        // The message shows that the wait ran out and that nothing else caused the load.
        Assert.True(run.Host.Log.Contains(LogLevel.Info, "Max waiting time gained"));
    }

    [Fact]
    public void Remote_settings_arriving_load_the_game_at_once()
    {
        // A wait of 30 seconds cannot run out within this test, so only the arriving settings can
        // bring the load.
        var settings = new SettingsData { maxPreloaderWaitTime = 30f, MayLoadRemotes = true, TargetFrameRate = 60, MayDebugRemotely = true };
        using var run = new PreloaderRun(settings);
        // Long enough for the dialog, due at about two seconds, to have opened and closed.
        run.Host.RunSeconds(3f);
        Assert.False(run.GameLoaded);
        settings.OnDataFetched?.Invoke();
        run.Host.RunFrames(2);
        Assert.True(run.GameLoaded);
        Assert.False(run.Host.Log.Contains(LogLevel.Info, "Max waiting time gained"));
    }

    /// <summary>
    /// Only three language files are registered below; French and Japanese have none and fall back
    /// to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "English")]
    [InlineData(SystemLanguage.Russian, "Russian")]
    [InlineData(SystemLanguage.German, "German")]
    [InlineData(SystemLanguage.French, "English")]
    [InlineData(SystemLanguage.Japanese, "English")]
    public void The_hint_comes_from_the_system_language_or_english(SystemLanguage language, string file)
    {
        using var run = new PreloaderRun(language: language, before: host =>
        {
            foreach (var name in new[] { "English", "Russian", "German" })
            {
                // With two dollar signs only doubled braces are filled in, so the single braces of
                // the JSON stay as they are.
                host.Runtime.Resources.AddText("Localization/" + name, $$"""{"Objects":[{"Key":"Preloader.Hint.1.Text","Value":"{{name}} hint"},{"Key":"Preloader.Title","Value":"Burgmark"}]}""");
            }
        });
        Assert.Equal(file + " hint", run.Screen.HintText!.Content);
        Assert.Equal("Burgmark", run.Screen.TitleText!.Content);
    }

    /// <summary>
    /// The seconds 0, 7, up to 56 are tried in three different minutes, 27 runs in all, and a
    /// second seen again must give the hint it gave before.
    /// </summary>
    [Fact]
    public void The_hint_number_lies_within_the_hints_and_the_same_second_shows_the_same_hint()
    {
        var seen = new Dictionary<int, string>();
        for (var minute = 0; minute < 3; minute++)
        {
            for (var second = 0; second < 60; second += 7)
            {
                // The entry "Other" stands among three hints, so a number drawn from all four
                // entries could point to a hint that is not there.
                using var run = new PreloaderRun(clock: new DateTime(2031, 1, 1, 9, minute, second, DateTimeKind.Local), before: host =>
                    host.Runtime.Resources.AddText("Localization/English", """{"Objects":[{"Key":"Preloader.Hint.1.Text","Value":"one"},{"Key":"Other","Value":"x"},{"Key":"Preloader.Hint.2.Text","Value":"two"},{"Key":"Preloader.Hint.3.Text","Value":"three"}]}"""));
                var hint = run.Screen.HintText!.Content;
                Assert.Contains(hint, new[] { "one", "two", "three" });
                if (seen.TryGetValue(second, out var before))
                {
                    Assert.Equal(before, hint);
                }

                seen[second] = hint;
            }
        }

        // Without this a screen that showed the same hint every time would pass as well.
        Assert.True(seen.Values.Distinct().Count() > 1);
    }

    /// <summary>
    /// No entries, a lone hint numbered 2, and a text that is not JSON. The second shows that hints
    /// have to be numbered from 1 to be found.
    /// </summary>
    [Theory]
    [InlineData("""{"Objects":[]}""")]
    [InlineData("""{"Objects":[{"Key":"Preloader.Hint.2.Text","Value":"two"}]}""")]
    [InlineData("""not json""")]
    public void A_missing_hint_or_a_damaged_file_shows_no_hint_and_the_game_still_loads(string file)
    {
        using var run = new PreloaderRun(before: host => host.Runtime.Resources.AddText("Localization/English", file));
        Assert.Equal(string.Empty, run.Screen.HintText!.Content);
        run.Host.RunUntil(() => run.GameLoaded, 300);
    }

    [Fact]
    public void Forgetting_the_consent_at_start_deletes_the_three_keys()
    {
        var settings = new SettingsData { maxPreloaderWaitTime = 3f, ClearPlayerPrefsAtStart = true, ForceGDPRScreen = true, TargetFrameRate = 60, MayDebugRemotely = true };
        var consent = new RecordingConsent();
        // The keys are set first, so that their absence after the first frame proves they were
        // deleted.
        using var run = new PreloaderRun(settings, consent, before: host =>
        {
            foreach (var key in Burgmark.Game.Persistence.Preloading.Preloader.ConsentKeys)
            {
                host.Runtime.Services.Preferences.SetInt(key, 1);
            }
        });
        Assert.All(Burgmark.Game.Persistence.Preloading.Preloader.ConsentKeys, key => Assert.False(run.Host.Runtime.Services.Preferences.HasKey(key)));
        run.Host.RunUntil(() => run.GameLoaded, 300);
        // ForceGDPRScreen reaches the dialog as the force argument of Show, which the recorder
        // notes as "show forced".
        Assert.Equal(["init", "show forced"], consent.Calls);
    }

    /// <summary>The steps with the hint's number left out (it depends on the clock).</summary>
    private static List<string> Shape(IEnumerable<string> steps) =>
        steps.Select(s => s.StartsWith("hint ", StringComparison.Ordinal) ? "hint Preloader.Hint" : s).ToList();
}
