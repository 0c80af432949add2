using System.Globalization;
using System.Numerics;
using Burgmark.Engine.Platform;

namespace Burgmark.Game.Tools.Areas;

/// <summary>The area region saver as a command: flood a text map from a start cell and write the area's position file.</summary>
public static class AreaFloodCommand
{
    public const int DefaultMaxIterations = 100_000;

    public static int Run(ToolOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var mapFile = options.Require("map");
        var start = options.RequireInts("start", 2);
        var city = options.Require("city");
        var cityId = options.RequireInt("city-id");
        var area = options.RequireInt("area");
        var content = options.Get("content") ?? ToolCommands.FindRepositoryContent();
        var max = options.GetInt("max-iterations", DefaultMaxIterations);
        if (!SaveStore.IsValidFileName(city) || cityId < 0 || area < 0)
        {
            throw new ToolOptionsException("--city must be a plain name and --city-id and --area must not be negative");
        }

        if (max <= 0)
        {
            throw new ToolOptionsException("--max-iterations must be positive");
        }

        var flood = new AreaFlood(AreaFlood.MapTest(File.ReadAllText(mapFile)), max);
        var cells = flood.StartCheck(new Vector3(start[0], 1, start[1]));
        if (cells.Count == 0)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Burgmark.Tools: ({start[0]}, {start[1]}) is not ground in {mapFile}; nothing written"));
            return 1;
        }

        if (flood.HitLimit)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Burgmark.Tools: the flood stopped at {max} probes; the area may be cut short"));
        }

        var file = Path.Combine(content, Path.Combine(AreaFlood.AreaResourcePath(city, cityId, area).Split('/'))) + ".json";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, AreaFlood.ToAreaFile(cells));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}: {cells.Count} cells"));
        return 0;
    }
}
