using System.CommandLine;
using System.CommandLine.Parsing;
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
          --notification ID   start as if the scheduled notification ID had been tapped (it opens its city)
          --graphics MODE     light or full for this run (default: the saved choice, else light on a software renderer)
          --skip-tutorial     start past the tutorial, with every feature open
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

    /// <summary>The id of the scheduled notification whose tap --notification acts out.</summary>
    public int? NotificationId { get; init; }

    /// <summary>--skip-tutorial: the game starts past the tutorial.</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>Reads the command line; throws <see cref="DesktopOptionsException"/> naming the first bad argument.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = CommandLine.Command.Parse(args, CommandLine.Configuration);

        // Help wins over anything else on the line, even a bad value.
        if (result.GetResult(CommandLine.Help) is { Implicit: false })
        {
            return new DesktopOptions { ShowHelp = true };
        }

        if (CommandLine.FirstProblem(args, result) is { } problem)
        {
            throw new DesktopOptionsException(problem);
        }

        var size = result.GetValue(CommandLine.Size);
        var options = new DesktopOptions
        {
            DataDir = result.GetValue(CommandLine.DataDir),
            Width = size?.Width ?? WindowHostOptions.DefaultWidth,
            Height = size?.Height ?? WindowHostOptions.DefaultHeight,
            Frames = result.GetValue(CommandLine.Frames),
            ScreenshotPath = result.GetValue(CommandLine.Screenshot),
            Headless = result.GetValue(CommandLine.Headless),
            LogLevel = result.GetValue(CommandLine.LogLevel) ?? LogLevel.Info,
            RecordPath = result.GetValue(CommandLine.Record),
            ReplayPath = result.GetValue(CommandLine.Replay),
            Graphics = result.GetValue(CommandLine.Graphics),
            NotificationId = result.GetValue(CommandLine.Notification),
            SkipTutorial = result.GetValue(CommandLine.SkipTutorial),
        };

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

    private static GraphicsPreference? ParseGraphics(string text)
    {
        if (GraphicsChoice.TryParse(text, out var graphics) && graphics != GraphicsPreference.Auto)
        {
            return graphics;
        }

        throw new DesktopOptionsException($"--graphics must be light or full (got '{text}')");
    }

    private static int ParseNotification(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return id;
        }

        throw new DesktopOptionsException($"--notification must be a notification ID, a whole number of 0 or more (got '{text}')");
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

    /// <summary>
    /// The options as System.CommandLine symbols. Each value is checked by the parser of its option, so a bad value is
    /// reported in the words of <see cref="DesktopOptionsException"/>; the usage text stays <see cref="Usage"/>.
    /// </summary>
    private static class CommandLine
    {
        /// <summary>No response files ("@file" is a path like any other) and no bundling of short options.</summary>
        public static readonly ParserConfiguration Configuration = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

        /// <summary>What each option's value is, by option name, for the message when it is missing.</summary>
        private static readonly Dictionary<string, string> Needs = new(StringComparer.Ordinal);

        public static readonly Option<bool> Help = new("--help", "-h") { Arity = ArgumentArity.Zero };

        public static readonly Option<bool> Headless = new("--headless") { Arity = ArgumentArity.Zero };

        public static readonly Option<string?> DataDir = Value<string?>("--data-dir", "a folder", text => string.IsNullOrWhiteSpace(text) ? throw new DesktopOptionsException("--data-dir needs a folder") : text);

        public static readonly Option<(int Width, int Height)?> Size = Value<(int Width, int Height)?>("--size", "WIDTHxHEIGHT", text => ParseSize(text));

        public static readonly Option<int?> Frames = Value<int?>("--frames", "a number of frames", text => ParseFrames(text));

        public static readonly Option<string?> Screenshot = Value<string?>("--screenshot", "a .png file", ParseScreenshot);

        public static readonly Option<LogLevel?> LogLevel = Value<LogLevel?>("--log-level", "debug, info, warning or error", text => ParseLogLevel(text));

        public static readonly Option<string?> Record = Value<string?>("--record", "a file", text => ParseFile("--record", text));

        public static readonly Option<string?> Replay = Value<string?>("--replay", "a file", text => ParseFile("--replay", text));

        public static readonly Option<GraphicsPreference?> Graphics = Value<GraphicsPreference?>("--graphics", "light or full", ParseGraphics);

        public static readonly Option<int?> Notification = Value<int?>("--notification", "a notification ID", text => ParseNotification(text));

        public static readonly Option<bool> SkipTutorial = new("--skip-tutorial") { Arity = ArgumentArity.Zero };

        public static readonly Command Command = new("Burgmark")
        {
            Options = { Help, Headless, DataDir, Size, Frames, Screenshot, LogLevel, Record, Replay, Graphics, Notification, SkipTutorial },
            TreatUnmatchedTokensAsErrors = true,
        };

        /// <summary>The first thing wrong with the command line, in the player's words; null when it reads well.</summary>
        public static string? FirstProblem(IReadOnlyList<string> args, ParseResult result)
        {
            foreach (var arg in args)
            {
                // "--" would end the options for the parser; "--headless=yes" would hand it a stray value.
                if (arg == "--")
                {
                    return "Unexpected argument '--'";
                }

                if (arg.StartsWith("--headless=", StringComparison.Ordinal))
                {
                    return "--headless takes no value";
                }
            }

            foreach (var option in Command.Options)
            {
                if (result.GetResult(option) is { IdentifierTokenCount: > 1 })
                {
                    return $"{option.Name} is given more than once";
                }
            }

            foreach (var error in result.Errors)
            {
                if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing && Needs.TryGetValue(missing.Option.Name, out var what))
                {
                    return NeedsValue(missing.Option.Name, what);
                }

                if (error.SymbolResult is OptionResult)
                {
                    return error.Message;
                }
            }

            if (result.UnmatchedTokens.FirstOrDefault() is { } stray)
            {
                return stray.StartsWith("--", StringComparison.Ordinal) ? $"Unknown option {stray}" : $"Unexpected argument '{stray}'";
            }

            return result.Errors.FirstOrDefault()?.Message;
        }

        private static string NeedsValue(string name, string what) => $"{name} needs a value ({what})";

        /// <summary>
        /// An option with one value, read by <paramref name="parse"/>, whose exception message becomes the parse error.
        /// <paramref name="what"/> says what the value is when it is missing; a following option is never taken for it.
        /// </summary>
        private static Option<T> Value<T>(string name, string what, Func<string, T> parse)
        {
            Needs[name] = what;
            return new Option<T>(name)
            {
                Arity = ArgumentArity.ExactlyOne,
                CustomParser = argument =>
                {
                    var text = argument.Tokens[0].Value;
                    if (text.StartsWith("--", StringComparison.Ordinal))
                    {
                        argument.AddError(NeedsValue(name, what));
                        return default;
                    }

                    try
                    {
                        return parse(text);
                    }
                    catch (DesktopOptionsException e)
                    {
                        argument.AddError(e.Message);
                        return default;
                    }
                },
            };
        }

        private static string ParseScreenshot(string path) =>
            Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(path).Length > 0
                ? path
                : throw new DesktopOptionsException($"--screenshot must name a .png file (got '{path}')");
    }
}
