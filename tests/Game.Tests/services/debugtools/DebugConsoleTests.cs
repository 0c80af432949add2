using Burgmark.Engine.Rendering;
using Burgmark.Game.Services.DebugTools;
using Burgmark.Game.Tests.Kernel;
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Services.DebugTools;

/// <summary>The debug console's switches, its bounded panel, its log file across pauses, and the frame-time label.</summary>
public sealed class DebugConsoleTests
{
    private static (HeadlessHost Host, DebugConsoleController Console) Console(bool logsEnabled, bool logToConsole, bool logToFile)
    {
        var host = TestHosts.Create();
        host.Runtime.MakeCurrent();
        Settings.Replace(new SettingsData { MayDebugRemotely = true, TargetFrameRate = 60, LogsEnabled = logsEnabled, LogToConsole = logToConsole, LogToFile = logToFile });
        DebugConsoleController? console = null;
        host.LoadScene(() =>
        {
            var panel = new SceneObject("Panel").AddComponent<RectTransform>().SceneObject.AddComponent<Text>();
            console = new DebugConsoleController { TextField = panel };
            new SceneObject("Console").AddComponent(console);
        });
        host.Frame();
        return (host, console!);
    }

    private static string? LogFile(HeadlessHost host) =>
        host.Runtime.Services.Saves.TryRead(DebugConsoleController.LogFileName, out var text) ? text : null;

    public static TheoryData<bool, bool, bool> Switches()
    {
        var data = new TheoryData<bool, bool, bool>();
        foreach (var enabled in new[] { false, true })
        {
            foreach (var toConsole in new[] { false, true })
            {
                foreach (var toFile in new[] { false, true })
                {
                    data.Add(enabled, toConsole, toFile);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_switches_decide_panel_and_file_and_each_pause_appends_only_what_is_new(bool logsEnabled, bool logToConsole, bool logToFile)
    {
        var (host, console) = Console(logsEnabled, logToConsole, logToFile);
        using var _ = host;

        Log.Info("first");
        Log.Warning("second");
        host.Frame();
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);

        var panel = logsEnabled && logToConsole ? "first\nsecond" : string.Empty;
        Assert.Equal(panel, console.ConsoleText);
        Assert.Equal(panel, console.TextField!.Content);
        var file = logsEnabled && logToFile ? "first\nsecond\n" : null;
        Assert.Equal(file, LogFile(host));

        // A pause with nothing new appends nothing; the next lines follow the old ones.
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        Assert.Equal(file, LogFile(host));
        Log.Info("third");
        host.Runtime.SetPaused(true);
        Assert.Equal(logsEnabled && logToFile ? "first\nsecond\nthird\n" : null, LogFile(host));
    }

    [Fact]
    public void The_panel_keeps_only_the_newest_lines_each_cut_to_a_bounded_length()
    {
        var (host, console) = Console(true, true, false);
        using var _ = host;

        for (var i = 0; i < 500; i++)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"line {i}"));
        }

        Log.Info(new string('x', 5000));
        Log.Info("two\nrows");
        host.Frame();

        var lines = console.TextField!.Content.Split('\n');
        Assert.Equal(DebugConsoleController.MaxLines, lines.Length);
        Assert.Equal(["two", "rows"], lines[^2..]);
        Assert.Equal(DebugConsoleController.MaxLineLength, lines[^3].Length);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"line {500 - DebugConsoleController.MaxLines + 3}"), lines[0]);
        Assert.All(lines, l => Assert.True(l.Length <= DebugConsoleController.MaxLineLength));
    }

    [Fact]
    public void Lines_of_a_session_never_paused_reach_the_file_at_quit()
    {
        var (host, _) = Console(true, false, true);
        using var __ = host;
        Log.Info("before quit");
        host.Runtime.Quit();
        Assert.Equal("before quit\n", LogFile(host));
    }

    public static TheoryData<float, string> Readouts => new()
    {
        { 0.02f, "20.0 ms (50 fps)" },
        { 1f / 60f, "16.7 ms (60 fps)" },
        { 0.1f, "100.0 ms (10 fps)" },
        { 0.0333f, "33.3 ms (30 fps)" },
        { 0f, "0.0 ms (0 fps)" },
    };

    [Theory]
    [MemberData(nameof(Readouts))]
    public void The_frame_time_reads_the_same_in_every_language(float deltaTime, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, FPSmeter.Format(deltaTime));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}

