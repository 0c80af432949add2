using System.Globalization;
using Burgmark.Engine.Core;
using Burgmark.Engine.Hosting;
using Burgmark.Engine.Input;
using Burgmark.Engine.Platform;
using Burgmark.Engine.Raylib;
using Burgmark.Engine.Raylib.Demo;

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

        // Ask for the display before anything else: without one Raylib would take the process down.
        if (!options.Headless)
        {
            var display = DisplayProbe.Check();
            if (!display.Available)
            {
                error.WriteLine(display.Problem);
                return ExitCodes.NoDisplay;
            }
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
        ConfigureGame(runtime);
        try
        {
            return options.Headless ? RunHeadless(runtime, options) : RunWindow(runtime, options, error);
        }
        finally
        {
            // Preferences, the clock's mark and the log file are closed last, after the quit hooks have saved.
            services.Shutdown();
        }
    }

    /// <summary>Engine systems the game needs in every run, windowed or not.</summary>
    public static void ConfigureGame(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetService<InputState>() is null)
        {
            var input = new InputState();
            runtime.AddSystem(input);
            runtime.SetService(input);
        }
    }

    private static int RunHeadless(GameRuntime runtime, DesktopOptions options)
    {
        var frames = options.Frames ?? 1;
        var run = 0;
        while (run < frames && !runtime.QuitRequested)
        {
            runtime.Frame(HeadlessFrameTime);
            run++;
        }

        runtime.Quit();
        runtime.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Headless run finished after {run} frames"));
        return ExitCodes.Ok;
    }

    private static int RunWindow(GameRuntime runtime, DesktopOptions options, TextWriter error)
    {
        var host = new RaylibWindowHost(runtime, new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            VerboseNativeLog = options.LogLevel == LogLevel.Debug,
        });
        host.BackPressed += () => runtime.Logger.Debug("Back pressed");
        host.AddPass(new DemoScenePass());
        var result = host.Run();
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
}
