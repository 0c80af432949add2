using System.CommandLine;
using System.CommandLine.Parsing;
using Burgmark.Game.Tools.Areas;
using Burgmark.Game.Tools.Audio;

namespace Burgmark.Game.Tools;

/// <summary>
/// The authoring tools as commands: the sound generator, the area region saver, the map editor and the template list
/// generator. They write the same files the game reads (clips under content/, area position files, a city's save file,
/// the pools' template lists); the game never calls them.
/// Run them with <c>dotnet run --project tools/Burgmark.Tools -- COMMAND ...</c>.
/// To add a command: write a class with a <c>Create()</c> that returns a <see cref="Command"/> made with
/// <see cref="ToolOptions.Define"/> (its name, its usage paragraph, its options and what it runs), and list it in
/// <see cref="All"/>; the usage text and the parsing follow from that.
/// </summary>
public static class ToolCommands
{
    /// <summary>Every command, in the order the usage lists them.</summary>
    public static IReadOnlyList<Command> All() =>
    [
        SoundsCommand(),
        AreaFloodCommand.Create(),
        PrefabListsCommand.Create(),
        MapPlaceCommand.Create(),
        SheetImportCommand.Create(),
        LogReceiverCommand.Create(),
        Tutorial.LintTutorialCommand.Create(),
    ];

    /// <summary>The usage text: each command's paragraph, then help.</summary>
    public static string Usage { get; } = ToolOptions.UsageOf("Burgmark.Tools", All());

    /// <summary>Runs one command; returns the process exit code (0 done, 1 failed, 2 wrong command line).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Count == 0 || args[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }

        try
        {
            return ToolOptions.Invoke(All(), args, output, error);
        }
        catch (ToolOptionsException e)
        {
            error.WriteLine("Burgmark.Tools: " + e.Message);
            error.WriteLine();
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            error.WriteLine("Burgmark.Tools: " + e.Message);
            return 1;
        }
    }

    /// <summary>The repository's content folder: the one beside Burgmark.sln above the working folder.</summary>
    public static string FindRepositoryContent()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Burgmark.sln")) && Directory.Exists(Path.Combine(d.FullName, "content")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new ToolOptionsException("no content folder found above the working folder; give --content DIR");
    }

    /// <summary>Writes every generated clip; returns the written files with their sizes.</summary>
    public static IReadOnlyList<(string File, long Bytes)> WriteSounds(string contentFolder)
    {
        var written = new List<(string, long)>();
        foreach (var clip in SoundBank.All())
        {
            var file = Path.Combine(contentFolder, Path.Combine(clip.ResourcePath.Split('/'))) + ".wav";
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = WavFile.Encode(clip.Samples, clip.SampleRate);
            File.WriteAllBytes(file, bytes);
            written.Add((file, bytes.LongLength));
        }

        return written;
    }

    private static Command SoundsCommand()
    {
        var content = ToolOptions.Content();
        return ToolOptions.Define(
            "sounds",
            """
            sounds [--content DIR]
                Generates the sound effects and the two music tracks as WAV files under DIR/Sounds and DIR/Music
                (DIR defaults to the repository's content folder).
            """,
            [content],
            (result, output, _) =>
            {
                long total = 0;
                foreach (var (file, bytes) in WriteSounds(result.GetValue(content) ?? FindRepositoryContent()))
                {
                    total += bytes;
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}  {bytes / 1024.0:0.0} KB"));
                }

                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total / 1024.0:0.0} KB in all"));
                return 0;
            });
    }
}

/// <summary>A command line the tools cannot run with.</summary>
public sealed class ToolOptionsException : Exception
{
    public ToolOptionsException(string message)
        : base(message)
    {
    }

    public ToolOptionsException()
    {
    }

    public ToolOptionsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// The tools' command line on System.CommandLine: options of the kinds the commands take, each value read with the
/// invariant culture, and a wrong command line reported as a <see cref="ToolOptionsException"/> in our own words.
/// </summary>
public static class ToolOptions
{
    /// <summary>No response files ("@file" is a path like any other) and no bundling of short options.</summary>
    private static readonly ParserConfiguration Configuration = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>
    /// A command: its name, its usage paragraph (the synopsis, then the description indented by four), its options and
    /// what it runs, given the parsed line, the output and the error writer; it returns the exit code.
    /// </summary>
    public static Command Define(string name, string usage, IEnumerable<Option> options, Func<ParseResult, TextWriter, TextWriter, int> run)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(run);
        var command = new Command(name, usage) { TreatUnmatchedTokensAsErrors = true };
        foreach (var option in options)
        {
            command.Options.Add(option);
        }

