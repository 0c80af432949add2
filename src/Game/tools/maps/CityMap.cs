using Burgmark.Game.City;
using Burgmark.Game.Geometry.Environment;

namespace Burgmark.Game.Tools.Maps;

/// <summary>
/// A city's map as the designers draw it: one character per ground cell, the largest z on the top row. From it come
/// the city's area files (the cells of each area), its environment layout (obstacles, docks, border, water) and the
/// place of each area's sign.
/// <list type="bullet">
/// <item>'#' border strip: scenery ground, never buildable.</item>
/// <item>'~' water; 'H' a harbour dock in the water.</item>
/// <item>'.' the initial area; '0' to '9' the area with that Id.</item>
/// <item>'T' an old tree, 'R' a rock: obstacles standing on the area around them.</item>
/// </list>
/// </summary>
public sealed class CityMap
{
    public const char Border = '#';
    public const char Water = '~';
    public const char Dock = 'H';
    public const char Initial = '.';
    public const char Tree = 'T';
    public const char Rock = 'R';

    /// <summary>The Id of the initial area's file.</summary>
    public const int InitialAreaId = 99;

    private readonly char[,] cells;

    private CityMap(Vector3Int gridSize, char[,] cells, IReadOnlyDictionary<int, Vector2Int> signs)
    {
        GridSize = gridSize;
        this.cells = cells;
        Signs = signs;
    }

    public Vector3Int GridSize { get; }

    /// <summary>Each area's sign cell, by area Id.</summary>
    public IReadOnlyDictionary<int, Vector2Int> Signs { get; }

    /// <summary>The character of a cell; water outside the map.</summary>
    public char this[int x, int z] => x >= 0 && z >= 0 && x < GridSize.x && z < GridSize.z ? cells[x, z] : Water;

    public static bool IsObstacle(char c) => c is Tree or Rock;

    /// <summary>The area a character marks: 99 for the initial area, the digit's value for an area, none otherwise.</summary>
    public static int? AreaOf(char c) => c == Initial ? InitialAreaId : c is >= '0' and <= '9' ? c - '0' : null;

    /// <summary>
    /// Reads a map file: "grid X Y Z", one "sign AREA X Z" per area, then "map" and the rows, each a z number, two blanks
    /// and one character per x, from the largest z down to 0. Lines starting with '#' before "map" and the column
    /// header are skipped. Any other shape is an error naming its line.
    /// </summary>
    public static CityMap Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        Vector3Int? grid = null;
        var signs = new Dictionary<int, Vector2Int>();
        var i = 0;
        for (; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == "map")
            {
                i++;
                break;
            }

