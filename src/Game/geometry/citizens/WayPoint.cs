using Burgmark.Game.Geometry.Roads;

namespace Burgmark.Game.Geometry.Citizens;

/// <summary>
/// A point walkers head for: it stands on every road tile that is not a plain straight piece, and is linked along the
/// roads to the next waypoints in each direction. Links are kept in both waypoints' lists.
/// </summary>
public sealed class WayPoint
{
    /// <summary>Waypoints stand this far below the road tile's cell height, on the paving.</summary>
    public const float HeightBelowCell = 0.6f;

    private readonly WayPointGraph graph;

    /// <summary>A waypoint on a road tile, waiting in the graph's new list until the next spawn links it.</summary>
    public WayPoint(int x, int y, int z, Road road, WayPointGraph graph)
    {
        this.graph = graph ?? throw new ArgumentNullException(nameof(graph));
        this.road = road ?? throw new ArgumentNullException(nameof(road));
        X = x;
        Y = y - HeightBelowCell;
        Z = z;
        Pos = new Vector3(X, Y, Z);
        graph.NewWayPoints.Add(this);
    }

    public float X { get; }

    public float Y { get; }

    public float Z { get; }

    public Vector3 Pos { get; }

    public Road road { get; }

    /// <summary>The road tile's present side neighbours: forward, back, left, right.</summary>
    public List<Road> roadNeibs => road.GetRoadNeighbs();

    public List<WayPoint> NeighborWayPoints { get; } = new();

    /// <summary>True once its road was erased: it is in no list any more.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>
    /// Links to the nearest waypoint along each road leaving the tile. The walk passes plain straight tiles and stops,
    /// without a link, at a cell that carries no road or at the edge of the grid.
    /// </summary>
    public void Initialize()
    {
        if (IsRemoved)
        {
            return;
        }

        var network = graph.Network;
        int x = road.x, z = road.z;
        foreach (var next in roadNeibs)
        {
            int dx = next.x - x, dz = next.z - z;
            for (var k = 1; ; k++)
            {
                var entry = network[x + (k * dx), z + (k * dz)];
                if (!Road.IsPresent(entry))
                {
                    break;
                }

                if (entry!.Waypoint is { IsRemoved: false } found)
                {
                    if (!ReferenceEquals(found, this))
                    {
                        Link(found);
                    }

                    break;
                }
            }
        }
    }

    /// <summary>Takes the waypoint out of the graph and out of every neighbour's links.</summary>
    public void Remove()
    {
        IsRemoved = true;
        graph.NewWayPoints.Remove(this);
        graph.Waypoints.Remove(this);
        foreach (var n in NeighborWayPoints)
        {
            n.NeighborWayPoints.Remove(this);
        }
    }

    public override string ToString() => $"WayPoint ({X}, {Z}) {NeighborWayPoints.Count} links";

    internal void Link(WayPoint other)
    {
        if (!other.NeighborWayPoints.Contains(this))
        {
            other.NeighborWayPoints.Add(this);
        }

        if (!NeighborWayPoints.Contains(other))
        {
            NeighborWayPoints.Add(other);
        }
    }
}

/// <summary>The waypoints of the open city's roads: those linked, and those made since the last spawn.</summary>
public sealed class WayPointGraph
{
    public WayPointGraph(RoadNetwork network)
    {
        Network = network ?? throw new ArgumentNullException(nameof(network));
    }

    public RoadNetwork Network { get; }

    /// <summary>Linked waypoints, where walkers may start.</summary>
    public List<WayPoint> Waypoints { get; } = new();

    /// <summary>Waypoints made since the last spawn, not linked yet.</summary>
    public List<WayPoint> NewWayPoints { get; } = new();

    /// <summary>
    /// Links every waypoint afresh from the road grid as it stands. Linking only the new ones would leave waypoints
    /// whose neighbours were redrawn without them (a junction that became a straight) linked to nothing, or to nothing
    /// on one side; a whole pass is cheap and right by construction.
    /// </summary>
    public void Relink()
    {
        Waypoints.AddRange(NewWayPoints);
        NewWayPoints.Clear();
        foreach (var w in Waypoints)
        {
            w.NeighborWayPoints.Clear();
        }

        foreach (var w in Waypoints)
        {
            w.Initialize();
        }
    }

    /// <summary>Forgets every waypoint (the roads were all erased).</summary>
    public void Clear()
    {
        Waypoints.Clear();
        NewWayPoints.Clear();
    }
}
