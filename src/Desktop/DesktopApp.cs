using System.Globalization;
using Burgmark.Engine.Core;
using Burgmark.Engine.Hosting;
using Burgmark.Engine.Input;
using Burgmark.Engine.Platform;
using Burgmark.Engine.Raylib;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Raylib.UI;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.UI;
using Burgmark.Game.Persistence;
using Burgmark.Game.Scenes;
using Burgmark.Game.Services;
using Burgmark.Game.Persistence.Preloading;

namespace Burgmark.Desktop;

/// <summary>Exit codes of the executable.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>Something failed while running (the log says what).</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong; the usage text was printed.</summary>
    public const int Usage = 2;

    /// <summary>A window was wanted but there is no display to put it on.</summary>
    public const int NoDisplay = 3;
}

/// <summary>Starts the game: its folders and services, then either the window or a headless run of fixed frames.</summary>
public static class DesktopApp
{
    /// <summary>Length of a headless frame: the window's target rate, so both runs step time alike.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Run(DesktopOptions options, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);

        // Ask for the display before anything else: without one Raylib would take the process down. The probe's
        // connection stays open until the window has opened its own (see DisplayLease).
        using var display = options.Headless ? null : DisplayProbe.Acquire();
        if (display is { Available: false })
        {
            error.WriteLine(display.Problem);
            return ExitCodes.NoDisplay;
        }

        var paths = DataPaths.Resolve(options.DataDir);
        try
        {
            paths.EnsureExist();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot create the game's folders ({paths.DataFolder}, {paths.ConfigFolder}, {paths.LogsFolder}): {e.Message}");
            return ExitCodes.Failure;
        }

