using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Citizens;

namespace Burgmark.Game.Geometry.Roads;

/// <summary>
/// The open city's roads: a grid of road entries over the ground, laid as rings two cells around every ground-floor
/// block and rebuilt around a block whenever it is made or taken away. Nothing here is saved; opening a city makes a new
/// empty grid and the blocks lay their rings again.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>Half the square a block's ring erases and redraws.</summary>
    public const int RedrawRadius = Block.RoadRadius + 1;

    /// <summary>Half the square of blocks whose rings can reach the redrawn square.</summary>
    public const int ReachRadius = (2 * Block.RoadRadius) + 1;

    public const string DefaultCountry = "MedievaLand";

    private Road?[,] roads = new Road?[0, 0];
    private bool warnedEdge;
    private List<Block>? putOff;
    private sbyte[,]? groundCache;

    public RoadNetwork(ConstructionSite site, IPieceSource? pieces = null)
    {
        Site = site ?? throw new ArgumentNullException(nameof(site));
        Pieces = pieces ?? new PoolPieceSource();
        Graph = new WayPointGraph(this);
        Initialize(site.GridSize);
    }

    public ConstructionSite Site { get; }

    public IPieceSource Pieces { get; set; }

    /// <summary>The waypoints of the drawn tiles, linked along the roads.</summary>
    public WayPointGraph Graph { get; }

    /// <summary>Where the country's road and walker templates live: "Prefabs/Objects/" + country + "/".</summary>
    public string RootPath { get; set; } = RootPathOf(DefaultCountry);

    public int SizeX => roads.GetLength(0);

    public int SizeZ => roads.GetLength(1);

    /// <summary>The grid entry at a cell; none outside the grid.</summary>
    public Road? this[int x, int z] => Contains(x, z) ? roads[x, z] : null;

    public static string RootPathOf(string country) => "Prefabs/Objects/" + country + "/";

    /// <summary>
    /// |horAreaCenter − horPos| ≤ 3 and |vertAreaCenter − vertPos| ≤ 3: the cell lies in the square redrawn around a
    /// block at the centre.
    /// </summary>
    public static bool IsInsideArea(int horAreaCenter, int vertAreaCenter, int horPos, int vertPos) =>
        Math.Abs(horAreaCenter - horPos) <= RedrawRadius && Math.Abs(vertAreaCenter - vertPos) <= RedrawRadius;

    public bool Contains(int x, int z) => x >= 0 && z >= 0 && x < roads.GetLength(0) && z < roads.GetLength(1);

    /// <summary>Gives back whatever is drawn and makes an empty grid of the size of the city being opened.</summary>
    public void Initialize(Vector3Int gridSize)
    {
        Clear();
        roads = new Road?[Math.Max(0, gridSize.x), Math.Max(0, gridSize.z)];
        warnedEdge = false;
    }

    /// <summary>Gives back every tile and tree and empties the grid (the city is closing).</summary>
    public void Clear()
    {
        for (var i = 0; i < roads.GetLength(0); i++)
        {
            for (var j = 0; j < roads.GetLength(1); j++)
            {
                roads[i, j]?.Erase();
                roads[i, j] = null;
            }
        }

        putOff = null;
        groundCache = null;
        Graph.Clear();
    }

    /// <summary>Lays a ground-floor block's ring: the 7 × 7 square around it is erased, the ring made, the square redrawn.</summary>
    public void CreateRoadDot(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.Y != 1)
        {
            return;
        }

        int bx = block.X, bz = block.Z;
        EraseSquare(bx, bz, delete: false);
        for (var i = bx - Block.RoadRadius; i <= bx + Block.RoadRadius; i++)
        {
            for (var j = bz - Block.RoadRadius; j <= bz + Block.RoadRadius; j++)
            {
                if (CanLay(i, j))
                {
                    _ = new Road(i, j, block, this);
                }
            }
        }

        DrawSquare(bx, bz);
    }

    /// <summary>
    /// Lays a ground-floor block's ring while the drawing of a city being opened is put off: the entries are made now, in
    /// the order the blocks come, as <see cref="CreateRoadDot"/> makes them, but nothing is drawn until
    /// <see cref="DrawPutOffRings"/>, which draws each tile once with its final neighbours. The ground under the rings
    /// is read once per cell meanwhile (nothing that is opened changes it).
    /// </summary>
    public void LayRingPutOff(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.Y != 1)
        {
            return;
        }

        putOff ??= new List<Block>();
        groundCache ??= new sbyte[SizeX, SizeZ];
        putOff.Add(block);
        int bx = block.X, bz = block.Z;
        for (var i = bx - Block.RoadRadius; i <= bx + Block.RoadRadius; i++)
        {
            for (var j = bz - Block.RoadRadius; j <= bz + Block.RoadRadius; j++)
            {
                if (CanLay(i, j))
                {
                    // A tile drawn before would be left behind by the entry that replaces it.
                    roads[i, j]?.Erase();
                    _ = new Road(i, j, block, this);
                }
            }
        }
    }

    /// <summary>
    /// Draws what <see cref="LayRingPutOff"/> laid. Each cell is drawn where the last ring whose square holds it would have
    /// drawn it, in the same order, so the tiles, trees and waypoints come out as ring after ring would leave them.
    /// </summary>
    public void DrawPutOffRings()
    {
        if (putOff is not { } blocks)
        {
            return;
        }

        putOff = null;
        groundCache = null;

        // The last ring whose 7 x 7 square covers each cell (1-based; 0 for none).
        var last = new int[SizeX, SizeZ];
        for (var k = 0; k < blocks.Count; k++)
        {
            ForSquare(blocks[k], (i, j) => last[i, j] = k + 1);
        }

        for (var k = 0; k < blocks.Count; k++)
        {
            ForSquare(blocks[k], (i, j) =>
            {
                if (last[i, j] == k + 1 && roads[i, j] is { } road)
                {
                    road.Erase();
                    if (road.flag)
                    {
                        road.Draw();
                    }
                }
            });
        }
    }

    private void ForSquare(Block block, Action<int, int> visit)
    {
        for (var i = block.X - RedrawRadius; i <= block.X + RedrawRadius; i++)
        {
            for (var j = block.Z - RedrawRadius; j <= block.Z + RedrawRadius; j++)
            {
                if (Contains(i, j))
                {
                    visit(i, j);
                }
            }
        }
    }

    /// <summary>
    /// Rebuilds the roads around a ground-floor block that has left the grid: the 7 × 7 square is emptied and every
    /// remaining ground-floor block within reach lays its ring's part in it again.
    /// </summary>
    public void RemoveRoadDot(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.Y != 1)
        {
            return;
        }

        int bx = block.X, bz = block.Z;
        EraseSquare(bx, bz, delete: true);
        var near = new List<Block>();
        for (var i = bx - ReachRadius; i <= bx + ReachRadius; i++)
        {
            for (var j = bz - ReachRadius; j <= bz + ReachRadius; j++)
            {
                var pos = new Vector3Int(i, 1, j);
                if (Site.IsInsideGrid(pos) && Site.Grid.GetInstance<Block>(pos) is { IsDeleted: false } other && !ReferenceEquals(other, block))
                {
                    near.Add(other);
                }
            }
        }

        foreach (var other in near)
        {
            SpawnRoadsInsideArea(other, bx, bz);
        }

        DrawSquare(bx, bz);
    }

    /// <summary>Lays the part of a block's ring that lies in the 7 × 7 square around the given cell.</summary>
    public void SpawnRoadsInsideArea(Block block, int horAreaCenter, int vertAreaCenter)
    {
        ArgumentNullException.ThrowIfNull(block);
        for (var i = block.X - Block.RoadRadius; i <= block.X + Block.RoadRadius; i++)
        {
            for (var j = block.Z - Block.RoadRadius; j <= block.Z + Block.RoadRadius; j++)
            {
                if (IsInsideArea(horAreaCenter, vertAreaCenter, i, j) && CanLay(i, j))
                {
                    _ = new Road(i, j, block, this);
                }
            }
        }
    }

    /// <summary>
    /// Lays again the rings of the ground-floor blocks that reach any of the cells (ground that has just opened): rings
    /// cut at the edge of a locked area become whole.
    /// </summary>
    public void RelayAround(IEnumerable<Vector2Int> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var blocks = new List<Block>();
        var seen = new HashSet<Block>(ReferenceEqualityComparer.Instance);
        foreach (var c in cells)
        {
            for (var i = c.x - Block.RoadRadius; i <= c.x + Block.RoadRadius; i++)
            {
                for (var j = c.y - Block.RoadRadius; j <= c.y + Block.RoadRadius; j++)
                {
                    if (Site.Grid.GetInstance<Block>(i, 1, j) is { IsDeleted: false } b && seen.Add(b))
                    {
                        blocks.Add(b);
                    }
                }
            }
        }

        foreach (var b in blocks)
        {
            CreateRoadDot(b);
        }
    }

    /// <summary>Every road entry of the grid that is a road.</summary>
    public IEnumerable<Road> PresentRoads()
    {
        for (var i = 0; i < roads.GetLength(0); i++)
        {
            for (var j = 0; j < roads.GetLength(1); j++)
            {
                if (Road.IsPresent(roads[i, j]))
                {
                    yield return roads[i, j]!;
                }
            }
        }
    }

    internal void SetEntry(int x, int z, Road road)
    {
        if (Contains(x, z))
        {
            roads[x, z] = road;
        }
    }

    internal void ClearEntry(int x, int z, Road road)
    {
        if (Contains(x, z) && ReferenceEquals(roads[x, z], road))
        {
            roads[x, z] = null;
        }
    }

    /// <summary>A ring cell gets a road entry when it lies on the road grid and over open ground.</summary>
    private bool CanLay(int x, int z)
    {
        if (!Contains(x, z))
        {
            // The placement borders should keep every ring on the grid; a ring that leaves it is cut, not laid off the array.
            if (!warnedEdge)
            {
                warnedEdge = true;
                Log.Warning($"RoadNetwork: a road ring reaches ({x}, {z}), outside the {SizeX} × {SizeZ} grid; the borders should keep blocks three cells from the edge");
            }

            return false;
        }

        if (groundCache is { } cache)
        {
            if (cache[x, z] == 0)
            {
                cache[x, z] = Site.IsOnGround(new Vector3(x, 0, z)) ? (sbyte)1 : (sbyte)-1;
            }

            return cache[x, z] > 0;
        }

        return Site.IsOnGround(new Vector3(x, 0, z));
    }

    private void EraseSquare(int bx, int bz, bool delete)
    {
        for (var i = bx - RedrawRadius; i <= bx + RedrawRadius; i++)
        {
            for (var j = bz - RedrawRadius; j <= bz + RedrawRadius; j++)
            {
                if (this[i, j] is { } road)
                {
                    if (delete)
                    {
                        road.Delete();
                    }
                    else
                    {
                        road.Erase();
                    }
                }
            }
        }
    }

    private void DrawSquare(int bx, int bz)
    {
        for (var i = bx - RedrawRadius; i <= bx + RedrawRadius; i++)
        {
            for (var j = bz - RedrawRadius; j <= bz + RedrawRadius; j++)
            {
                if (this[i, j] is { flag: true } road)
                {
                    road.Draw();
                }
            }
        }
    }
}
