using System.Globalization;
using Burgmark.Engine.Platform;
using Burgmark.Engine.Raylib;
using Burgmark.Engine.Rendering;

namespace Burgmark.Desktop;

/// <summary>A command line the executable cannot run with; the message says what is wrong in words for the player.</summary>
public sealed class DesktopOptionsException : Exception
{
    public DesktopOptionsException(string message)
        : base(message)
    {
    }

    public DesktopOptionsException()
    {
    }

    public DesktopOptionsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>What the command line asks for. <see cref="Parse"/> checks every value and says clearly what is wrong.</summary>
public sealed record DesktopOptions
{
    public const int MinimumWindowSide = 320;

    public const int MaximumWindowSide = 16384;

    public const string Usage = """
        Usage: Burgmark [options]

          --data-dir DIR      keep saves, settings and logs in DIR instead of the per-user folders
          --size WxH          window size in pixels (default 1280x720)
          --frames N          run N frames of 1/60 s game time each, then quit
          --screenshot PATH   save the last frame as a PNG at PATH (needs --frames)
          --headless          run without a window (with --frames N: N frames; otherwise one frame)
          --log-level LEVEL   debug, info, warning or error (default info)
          --record FILE       write the mouse input and frame times of the run to FILE as an input script
          --replay FILE       play the input script in FILE instead of the mouse, at its recorded frame times
          --notification ID   start as if a notification naming city ID had been tapped
          --graphics MODE     light or full for this run (default: the saved choice, else light on a software renderer)
          --help              show this text
        """;

    /// <summary>Folder given by --data-dir, or null for the per-user folders.</summary>
    public string? DataDir { get; init; }

    public int Width { get; init; } = WindowHostOptions.DefaultWidth;

    public int Height { get; init; } = WindowHostOptions.DefaultHeight;

    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    public bool ShowHelp { get; init; }

    /// <summary>Where --record writes the run's input script.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The input script --replay plays instead of the mouse.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The graphics mode --graphics asks for this run; null leaves the saved preference to decide.</summary>
    public GraphicsPreference? Graphics { get; init; }

    /// <summary>The city ID of the notification --notification acts out.</summary>
    public int? NotificationCity { get; init; }

    /// <summary>Reads the command line; throws <see cref="DesktopOptionsException"/> naming the first bad argument.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Any(a => a is "--help" or "-h"))
        {
            return new DesktopOptions { ShowHelp = true };
        }

        var options = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                throw new DesktopOptionsException($"Unexpected argument '{arg}'");
            }

            var name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!seen.Add(name))
            {
                throw new DesktopOptionsException($"{name} is given more than once");
            }

            string Value(string what)
            {
                if (inlineValue is not null)
                {
                    return inlineValue;
                }

                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new DesktopOptionsException($"{name} needs a value ({what})");
                }

                return args[++i];
            }

            switch (name)
            {
                case "--headless":
                    if (inlineValue is not null)
                    {
                        throw new DesktopOptionsException("--headless takes no value");
                    }

                    options = options with { Headless = true };
                    break;
                case "--data-dir":
                    var dir = Value("a folder");
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        throw new DesktopOptionsException("--data-dir needs a folder");
                    }

                    options = options with { DataDir = dir };
                    break;
                case "--size":
                    var (w, h) = ParseSize(Value("WIDTHxHEIGHT"));
                    options = options with { Width = w, Height = h };
                    break;
                case "--frames":
                    options = options with { Frames = ParseFrames(Value("a number of frames")) };
                    break;
                case "--screenshot":
                    var path = Value("a .png file");
                    if (!Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(path).Length == 0)
                    {
                        throw new DesktopOptionsException($"--screenshot must name a .png file (got '{path}')");
                    }

                    options = options with { ScreenshotPath = path };
                    break;
                case "--log-level":
                    options = options with { LogLevel = ParseLogLevel(Value("debug, info, warning or error")) };
                    break;
                case "--record":
                    options = options with { RecordPath = ParseFile(name, Value("a file")) };
                    break;
                case "--replay":
                    options = options with { ReplayPath = ParseFile(name, Value("a file")) };
                    break;
                case "--graphics":
                    var mode = Value("light or full");
                    if (!GraphicsChoice.TryParse(mode, out var graphics) || graphics == GraphicsPreference.Auto)
                    {
                        throw new DesktopOptionsException($"--graphics must be light or full (got '{mode}')");
                    }

                    options = options with { Graphics = graphics };
                    break;
                case "--notification":
                    options = options with { NotificationCity = ParseCity(Value("a city ID")) };
                    break;
                default:
                    throw new DesktopOptionsException($"Unknown option {name}");
            }
        }

        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            throw new DesktopOptionsException("--screenshot needs --frames N (the screenshot is of the last frame)");
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            throw new DesktopOptionsException("--screenshot needs a window; it cannot be used with --headless");
        }

        if (options.RecordPath is not null && options.ReplayPath is not null)
        {
            throw new DesktopOptionsException("--record and --replay cannot be used together");
        }

        if (options.RecordPath is not null && options.Headless)
        {
            throw new DesktopOptionsException("--record needs a window to record from; it cannot be used with --headless");
        }

        return options;
    }

    /// <summary>
    /// Checks that the files the options read are there (parsing itself looks at no file).
    /// </summary>
    /// <exception cref="DesktopOptionsException">A file to read is missing.</exception>
    public void CheckFiles()
    {
        if (ReplayPath is { } script && !File.Exists(script))
        {
            // Playing nothing instead would look like a run that did what was asked.
            throw new DesktopOptionsException($"--replay: there is no input script '{script}'");
        }
    }

    private static string ParseFile(string option, string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new DesktopOptionsException($"{option} needs a file");
        }

        return text;
    }

    private static int ParseCity(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return id;
        }

        throw new DesktopOptionsException($"--notification must be a city ID, a whole number of 0 or more (got '{text}')");
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        var x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinimumWindowSide and <= MaximumWindowSide
            && h is >= MinimumWindowSide and <= MaximumWindowSide)
        {
            return (w, h);
        }

        throw new DesktopOptionsException(
            $"--size must be WIDTHxHEIGHT with each side from {MinimumWindowSide} to {MaximumWindowSide} pixels, e.g. 1280x720 (got '{text}')");
    }

    private static int ParseFrames(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            return n;
        }

        throw new DesktopOptionsException($"--frames must be a whole number of at least 1 (got '{text}')");
    }

    private static LogLevel ParseLogLevel(string text) => text.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new DesktopOptionsException($"--log-level must be debug, info, warning or error (got '{text}')"),
    };
}