        var services = DesktopServices.CreateServices(paths, options.LogLevel);
        using var runtime = new GameRuntime(services, HeadlessHost.FindContentRoot());
        ConfigureGame(runtime, options);
        runtime.SetService<IUrlOpener>(new DesktopUrlOpener(runtime.Logger));
        try
        {
            var code = display is null ? RunHeadless(runtime, options) : RunWindow(runtime, options, display, error);
            if (code == ExitCodes.Ok && ProgressController.LaunchOutcomeOf(runtime) == LaunchOutcome.Failed)
            {
                error.WriteLine($"Burgmark could not open a city, so there was nothing to play; the log in {paths.LogsFolder} says why");
                return ExitCodes.Failure;
            }

            return code;
        }
        finally
        {
            runtime.GetService<DbusPopupNotifications>()?.Dispose();

            // Preferences, the clock's mark and the log file are closed last, after the quit hooks have saved.
            services.Shutdown();
        }
    }

    /// <summary>
    /// What the game needs in every run, windowed or not: input, the UI system and the game's scenes, with the game
    /// loading screen loaded for the first frame.
    /// </summary>
    public static void ConfigureGame(GameRuntime runtime, DesktopOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        options ??= new DesktopOptions();

        // The interface kit draws in the game's colours from the first widget on.
        Burgmark.Game.UI.Palette.Install();
        var input = runtime.GetService<InputState>();
        if (input is null)
        {
            input = new InputState();
            runtime.AddSystem(input);
            runtime.SetService(input);
        }

        if (options.ReplayPath is { } replay)
        {
            var replayer = InputScript.Load(replay).CreateReplayer();
            input.Source = replayer;
            runtime.AddSystem(new ReplayWatcher(replayer));
        }

        UiSystem.Install(runtime);
        // Notifications are kept in a file of the data folder; --notification acts out a tap on one of them. Where a
        // session bus exists, a window run also pops up those that fall due while it still runs.
        INotificationPlatform notifications = new FileNotificationScheduler(options.NotificationId);
        if (!options.Headless && Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } bus)
        {
            var popups = new DbusPopupNotifications(notifications, bus, runtime.Logger);
            runtime.SetService(popups);
            notifications = popups;
        }

        IngameScene.Register(runtime, new IngameOptions
        {
            Notifications = notifications,
            RunTutorial = !options.SkipTutorial,
        });
        // The game starts at its loading screen, which loads the game scene once the start-up is done.
        PreloaderScene.Register(runtime);
        runtime.Scenes.Load(PreloaderScene.Name);
    }

    private static bool SaveRecording(InputRecorder recorder, string path, GameRuntime runtime, TextWriter error)
    {
        try
        {
            recorder.Save(path);
            runtime.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Input of {recorder.Script.Entries.Count} changes recorded to {path}"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Could not write the input script {path}: {e.Message}");
            return false;
        }
    }

    private static int RunHeadless(GameRuntime runtime, DesktopOptions options)
    {
        var frames = options.Frames ?? 1;
        var run = 0;
        var source = runtime.GetService<InputState>()?.Source;
        while (run < frames && !runtime.QuitRequested)
        {
            // A replayed recording plays at its own frame times, as in the window.
            runtime.Frame((source as IFrameTimeSource)?.NextFrameTime ?? HeadlessFrameTime);
            run++;
        }

        var gameTime = runtime.Time.UnscaledTime;
        runtime.Quit();
        runtime.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Headless run finished after {run} frames ({gameTime:0.000} s of game time)"));
        return ExitCodes.Ok;
    }

    private static int RunWindow(GameRuntime runtime, DesktopOptions options, DisplayLease display, TextWriter error)
    {
        var host = new RaylibWindowHost(runtime, new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,

            // Scripted runs step game time as the headless run does, so frame N is the same moment on any machine;
            // a replayed recording steps by its own recorded times.
            FixedFrameTime = options.Frames is not null || options.ReplayPath is not null ? HeadlessFrameTime : null,
            ScreenshotPath = options.ScreenshotPath,
            VerboseNativeLog = options.LogLevel == LogLevel.Debug,
            Graphics = options.Graphics ?? GraphicsChoice.Load(runtime.Services.Preferences, runtime.Logger),
        });
        host.BackPressed += () => Game.UI.BackButton.Press(runtime);
        host.DebugKeyPressed += () => Game.Scenes.DebugSetup.ToggleFromKey(runtime);
        host.PausedLabel = () => Game.Kernel.Localization.Localization.GetString("Pause.Label");
        host.PausedColors = new PausedLook(RaylibColor(Game.UI.Palette.Dim), RaylibColor(Game.UI.Palette.HudPill), RaylibColor(Game.UI.Palette.Cream));
        if (runtime.GetService<InputState>()?.Source is { } replay)
        {
            host.InputSource = replay;
        }

        InputRecorder? recorder = null;
        if (options.RecordPath is not null)
        {
            // Each frame's time goes into the script, so its replay is the same game moments.
            recorder = new InputRecorder(host.InputSource, () => runtime.Time.UnscaledDeltaTime);
            host.InputSource = recorder;
        }

        var scene = new SceneRenderPass();
        host.AddPass(scene);
        host.AddPass(new SnapshotPass(scene));
        host.AddPass(new UiRenderPass());
        var result = host.Run(display);
        if (recorder is not null && !SaveRecording(recorder, options.RecordPath!, runtime, error))
        {
            return ExitCodes.Failure;
        }

        switch (result)
        {
            case WindowRunResult.Completed:
                return ExitCodes.Ok;
            case WindowRunResult.NoDisplay:
                error.WriteLine(host.Problem);
                return ExitCodes.NoDisplay;
            default:
                error.WriteLine(host.Problem);
                return ExitCodes.Failure;
        }
    }

    private static Raylib_cs.Color RaylibColor(UiColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}

/// <summary>Says once in the log when a replayed input script has played its last line.</summary>
internal sealed class ReplayWatcher : IFrameSystem
{
    private readonly InputReplayer _replayer;
    private bool _told;

    public ReplayWatcher(InputReplayer replayer)
    {
        _replayer = replayer;
    }

    public FrameStage Stage => FrameStage.EndFrame;

    public void Tick(GameRuntime runtime)
    {
        if (!_told && _replayer.Finished)
        {
            _told = true;
            runtime.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Input script played to its end at frame {runtime.Time.FrameCount}"));
        }
    }
}
