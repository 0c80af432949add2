using Burgmark.Game.City;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>An obstacle of a city's map: an old tree or a rock on one cell, standing on the ground of an area.</summary>
public sealed class ObstacleSpot
{
    [JsonPropertyName("x")]
    public int x { get; set; }

    /// <summary>The grid z, as in the area files.</summary>
    [JsonPropertyName("y")]
    public int y { get; set; }

    /// <summary>"Tree" or "Rock".</summary>
    public string Kind { get; set; } = ObstacleKinds.Rock;

    /// <summary>The Id of the area whose ground it stands on (99 for the initial area).</summary>
    public int Area { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }
}

public static class ObstacleKinds
{
    public const string Tree = "Tree";
    public const string Rock = "Rock";
}

/// <summary>
/// What a city's landscape holds besides its areas' cells, generated from the city's map with the area files:
/// the obstacles, the harbour's docks, the border strip around the buildable ground and the water. Cells are written as
/// the area files write them ("x" the grid x, "y" the grid z); every list runs z ascending, then x ascending.
/// </summary>
public sealed class EnvironmentLayout
{
    public const string FileName = "Environment";

    public List<ObstacleSpot> Obstacles { get; set; } = new();

    public List<Vector2Int> Docks { get; set; } = new();

    public List<Vector2Int> Border { get; set; } = new();

    public List<Vector2Int> Water { get; set; } = new();

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }

    /// <summary>Resource path of a city's layout, beside its area files.</summary>
    public static string PathOf(string cityName) => City.City.PermanentDataPath + cityName + "/" + FileName;

    /// <summary>A city's layout; a missing or damaged file is logged and gives an empty one (all ground, no obstacles).</summary>
    public static EnvironmentLayout Load(ResourceStore resources, string cityName)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var path = PathOf(cityName);
        if (resources.LoadText(path) is not { } asset)
        {
            Log.Error($"EnvironmentLayout: {path} is missing; the city has no obstacles, harbour or water");
            return new EnvironmentLayout();
        }

        return Parse(asset.Text, path, out _);
    }

    /// <summary>The layout in a file's text; a damaged one is logged (and reported) and gives an empty layout.</summary>
    public static EnvironmentLayout Parse(string json, string source, out List<string> problems)
    {
        problems = new List<string>();
        try
        {
            var layout = JsonSerializer.Deserialize<EnvironmentLayout>(json, ContentJson.Options) ?? new EnvironmentLayout();
            ContentJson.ReportUnknown(layout.Extra, source, problems);
            layout.Obstacles ??= new List<ObstacleSpot>();
            layout.Docks ??= new List<Vector2Int>();
            layout.Border ??= new List<Vector2Int>();
            layout.Water ??= new List<Vector2Int>();
            foreach (var o in layout.Obstacles)
            {
                ContentJson.ReportUnknown(o.Extra, source, problems);
                if (o.Kind is not (ObstacleKinds.Tree or ObstacleKinds.Rock))
                {
                    problems.Add($"{source}: obstacle at ({o.x}, {o.y}) is of unknown kind \"{o.Kind}\"");
                }
            }

            foreach (var p in problems)
            {
                Log.Error(p);
            }

            return layout;
        }
        catch (JsonException e)
        {
            var message = $"Exception while parsing {source} data file: {e.Message}";
            problems.Add(message);
            Log.Error(message);
            return new EnvironmentLayout();
        }
    }

    /// <summary>The file's text: one line per list, in a fixed form, so a regenerated file differs only where the map did.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"Obstacles\": [");
        for (var i = 0; i < Obstacles.Count; i++)
        {
            var o = Obstacles[i];
            sb.Append(i == 0 ? string.Empty : ",");
            sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{o.x},\"y\":{o.y},\"Kind\":\"{o.Kind}\",\"Area\":{o.Area}}}");
        }

        sb.Append("],\n  \"Docks\": ");
        Cells(sb, Docks);
        sb.Append(",\n  \"Border\": ");
        Cells(sb, Border);
        sb.Append(",\n  \"Water\": ");
        Cells(sb, Water);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>A list of cells as the area files write them.</summary>
    public static void Cells(StringBuilder sb, IEnumerable<Vector2Int> cells)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(cells);
        sb.Append('[');
        var first = true;
        foreach (var c in cells)
        {
            sb.Append(first ? string.Empty : ",");
            sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{c.x},\"y\":{c.y}}}");
            first = false;
        }

        sb.Append(']');
    }
}