            if (words[0] == "grid" && words.Length == 4)
            {
                grid = new Vector3Int(Int(words[1], source, i), Int(words[2], source, i), Int(words[3], source, i));
            }
            else if (words[0] == "sign" && words.Length == 4)
            {
                if (!signs.TryAdd(Int(words[1], source, i), new Vector2Int(Int(words[2], source, i), Int(words[3], source, i))))
                {
                    throw Bad(source, i, "a second sign for area " + words[1]);
                }
            }
            else
            {
                throw Bad(source, i, $"\"{line}\" is neither a grid, a sign nor the start of the map");
            }
        }

        if (grid is not { } size || size.x <= 0 || size.z <= 0)
        {
            throw Bad(source, 0, "no grid size before the map");
        }

        var cells = new char[size.x, size.z];
        var seen = new bool[size.z];
        for (; i < lines.Length; i++)
        {
            var raw = lines[i].TrimEnd();
            var trimmed = raw.TrimStart();
            if (trimmed.Length == 0 || trimmed.All(char.IsDigit))
            {
                continue;
            }

            var gap = trimmed.IndexOf("  ", StringComparison.Ordinal);
            if (gap < 0 || !int.TryParse(trimmed[..gap], NumberStyles.None, CultureInfo.InvariantCulture, out var z) || z < 0 || z >= size.z)
            {
                throw Bad(source, i, "a row must start with its z (0 to " + (size.z - 1) + ") and two blanks");
            }

            var row = trimmed[(gap + 2)..];
            if (row.Length != size.x)
            {
                throw Bad(source, i, $"row {z} has {row.Length} cells, not {size.x}");
            }

            if (seen[z])
            {
                throw Bad(source, i, $"row {z} is drawn twice");
            }

            seen[z] = true;
            for (var x = 0; x < size.x; x++)
            {
                var c = row[x];
                if (c is not (Border or Water or Dock or Initial or Tree or Rock) && AreaOf(c) is null)
                {
                    throw Bad(source, i, $"'{c}' at ({x}, {z}) is no map character");
                }

                cells[x, z] = c;
            }
        }

        var missing = Array.IndexOf(seen, false);
        if (missing >= 0)
        {
            throw Bad(source, lines.Length - 1, $"row {missing} is missing");
        }

        return new CityMap(size, cells, signs);
    }

    /// <summary>The areas drawn on the map: the initial area (99) first, then the others by Id.</summary>
    public IReadOnlyList<int> Areas()
    {
        var ids = new SortedSet<int>();
        ForEach((_, _, c) =>
        {
            if (AreaOf(c) is { } id and not InitialAreaId)
            {
                ids.Add(id);
            }
        });
        return new[] { InitialAreaId }.Concat(ids).ToList();
    }

    /// <summary>The cells of an area, obstacles left out, z ascending then x ascending.</summary>
    public List<Vector2Int> CellsOf(int areaId) => Where(c => AreaOf(c) == areaId);

    /// <summary>
    /// The area an obstacle stands on: the one its face neighbours belong to. Obstacles are drawn only inside one area, so
    /// every neighbour that is an area agrees; none when no neighbour is an area or they disagree.
    /// </summary>
    public int? AreaOfObstacle(int x, int z)
    {
        int? found = null;
        var visited = new HashSet<(int, int)>();
        var queue = new Queue<(int X, int Z)>();
        queue.Enqueue((x, z));
        visited.Add((x, z));
        while (queue.Count > 0)
        {
            var (cx, cz) = queue.Dequeue();
            foreach (var (nx, nz) in new[] { (cx + 1, cz), (cx - 1, cz), (cx, cz + 1), (cx, cz - 1) })
            {
                var c = this[nx, nz];
                if (AreaOf(c) is { } id)
                {
                    if (found is { } other && other != id)
                    {
                        return null;
                    }

                    found = id;
                }
                else if (IsObstacle(c) && visited.Add((nx, nz)))
                {
                    // A clump of obstacles: they all stand on the area around the clump.
                    queue.Enqueue((nx, nz));
                }
            }
        }

        return found;
    }

    /// <summary>The city's environment layout: obstacles with their areas, docks, border and water.</summary>
    public EnvironmentLayout Layout()
    {
        var layout = new EnvironmentLayout
        {
            Docks = Where(c => c == Dock),
            Border = Where(c => c == Border),
            Water = Where(c => c is Water or Dock),
        };
        ForEach((x, z, c) =>
        {
            if (IsObstacle(c))
            {
                layout.Obstacles.Add(new ObstacleSpot
                {
                    x = x,
                    y = z,
                    Kind = c == Tree ? ObstacleKinds.Tree : ObstacleKinds.Rock,
                    Area = AreaOfObstacle(x, z) ?? InitialAreaId,
                });
            }
        });
        return layout;
    }

    /// <summary>Everything wrong with the map on its own: obstacles between areas, signs outside their areas.</summary>
    public List<string> Problems(string source)
    {
        var problems = new List<string>();
        ForEach((x, z, c) =>
        {
            if (IsObstacle(c) && AreaOfObstacle(x, z) is null)
            {
                problems.Add($"{source}: the obstacle at ({x}, {z}) stands on no single area");
            }
        });
        foreach (var (area, cell) in Signs)
        {
            if (AreaOf(this[cell.x, cell.y]) != area)
            {
                problems.Add($"{source}: the sign of area {area} at ({cell.x}, {cell.y}) is not on that area");
            }
        }

        foreach (var area in Areas().Where(a => a != InitialAreaId))
        {
            if (!Signs.ContainsKey(area))
            {
                problems.Add($"{source}: area {area} has no sign");
            }
        }

        return problems;
    }

    /// <summary>An area file's text: {"Positions":[{"x":gx,"y":gz},...]} and a line end.</summary>
    public static string PositionsJson(IEnumerable<Vector2Int> cells)
    {
        var sb = new StringBuilder("{\"Positions\":");
        EnvironmentLayout.Cells(sb, cells);
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Every file the map gives a city, by path under the content folder: one area file per area (named after the city's
    /// ID and the area's Id) and the environment layout.
    /// </summary>
    public SortedDictionary<string, string> Files(string cityName, int cityId)
    {
        ArgumentNullException.ThrowIfNull(cityName);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var area in Areas())
        {
            files[AreaModel.PositionsPath(cityName, cityId, area) + AreaModel.PositionsFileExtension] = PositionsJson(CellsOf(area));
        }

        files[EnvironmentLayout.PathOf(cityName) + ".json"] = Layout().ToJson();
        return files;
    }

    private List<Vector2Int> Where(Func<char, bool> test)
    {
        var list = new List<Vector2Int>();
        ForEach((x, z, c) =>
        {
            if (test(c))
            {
                list.Add(new Vector2Int(x, z));
            }
        });
        return list;
    }

    /// <summary>Every cell, z ascending, then x ascending.</summary>
    private void ForEach(Action<int, int, char> visit)
    {
        for (var z = 0; z < GridSize.z; z++)
        {
            for (var x = 0; x < GridSize.x; x++)
            {
                visit(x, z, cells[x, z]);
            }
        }
    }

    private static int Int(string word, string source, int line) =>
        int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(source, line, $"\"{word}\" is not a whole number");

    private static FormatException Bad(string source, int line, string what) =>
        new($"{source}:{line + 1}: {what}");
}
