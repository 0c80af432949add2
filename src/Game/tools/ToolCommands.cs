using System.Globalization;
using Burgmark.Game.Tools.Areas;
using Burgmark.Game.Tools.Audio;

namespace Burgmark.Game.Tools;

/// <summary>
/// The authoring tools as commands: the sound generator, the area region saver, the map editor and the template list
/// generator. They write the same files the game reads (clips under content/, area position files, a city's save file,
/// the pools' template lists); the game never calls them.
/// Run them with <c>dotnet run --project tools/Burgmark.Tools -- COMMAND ...</c>.
/// </summary>
public static class ToolCommands
{
    public const string Usage = """
        Usage: Burgmark.Tools COMMAND [options]

          sounds [--content DIR]
              Generates the sound effects and the two music tracks as WAV files under DIR/Sounds and DIR/Music
              (DIR defaults to the repository's content folder).

          area-flood --map FILE --start X,Z --city NAME --city-id N --area N [--content DIR] [--max-iterations N]
              Builds an authoring scene from a city map (a box collider on each border cell), floods its ground
              from a start cell frame by frame until the borders stop it, and writes the cells as the area
              position file DIR/PermanentData/Cities/NAME/Area<city-id><area>.txt. NAME is letters and digits.
              The map has one line per grid row z (the first line is z = 0), one character per column x:
              '#' or any of "TRX^" blocks the flood, anything else is ground; outside the map is border.

          prefab-lists [--content DIR]
              Starts the game headless on DIR and writes the template lists the object pools are built from:
              DIR/PrefabsList/COUNTRY.xml for each country of the world with the templates registered under
              Prefabs/Objects/COUNTRY/, and DIR/PrefabsList/UiObjects.xml with those under Prefabs/Objects/UiObjects/.
              Earlier lists in that folder are removed first. Within a list the templates go folder by folder: the
              folder itself, its direct sub-folders, then the deeper sub-folders of each of those depth first.

          map-place --data-dir DIR --city NAME --type wood|stone|wheat --at X,Y,Z
              Places a map resource in a city and writes the city's save file in DIR (the game must not be running).

          import-sheet (--sheet FILE|URL | --file-id ID (--drive-folder DIR | --drive URL)) [--out FILE]
              Reads the page "Specializations" of an OpenDocument spreadsheet (a header row, then one row per
              currency) and writes the game's content file (default: the repository's content/World/Specializations.json).
              The sheet comes from a file, an https address, or a drive's export of file ID: DIR/ID.ods of a local
              folder, or GET URL/files/ID/export. Nothing is written when the game's content check refuses the result.

          log-receiver [--port N] [--max N]
              Listens on 127.0.0.1:N (default 8787) for the game's remote logger and prints each line it receives;
              stops after N requests with --max. Point the game at it with BURGMARK_REMOTE_LOG_URL.

          help
              Shows this text.
        """;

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
            var options = ToolOptions.Parse(args.Skip(1).ToList());
            return args[0] switch
            {
                "sounds" => Sounds(options, output),
                "area-flood" => AreaFloodCommand.Run(options, output, error),
                "map-place" => MapPlaceCommand.Run(options, output, error),
                "prefab-lists" => PrefabListsCommand.Run(options, output, error),
                "import-sheet" => SheetImportCommand.Run(options, output, error),
                "log-receiver" => LogReceiverCommand.Run(options, output, error),
                _ => throw new ToolOptionsException($"unknown command '{args[0]}'"),
            };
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

    private static int Sounds(ToolOptions options, TextWriter output)
    {
        var content = options.Get("content") ?? FindRepositoryContent();
        long total = 0;
        foreach (var (file, bytes) in WriteSounds(content))
        {
            total += bytes;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}  {bytes / 1024.0:0.0} KB"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total / 1024.0:0.0} KB in all"));
        return 0;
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

/// <summary>"--name value" pairs of a command, read with the invariant culture.</summary>
public sealed class ToolOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static ToolOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ToolOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                throw new ToolOptionsException($"unexpected argument '{arg}'");
            }

            if (i + 1 >= args.Count)
            {
                throw new ToolOptionsException($"{arg} needs a value");
            }

            if (!options._values.TryAdd(arg[2..], args[++i]))
            {
                throw new ToolOptionsException($"{arg} is given twice");
            }
        }

        return options;
    }

    public string? Get(string name) => _values.GetValueOrDefault(name);

    public string Require(string name) => Get(name) ?? throw new ToolOptionsException($"--{name} is missing");

    public int RequireInt(string name) => ParseInt(name, Require(name));

    public int GetInt(string name, int fallback) => Get(name) is { } text ? ParseInt(name, text) : fallback;

    /// <summary>Comma-separated whole numbers, exactly <paramref name="count"/> of them.</summary>
    public int[] RequireInts(string name, int count)
    {
        var parts = Require(name).Split(',');
        if (parts.Length != count)
        {
            throw new ToolOptionsException($"--{name} needs {count} comma-separated whole numbers");
        }

        return parts.Select(p => ParseInt(name, p.Trim())).ToArray();
    }

    private static int ParseInt(string name, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ToolOptionsException($"--{name}: '{text}' is not a whole number");
}
