using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Citizens;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry.Roads;

/// <summary>
/// One road cell laid by a ground-floor block's ring. Whether it is a road at all (<see cref="flag"/>) is fixed when it
/// is made: a cell next to any block never carries a road, and the entry it replaced passes that on. Its tile, tree and
/// waypoint follow its four neighbours, read when it is drawn.
/// </summary>
public sealed class Road
{
    public const float TileHeight = 1.01f;
    public const float TreeHeight = 0.4f;
    public const string TreeName = "Small_Tree";
    public const string UnknownTypeMessage = "Unknwon Road type detected";

    private static readonly int[] HorizontalWeights = [75, 25, 15];
    private static readonly int[] VerticalWeights = [75, 75, 15];

    private readonly RoadNetwork network;

    /// <summary>Lays a road entry at a cell for a block's ring: it replaces the grid entry there and inherits its refusal.</summary>
    public Road(int x, int z, Block parentBlock, RoadNetwork network)
    {
        this.network = network ?? throw new ArgumentNullException(nameof(network));
        ParentBlock = parentBlock ?? throw new ArgumentNullException(nameof(parentBlock));
        this.x = x;
        this.z = z;
        pos = new Vector3(x, TileHeight, z);
        rot = Vector3.Zero;
        previousRoad = network[x, z];

        // Only the previous entry's flag is ever read; dropping its own history keeps a cell dragged over many times
        // from holding a chain of every road it ever had.
        if (previousRoad is not null)
        {
            previousRoad.previousRoad = null;
        }

        network.SetEntry(x, z, this);
        flag = getResultFlag(previousRoad, getCurrentFlag());
    }

    /// <summary>The tile kinds; each kind's name is also its tile template's name.</summary>
#pragma warning disable CS8981 // the kinds' type name is data of the road grid's callers
    public enum types
    {
        Road_Hor = 0,
        Road_Hor_V1 = 1,
        Road_Hor_V2 = 2,
        Road_Vert = 3,
        Road_Vert_V1 = 4,
        Road_Vert_V2 = 5,
        Road_turn_1 = 6,
        Road_turn_2 = 7,
        Road_turn_3 = 8,
        Road_turn_4 = 9,
        Road_T_Up = 10,
        Road_T_D = 11,
        Road_T_R = 12,
        Road_T_L = 13,
        Road_X = 14,
        Road_end_L = 15,
        Road_end_R = 16,
        Road_end_D = 17,
        Road_end_Up = 18,
        Empty = 19,
    }
#pragma warning restore CS8981

    public Block ParentBlock { get; }

    public int x { get; }

    public int z { get; }

    /// <summary>Tile position: (x, 1.01, z).</summary>
    public Vector3 pos { get; }

    /// <summary>Tile rotation: always none; every kind has its own mesh.</summary>
    public Vector3 rot { get; }

    public SceneObject? roadGO { get; private set; }

    public SceneObject? treeGO { get; private set; }

    /// <summary>The kind chosen at the last drawing.</summary>
    public types type { get; private set; } = types.Empty;

    /// <summary>Whether this entry is a road; fixed when it is made.</summary>
    public bool flag { get; }

    /// <summary>The entry this road replaced, if any.</summary>
    public Road? previousRoad { get; private set; }

    public Road? ForwardRoad { get; private set; }

    public Road? BackRoad { get; private set; }

    public Road? LeftRoad { get; private set; }

    public Road? RightRoad { get; private set; }

    public Road? Diagonalright { get; private set; }

    /// <summary>The tile's waypoint while it has one.</summary>
    public WayPoint? Waypoint { get; private set; }

    /// <summary>An entry that exists and is a road; an entry with a false flag counts as no road.</summary>
    public static bool IsPresent(Road? road) => road is { flag: true };

    /// <summary>The kind whose pattern matches which of the four sides carry a road, before the straight variants are picked.</summary>
    public static types KindOf(bool left, bool right, bool forward, bool back) => (left, right, forward, back) switch
    {
        (true, true, false, false) => types.Road_Hor,
        (false, false, true, true) => types.Road_Vert,
        (true, false, false, true) => types.Road_turn_1,
        (false, true, false, true) => types.Road_turn_2,
        (false, true, true, false) => types.Road_turn_3,
        (true, false, true, false) => types.Road_turn_4,
        (true, true, true, false) => types.Road_T_Up,
        (true, true, false, true) => types.Road_T_D,
        (false, true, true, true) => types.Road_T_R,
        (true, false, true, true) => types.Road_T_L,
        (true, true, true, true) => types.Road_X,
        (false, true, false, false) => types.Road_end_L,
        (true, false, false, false) => types.Road_end_R,
        (false, false, true, false) => types.Road_end_D,
        (false, false, false, true) => types.Road_end_Up,
        _ => types.Empty,
    };

    /// <summary>Whether a kind carries a waypoint: every kind but the plain straights and the lone tile.</summary>
    public static bool HasWaypoint(types kind) => kind is not (types.Road_Hor or types.Road_Vert or types.Empty);

    /// <summary>The straight variant of a cell: a seeded weighted pick, so a cell always shows the same one.</summary>
    public static types StraightVariant(bool horizontal, int x, int z)
    {
        var weights = (horizontal ? HorizontalWeights : VerticalWeights).ToArray();
        var i = Rand.GetIndexByWeight(weights, unchecked(x * z));
        if (i is < 0 or > 2)
        {
            Log.Error(UnknownTypeMessage);
            i = 0;
        }

        return (horizontal ? types.Road_Hor : types.Road_Vert) + i;
    }