/// <summary>The debug tools in the launched game, driven by taps on their buttons as the window feeds them.</summary>
public sealed class DebugToolsInGameTests
{
    private static HeadlessHost LaunchedGame(string folder, bool debugBuild, float frameTime = 1f / 60f)
    {
        var clock = new ManualClock(GameLaunch.Start);
        var services = TestHosts.Services(folder, clock, debugBuild);
        var host = new HeadlessHost(new HostOptions { DataFolder = folder, Services = services, FrameTime = frameTime });
        host.Runtime.MakeCurrent();
        IngameScene.Register(host.Runtime, new IngameOptions { RunTutorial = false });
        host.Runtime.Scenes.Load(IngameScene.Name);
        host.Frame();
        return host;
    }

    private static void Tap(HeadlessHost host, Component widget)
    {
        host.Runtime.GetService<UiSystem>()!.Refresh();
        host.Tap(widget.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    [Fact]
    public void In_a_debug_build_the_hud_button_opens_the_panel_whose_buttons_work()
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: true, frameTime: 0.02f);
        var scene = IngameScene.Current(host.Runtime)!;
        var tools = host.Runtime.GetService<DebugToolsParts>()!;
        host.RunFrames(300);

        // The meter, at a steady 50 frames per second.
        Assert.True(tools.Meter.Enabled);
        Assert.Equal("20.0 ms (50 fps)", tools.Meter.Label!.Content);

        Assert.False(tools.Buttons.DebugBtnsRoot!.ActiveSelf);
        Tap(host, scene.Ui.Hud.debugButton!.GetComponent<Engine.UI.Button>()!);
        Assert.True(tools.Buttons.DebugBtnsRoot.ActiveSelf);

        // The console button twice: shown with the game's log in it and the game in the ui state, then hidden and idle.
        Tap(host, tools.ConsoleButton);
        Assert.True(tools.Buttons.CansoleGO!.ActiveSelf);
        Assert.Equal(State.ui, StateController.CurrentState);
        Assert.Equal("Hide Console", tools.Buttons.CansoleBtnText!.Content);
        Assert.Contains("Launch", tools.Console.TextField!.Content, StringComparison.Ordinal);
        Tap(host, tools.ConsoleButton);
        Assert.False(tools.Buttons.CansoleGO.ActiveSelf);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Equal("Show Console", tools.Buttons.CansoleBtnText.Content);

        var city = World.CurrentCity!;
        Assert.True(city.UnlockedAreasCount < city.Areas.Count);
        Tap(host, tools.UnlockButton);
        host.RunFrames(5);
        Assert.Equal(city.Areas.Count, city.UnlockedAreasCount);

        Assert.True(city.Bank.GetWallet(Currency.Soft).Amount > 0);
        Tap(host, tools.ResetButton);
        Assert.All(city.Bank.Wallets, w => Assert.Equal(0, w.Amount));

        Tap(host, tools.MoneyButton);
        Assert.Equal(1_000_000_000, city.Bank.GetWallet(Currency.Soft).Amount);

        Tap(host, scene.Ui.Hud.debugButton!.GetComponent<Engine.UI.Button>()!);
        Assert.False(tools.Buttons.DebugBtnsRoot.ActiveSelf);
    }