        command.SetAction(result => run(result, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>--content DIR, the content folder to write into (the repository's when not given).</summary>
    public static Option<string?> Content() => Text("content", required: false);

    /// <summary>--NAME TEXT.</summary>
    public static Option<string?> Text(string name, bool required = true) => new("--" + name) { Required = required, Arity = ArgumentArity.ExactlyOne };

    /// <summary>--NAME N, a whole number; <paramref name="fallback"/> when it is not given (required when there is none).</summary>
    public static Option<int> WholeNumber(string name, int? fallback = null)
    {
        var option = new Option<int>("--" + name)
        {
            Required = fallback is null,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = argument => ParseInt(argument, name, argument.Tokens[0].Value),
        };
        if (fallback is { } value)
        {
            option.DefaultValueFactory = _ => value;
        }

        return option;
    }

    /// <summary>--NAME A,B,..., exactly <paramref name="count"/> comma-separated whole numbers.</summary>
    public static Option<int[]> WholeNumbers(string name, int count) => new("--" + name)
    {
        Required = true,
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = argument =>
        {
            var parts = argument.Tokens[0].Value.Split(',');
            if (parts.Length != count)
            {
                argument.AddError($"--{name} needs {count} comma-separated whole numbers");
                return [];
            }

            return parts.Select(p => ParseInt(argument, name, p.Trim())).ToArray();
        },
    };

    /// <summary>--NAME on its own, a switch that is off unless given.</summary>
    public static Option<bool> Flag(string name) => new("--" + name) { Arity = ArgumentArity.Zero };

    /// <summary>--NAME A,B,..., one or more comma-separated whole numbers; <paramref name="fallback"/> when not given.</summary>
    public static Option<int[]> WholeNumberList(string name, params int[] fallback) => new("--" + name)
    {
        Arity = ArgumentArity.ExactlyOne,
        DefaultValueFactory = _ => fallback,
        CustomParser = argument => argument.Tokens[0].Value.Split(',').Select(p => ParseInt(argument, name, p.Trim())).ToArray(),
    };

    /// <summary>An optional whole number given by its place on the line, <paramref name="fallback"/> when it is left out.</summary>
    public static Argument<int> Count(string name, int fallback) => new(name)
    {
        Arity = ArgumentArity.ZeroOrOne,
        DefaultValueFactory = _ => fallback,
        CustomParser = argument => argument.Tokens.Count == 0 ? fallback : ParseInt(argument, name, argument.Tokens[0].Value),
    };

    /// <summary>The usage text of a set of commands: a header, each command's paragraph, then help.</summary>
    public static string UsageOf(string program, IEnumerable<Command> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        var text = new StringBuilder($"Usage: {program} COMMAND [options]\n");
        foreach (var command in commands)
        {
            text.Append('\n').Append(Indent(command.Description ?? command.Name)).Append('\n');
        }

        text.Append('\n').Append(Indent("help\n    Shows this text."));
        return text.ToString();
    }

    /// <summary>Parses the line against the commands and runs the one it names; throws for a line that does not read.</summary>
    public static int Invoke(IReadOnlyList<Command> commands, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(args);
        var root = new Command("tools") { TreatUnmatchedTokensAsErrors = true };
        foreach (var command in commands)
        {
            root.Subcommands.Add(command);
        }

        var result = root.Parse(args, Configuration);
        if (ReferenceEquals(result.CommandResult.Command, root))
        {
            throw new ToolOptionsException($"unknown command '{args[0]}'");
        }

        if (FirstProblem(result) is { } problem)
        {
            throw new ToolOptionsException(problem);
        }

        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    private static string? FirstProblem(ParseResult result)
    {
        var options = result.CommandResult.Command.Options;
        foreach (var option in options)
        {
            if (result.GetResult(option) is { IdentifierTokenCount: > 1 })
            {
                return $"{option.Name} is given twice";
            }
        }

        if (result.UnmatchedTokens.FirstOrDefault() is { } stray)
        {
            return $"unexpected argument '{stray}'";
        }

        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is OptionResult { Tokens.Count: 0, Implicit: false } bare)
            {
                return $"{bare.Option.Name} needs a value";
            }

            if (error.SymbolResult is OptionResult or ArgumentResult)
            {
                return error.Message;
            }
        }

        foreach (var option in options)
        {
            if (option.Required && result.GetResult(option) is null)
            {
                return $"{option.Name} is missing";
            }
        }

        return result.Errors.FirstOrDefault()?.Message;
    }

    private static string Indent(string paragraph) =>
        string.Join('\n', paragraph.Replace("\r", string.Empty, StringComparison.Ordinal).Trim('\n').Split('\n').Select(line => line.Length == 0 ? line : "  " + line));

    private static int ParseInt(ArgumentResult argument, string name, string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        argument.AddError($"--{name}: '{text}' is not a whole number");
        return 0;
    }
}