    /// <summary>The roads on the four sides, in the order forward, back, left, right (walkers set out from them).</summary>
    public List<Road> GetRoadNeighbs()
    {
        var list = new List<Road>(4);
        foreach (var r in (ReadOnlySpan<Road?>)[ForwardRoad, BackRoad, LeftRoad, RightRoad])
        {
            if (IsPresent(r))
            {
                list.Add(r!);
            }
        }

        return list;
    }

    /// <summary>
    /// Shows the road: the neighbours are read afresh, the tile of its kind taken from the pools, the tree of a 2 × 2 road
    /// square drawn, and a waypoint made for a kind that carries one.
    /// </summary>
    public void Draw()
    {
        if (roadGO is not null || treeGO is not null || Waypoint is not null)
        {
            // Drawn twice without an erase: the old tile would stay behind unseen.
            Erase();
        }

        ForwardRoad = network[x, z + 1];
        BackRoad = network[x, z - 1];
        LeftRoad = network[x - 1, z];
        RightRoad = network[x + 1, z];
        Diagonalright = network[x + 1, z + 1];
        type = getRoadType();
        roadGO = network.Pieces.Take(network.RootPath + "Road/" + type, pos, rot);
        drawTree();
        if (HasWaypoint(type))
        {
            createWayPoint();
        }
    }

    /// <summary>Gives the tile and tree back and takes the waypoint out of the graph; the grid entry stays.</summary>
    public void Erase()
    {
        if (roadGO is { } tile)
        {
            roadGO = null;
            network.Pieces.Return(tile);
        }

        if (treeGO is { } tree)
        {
            treeGO = null;
            network.Pieces.Return(tree);
        }

        if (Waypoint is { } waypoint)
        {
            Waypoint = null;
            waypoint.Remove();
        }
    }

    /// <summary>Erases the road and empties its grid entry.</summary>
    public void Delete()
    {
        Erase();
        network.ClearEntry(x, z, this);
    }

    public types getRoadType()
    {
        bool l = IsPresent(LeftRoad), r = IsPresent(RightRoad), f = IsPresent(ForwardRoad), b = IsPresent(BackRoad);
        var kind = KindOf(l, r, f, b);
        return kind switch
        {
            types.Road_Hor => StraightVariant(true, x, z),
            types.Road_Vert => StraightVariant(false, x, z),
            _ => kind,
        };
    }

    /// <summary>A 2 × 2 square of road: the cells to the right, forward and forward-right are roads too.</summary>
    public bool Square() => IsPresent(RightRoad) && IsPresent(ForwardRoad) && IsPresent(Diagonalright);

    /// <summary>The tree at the centre of the 2 × 2 square this cell owns (its smallest x and z), seeded by the cell.</summary>
    public void drawTree()
    {
        if (!Square())
        {
            return;
        }

        var seed = unchecked(x * z);
        var turn = Rand.NextBySeed(seed, 10);
        var scale = Rand.NextBySeed(seed, 8, 12) / 10f;
        treeGO = network.Pieces.Take(network.RootPath + "Road/Decore/" + TreeName, new Vector3(x + 0.5f, TreeHeight, z + 0.5f), new Vector3(0, turn, 0));
        if (treeGO is not null)
        {
            treeGO.Transform.LocalScale = new Vector3(scale);
        }
    }

    public void createWayPoint() => Waypoint = new WayPoint(x, 1, z, this, network.Graph);

    /// <summary>This block's ring makes a road here unless the cell lies next to the block.</summary>
    public bool getCurrentFlag() => Math.Abs(x - ParentBlock.X) > 1 || Math.Abs(z - ParentBlock.Z) > 1;

    /// <summary>The own flag, unless the replaced entry was refused: refusals stand until the entry is cleared.</summary>
    public static bool getResultFlag(Road? elder, bool current) => current && (elder is null || elder.flag);

    public bool Road_Hor() => Is(true, true, false, false);

    public bool Road_Vert() => Is(false, false, true, true);

    public bool Road_turn_1() => Is(true, false, false, true);

    public bool Road_turn_2() => Is(false, true, false, true);

    public bool Road_turn_3() => Is(false, true, true, false);

    public bool Road_turn_4() => Is(true, false, true, false);

    public bool Road_T_Up() => Is(true, true, true, false);

    public bool Road_T_D() => Is(true, true, false, true);

    public bool Road_T_R() => Is(false, true, true, true);

    public bool Road_T_L() => Is(true, false, true, true);

    public bool Road_X() => Is(true, true, true, true);

    public bool Road_end_L() => Is(false, true, false, false);

    public bool Road_end_R() => Is(true, false, false, false);

    public bool Road_end_D() => Is(false, false, true, false);

    public bool Road_end_Up() => Is(false, false, false, true);

    public override string ToString() => $"Road ({x}, {z}) {(flag ? type.ToString() : "refused")}";

    private bool Is(bool l, bool r, bool f, bool b) =>
        IsPresent(LeftRoad) == l && IsPresent(RightRoad) == r && IsPresent(ForwardRoad) == f && IsPresent(BackRoad) == b;
}