    [Fact]
    public void The_debug_key_shows_and_hides_panel_and_console_together()
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: true);
        var tools = host.Runtime.GetService<DebugToolsParts>()!;

        DebugSetup.ToggleFromKey(host.Runtime);
        Assert.True(tools.Buttons.DebugBtnsRoot!.ActiveSelf);
        Assert.True(tools.Buttons.CansoleGO!.ActiveSelf);
        DebugSetup.ToggleFromKey(host.Runtime);
        Assert.False(tools.Buttons.DebugBtnsRoot.ActiveSelf);
        Assert.False(tools.Buttons.CansoleGO.ActiveSelf);
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    [Fact]
    public void A_release_build_has_no_meter_and_ignores_the_debug_key()
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: false);
        var tools = host.Runtime.GetService<DebugToolsParts>()!;
        host.RunFrames(10);

        Assert.False(tools.Meter.Enabled);
        Assert.False(tools.Meter.Label!.SceneObject.ActiveSelf);
        DebugSetup.ToggleFromKey(host.Runtime);
        Assert.False(tools.Buttons.DebugBtnsRoot!.ActiveSelf);
        Assert.Equal(string.Empty, tools.Console.ConsoleText);
    }

    private static void TapTesting(HeadlessHost host, string key, int times = 1)
    {
        var tools = host.Runtime.GetService<DebugToolsParts>()!;
        for (var i = 0; i < times; i++)
        {
            Tap(host, tools.TestingButtons[key]);
        }
    }

    private static DebugToolsParts OpenPanel(HeadlessHost host)
    {
        // As in the panel test above: the head-up display takes taps once the launch has settled.
        host.RunFrames(300);
        var scene = IngameScene.Current(host.Runtime)!;
        Tap(host, scene.Ui.Hud.debugButton!.GetComponent<Engine.UI.Button>()!);
        var tools = host.Runtime.GetService<DebugToolsParts>()!;
        Assert.True(tools.TestingButtons[DebugSetup.CubeKey].SceneObject.ActiveInHierarchy);
        return tools;
    }

    [Fact]
    public void The_marker_cube_lands_where_the_screen_centre_looks_and_is_gone_after_its_life_time()
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: true, frameTime: 0.02f);
        OpenPanel(host);
        TapTesting(host, DebugSetup.CubeKey);
        host.Frame();

        var cube = Assert.Single(host.Runtime.Scenes.FindAllOfType<DebugCube>()).SceneObject;
        Assert.Equal(new System.Numerics.Vector3(DebugCubeTool.size), cube.Transform.LocalScale);
        Assert.Equal(1f, cube.Transform.Position.Y);
        Assert.False(cube.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);

        // 0.3 s at 50 frames a second: there for the first 14 frames, gone by the 16th.
        host.RunFrames(13);
        Assert.True(cube.IsAlive);
        host.RunFrames(3);
        Assert.False(cube.IsAlive);
    }

    public static TheoryData<string, int, string[]> NumberPresses => new()
    {
        { DebugSetup.NumberUpKey, 3, ["3"] },
        { DebugSetup.NumberDownKey, 2, ["-2"] },
    };

    [Theory]
    [MemberData(nameof(NumberPresses))]
    public void The_inspector_number_follows_its_buttons_and_is_read_by_name(string key, int presses, string[] shown)
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: true);
        var tools = OpenPanel(host);
        Assert.Same(tools.Inspector, DebugInspector.Instance);
        TapTesting(host, key, presses);

        Assert.Equal(shown[0], tools.InspectorText.Content);
        var value = int.Parse(shown[0], CultureInfo.InvariantCulture);
        Assert.Equal(value, DebugInspector.GetInt("roadWidth"));
        Assert.Equal("roadWidth", tools.Inspector.Int.Name);
        TapTesting(host, DebugSetup.NumberUpKey);
        Assert.Equal("roadWidth: " + (value + 1).ToString(CultureInfo.InvariantCulture), tools.InspectorText.Content);
    }

    public static TheoryData<string[], ShadowQuality, ShadowResolution, ShadowProjection, float, GraphicsMode> ShadowPresses => new()
    {
        { [DebugSetup.ShadowsOffKey], ShadowQuality.Disable, ShadowResolution.Medium, ShadowProjection.StableFit, 0f, GraphicsMode.Light },
        { [DebugSetup.ShadowsOffKey, DebugSetup.ShadowsOnKey], ShadowQuality.All, ShadowResolution.Medium, ShadowProjection.StableFit, 0f, GraphicsMode.Full },
        { [DebugSetup.ShadowResolutionKey, DebugSetup.ShadowResolutionKey, DebugSetup.ShadowResolutionKey], ShadowQuality.All, ShadowResolution.Low, ShadowProjection.StableFit, 0f, GraphicsMode.Full },
        { [DebugSetup.ShadowFitKey], ShadowQuality.All, ShadowResolution.Medium, ShadowProjection.CloseFit, 0f, GraphicsMode.Full },
        { [DebugSetup.ShadowFartherKey, DebugSetup.ShadowFartherKey], ShadowQuality.All, ShadowResolution.Medium, ShadowProjection.StableFit, 20f, GraphicsMode.Full },
        { [DebugSetup.ShadowFartherKey, DebugSetup.ShadowResetKey], ShadowQuality.All, ShadowResolution.Medium, ShadowProjection.StableFit, 0f, GraphicsMode.Full },
    };

    [Theory]
    [MemberData(nameof(ShadowPresses))]
    public void The_shadow_buttons_set_the_settings_and_no_shadows_is_the_light_mode(string[] keys, ShadowQuality quality, ShadowResolution resolution, ShadowProjection fit, float distance, GraphicsMode mode)
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: true);
        var tools = OpenPanel(host);
        foreach (var key in keys)
        {
            TapTesting(host, key);
        }

        var settings = ShadowSettings.Of(host.Runtime);
        Assert.Equal((quality, resolution, fit, distance), (settings.Quality, settings.Resolution, settings.Projection, settings.Distance));
        Assert.Equal(mode, GraphicsSettings.Of(host.Runtime).Mode);
        Assert.Equal(tools.Quality.Readout, tools.Quality.ShadowDistField!.Content);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_shadow_quality_out_of_range_is_logged_and_changes_nothing(int n)
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: true);
        var tools = host.Runtime.GetService<DebugToolsParts>()!;
        tools.Quality.SetShadowQuality(n);
        tools.Quality.IncreaseShadowDistance(-5);
        Assert.Equal(ShadowQuality.All, ShadowSettings.Of(host.Runtime).Quality);
        Assert.Equal(0f, ShadowSettings.Of(host.Runtime).Distance);
        Assert.Equal(GraphicsMode.Full, GraphicsSettings.Of(host.Runtime).Mode);
        Assert.True(host.Log.Contains(LogLevel.Warning, "is no ShadowQuality"));
    }

    [Fact]
    public void The_data_sample_is_saved_to_the_data_folder_and_loads_back_with_its_nested_lists()
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: true);
        var tools = OpenPanel(host);
        var harness = tools.DataTesting;
        Assert.Equal(host.Runtime.Services.Saves.Folder.TrimEnd('/') + "/data.txt", harness.playerData);

        // Loading before anything was saved keeps the record and says why.
        TapTesting(host, DebugSetup.DataLoadKey);
        Assert.True(host.Log.Contains(LogLevel.Warning, "no data.txt"));

        TapTesting(host, DebugSetup.DataSampleKey);
        TapTesting(host, DebugSetup.DataSaveKey);
        Assert.True(File.Exists(Path.Combine(host.Runtime.Services.Saves.Folder, _DataTesting.FileName)));
        var text = File.ReadAllText(Path.Combine(host.Runtime.Services.Saves.Folder, _DataTesting.FileName));
        Assert.Equal(
            "{\"pos\":{\"x\":1,\"y\":1,\"z\":1},\"soft\":133,\"hard\":233,\"nestedDataList\":[{\"count\":12,\"subItems\":[{\"state\":1,\"count\":3},{\"state\":2,\"count\":6}]},{\"count\":23,\"subItems\":[{\"state\":1,\"count\":3},{\"state\":2,\"count\":6}]}]}",
            text);

        harness.data = new data();
        TapTesting(host, DebugSetup.DataLoadKey);
        var loaded = harness.data;
        Assert.Equal((133, 233, new System.Numerics.Vector3(1f)), (loaded.soft, loaded.hard, loaded.pos));
        Assert.Equal([12, 23], loaded.nestedDataList.Select(n => n.count));
        Assert.All(loaded.nestedDataList, n => Assert.Equal([(TimeState.Proceccing, 3), (TimeState.Unlocked, 6)], n.subItems.Select(i => (i.state, i.count))));
    }

    [Fact]
    public void A_damaged_data_file_is_logged_and_the_record_stays()
    {
        using var folder = new TempFolder();
        using var host = LaunchedGame(folder.Path, debugBuild: true);
        var harness = host.Runtime.GetService<DebugToolsParts>()!.DataTesting;
        harness.createNewDataSample();
        var before = harness.data;
        host.Runtime.Services.Saves.Write(_DataTesting.FileName, "{\"soft\":\"lots\"");
        Assert.False(harness.Load());
        Assert.Same(before, harness.data);
        Assert.True(host.Log.Contains(LogLevel.Error, "data.txt could not be read"));
    }
}
