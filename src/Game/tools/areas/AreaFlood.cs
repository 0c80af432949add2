using Burgmark.Game.City;

namespace Burgmark.Game.Tools.Areas;

/// <summary>
/// The area region saver's flood: from a start cell it spreads over the ground one ring of cells at a time, in the order
/// right, left, forward, back, until it meets a blocked cell, and stops for good once the probe count reaches its limit.
/// Every probe counts, also one that finds its cell already taken; accepted cells block later probes.
/// </summary>
public sealed class AreaFlood
{
    private readonly Func<int, int, bool> _isBlocked;

    /// <param name="isBlocked">True where a border or obstacle stands (the overlap test of the authoring scene).</param>
    public AreaFlood(Func<int, int, bool> isBlocked, int maxIterationsCount)
    {
        _isBlocked = isBlocked ?? throw new ArgumentNullException(nameof(isBlocked));
        if (maxIterationsCount <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxIterationsCount), maxIterationsCount, "AreaFlood: the probe limit must be positive");
        }

        this.maxIterationsCount = maxIterationsCount;
    }

    public readonly int maxIterationsCount;

    /// <summary>Probe steps taken; like the editor tool's, never reset between floods.</summary>
    public int currentIteration;

    /// <summary>True when the last flood stopped at the probe limit rather than at its borders.</summary>
    public bool HitLimit { get; private set; }

    /// <summary>The ground cells reached from <paramref name="startPos"/> (x and z truncated toward zero), in the order found.</summary>
    public List<Vector2Int> StartCheck(Vector3 startPos)
    {
        var positions = new List<Vector2Int>();
        var taken = new HashSet<Vector2Int>();
        HitLimit = false;
        var ring = new List<Vector2Int> { new((int)startPos.X, (int)startPos.Z) };
        while (ring.Count > 0)
        {
            var next = new List<Vector2Int>();
            foreach (var cell in ring)
            {
                currentIteration++;
                if (currentIteration >= maxIterationsCount)
                {
                    HitLimit = true;
                    return positions;
                }

                if (taken.Contains(cell) || _isBlocked(cell.x, cell.y))
                {
                    continue;
                }

                taken.Add(cell);
                positions.Add(cell);
                next.Add(new Vector2Int(cell.x + 1, cell.y));
                next.Add(new Vector2Int(cell.x - 1, cell.y));
                next.Add(new Vector2Int(cell.x, cell.y + 1));
                next.Add(new Vector2Int(cell.x, cell.y - 1));
            }

            ring = next;
        }

        return positions;
    }

    /// <summary>The authoring scene's test: any collider overlapping the box of half size 0.45 at (x, 1.5, z).</summary>
    public static Func<int, int, bool> OverlapTest(PhysicsWorld physics, int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(physics);
        var half = new Vector3(0.45f);
        return (x, z) => physics.OverlapBox(new Vector3(x, 1.5f, z), half, layerMask).Count > 0;
    }

    /// <summary>
    /// A text map's test: one line per row z (the first line z = 0), one character per column x. '#', 'T', 'R', 'X' and
    /// '^' are borders, as is everything outside the map, so a flood can never run away.
    /// </summary>
    public static Func<int, int, bool> MapTest(string map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var rows = map.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
        return (x, z) => z < 0 || z >= rows.Length || x < 0 || x >= rows[z].Length || "#TRX^".Contains(rows[z][x], StringComparison.Ordinal);
    }

    /// <summary>The text of an area position file: {"Positions":[{"x":gx,"y":gz},...]}.</summary>
    public static string ToAreaFile(IEnumerable<Vector2Int> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var sb = new StringBuilder("{\"Positions\":[");
        var first = true;
        foreach (var p in positions)
        {
            if (!first)
            {
                sb.Append(',');
            }

            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{p.x},\"y\":{p.y}}}");
        }

        return sb.Append("]}").ToString();
    }

    /// <summary>The resource path of an area file: "PermanentData/Cities/" + city + "/Area" + city ID + area ID.</summary>
    public static string AreaResourcePath(string cityName, int cityId, int areaId) =>
        string.Create(CultureInfo.InvariantCulture, $"{Burgmark.Game.City.City.PermanentDataPath}{cityName}/Area{cityId}{areaId}");
}
