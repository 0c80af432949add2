using System.Numerics;
using Burgmark.Engine.Physics;
using Burgmark.Engine.Platform;
using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Cameras;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// The build controller's checks of a position, the living-house pool, the registry queries, the saved form of the
/// open city's buildings and the spawning of lone blocks for the tutorial.
/// </summary>
public sealed partial class BuildController
{
    /// <summary>Tries of the diagonal search around a centre.</summary>
    public const int DiagonalTries = 25;

    /// <summary>Candidates and passes the visible-position search may use in all.</summary>
    public const int FreePositionIterations = 100;

    /// <summary>Length of the ray that tests whether a spawn position is seen by the camera.</summary>
    public const float VisibilityRayLength = 255f;

    /// <summary>Distance from the x and z borders of the cells that the safe-area draw keeps to.</summary>
    public const int SafeAreaOffset = 6;

    // ---- bounds and ground (class-wide: they read the open city's grid) ----

    public static bool IsInsideGrid(Vector3Int pos) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(pos);

    public static bool IsInsideGrid(Vector3Int pos, int offset) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(pos, offset);

    public static bool IsInsideGrid(Vector2Int pos) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(pos.x, pos.y);

    public static bool IsInsideGrid(int x, int y) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(x, y);

    public static bool IsInsideGrid(Vector2Int pos, int offset) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(pos.x, pos.y, offset);

    /// <summary>Whether a point stands over ground (nothing but ground below it).</summary>
    public static bool IsOnGround(Vector3 point) => Require(nameof(IsOnGround)).Site.IsOnGround(point);

    /// <summary>Whether a block may stay at a position: living-house pool, bounds, ground.</summary>
    public Licence GetPlacementLicence(Vector3Int position) => Site.GetPlacementLicence(position);

    // ---- the living-house pool ----

    public int GetAdditionalLivingHousesCount() => Site.GetAdditionalLivingHousesCount();

    public int GetLivingHousesPoolStep() => Site.GetLivingHousesPoolStep();

    public int GetLivingHousesPoolSize() => Site.GetLivingHousesPoolSize();

    public int GetUnusedLivingHousesCount() => Site.GetUnusedLivingHousesCount();

    public bool IsLivingHousesPoolEmpty() => Site.IsLivingHousesPoolEmpty();

    public bool AllBakeriesAreWorking() => Site.AllBakeriesAreWorking();

    // ---- registry queries ----

    public static List<Building> GetBuildingsWithCurrency(Currency value) => Require(nameof(GetBuildingsWithCurrency)).Site.GetBuildingsWithCurrency(value);

    public static List<Building> GetBuildingsWithCurrency(Currency currency, int height) =>
        Require(nameof(GetBuildingsWithCurrency)).Site.GetBuildingsWithCurrency(currency, height);

    public static int BuildingCountByCurrency(Currency currency) => Require(nameof(BuildingCountByCurrency)).Site.BuildingCountByCurrency(currency);

    public static int BuildingCountByCurrency(Currency currency, int height) =>
        Require(nameof(BuildingCountByCurrency)).Site.BuildingCountByCurrency(currency, height);

    public static int BlockCountByCurrency(Currency currency) => Require(nameof(BlockCountByCurrency)).Site.BlockCountByCurrency(currency);

    public static int BlockCountByCurrency(Currency currency, int height) =>
        Require(nameof(BlockCountByCurrency)).Site.BlockCountByCurrency(currency, height);

    public static long GetSummaryCollectAmount(Currency currency) => Require(nameof(GetSummaryCollectAmount)).Site.GetSummaryCollectAmount(currency);

    // ---- the saved form ----

    /// <summary>
    /// The open city's buildings as the city file keeps them: markets, then houses, each with its placed blocks only.
    /// A block being dragged is not paid for (or its refund was paid at the grab), so it is never saved; and because it
    /// may have joined or merged buildings for the moment, the buildings are read as they stand without it, then the
    /// dragged block is made again where it was, as it was made (so it joins the same buildings again). A building with
    /// no placed block is left out.
    /// </summary>
    public List<BuildingData> GetBuildingsData()
    {
        var dragged = CurrentCell as Block;
        if (dragged is not { IsPlaced: false, IsDeleted: false } || !ReferenceEquals(Site.Grid.GetInstance<Block>(dragged.Pos), dragged))
        {
            return CollectBuildingsData();
        }

        var pos = dragged.Pos;
        var type = dragged.Type;
        var name = draggedName;
        var wasPrevious = ReferenceEquals(_prevStructure, dragged.Structure);
        dragged.Delete();
        var data = CollectBuildingsData();
        var again = new Block(Site, pos, type, name);
        Select(again);
        if (wasPrevious)
        {
            _prevStructure = again.Structure;
        }

        return data;
    }

    private List<BuildingData> CollectBuildingsData()
    {
        var list = new List<BuildingData>();
        foreach (var building in Site.buildingList)
        {
            var data = building.GetBuildingData();
            if (data.BlockPositions.Count > 0)
            {
                list.Add(data);
            }
        }

        return list;
    }

    // ---- lone blocks for the tutorial ----

    /// <summary>A lone block of the type, built without price or permission near the camera (or anywhere safe in a fuller city).</summary>
    public Cell? SpawnSingletone(StructureTypes type)
    {
        var center = CameraController.Instance is { } camera ? Round(camera.RigPosition) : new Vector3Int(Site.GridSize.x / 2, 1, Site.GridSize.z / 2);
        var position = Site.buildingList.Count < 4 ? GetFreePosition(center, 5) : GetFreePosition();
        if (position is not { } p)
        {
            Log.Error($"SpawnSingletone: no free ground for a {type} block");
            return null;
        }

        return SpawnSingletone(p, Currency.Soft, type);
    }

    /// <summary>A lone block of the type at a position with a specialization, completed as if it had been released.</summary>
    public Cell? SpawnSingletone(Vector3Int pos, Currency cur, StructureTypes type)
    {
        Site.SelectedSpecialization = cur;
        var block = CreateCell(type, pos);
        if (block is not Block)
        {
            return null;
        }

        block.OnBuildSuccess();
        return block;
    }

    /// <summary>
    /// A free ground position on the diagonals near <paramref name="center"/>: up to 25 draws two to
    /// <paramref name="maxRadius"/> − 1 cells out. When every draw fails the nearest free buildable cell of the city is
    /// taken instead; none when there is no such cell.
    /// </summary>
    public Vector3Int? GetFreePosition(Vector3Int center, int maxRadius)
    {
        var available = World.CurrentCity?.AvailableCells ?? new List<Vector2Int>();
        var cells = new HashSet<Vector2Int>(available);
        for (var i = 0; i < DiagonalTries; i++)
        {
            var a = Rand.NextInSequence(2, maxRadius);
            var s = Rand.NextBoolInSequence(50) ? 1 : -1;
            var candidate = new Vector2Int(center.x + (s * a), center.z + (s * a));
            if (cells.Contains(candidate) && !Site.Grid.IsStored(candidate.x, 1, candidate.y))
            {
                return new Vector3Int(candidate.x, 1, candidate.y);
            }
        }

        return NearestFreeCell(available, center);
    }

    /// <summary>
    /// A free position with room around it that the camera sees, drawn from the safe area. After 100 draws and passes
    /// the warning "Iterations limit exceded" is logged and the nearest free buildable cell to the camera is taken.
    /// </summary>
    public Vector3Int? GetFreePosition()
    {
        var counter = 0;
        while (counter <= FreePositionIterations)
        {
            counter++;
            while (counter <= FreePositionIterations)
            {
                counter++;
                if (GetRandomPosition(true) is not { } candidate)
                {
                    return null;
                }

                if (!IsCellHasBuffer(candidate))
                {
                    continue;
                }

                if (IsSeenByCamera(candidate))
                {
                    return new Vector3Int(candidate.x, 1, candidate.y);
                }

                break;
            }
        }

        Log.Warning("Iterations limit exceded");
        var center = CameraController.Instance is { } camera ? Round(camera.RigPosition) : new Vector3Int(Site.GridSize.x / 2, 1, Site.GridSize.z / 2);
        return NearestFreeCell(World.CurrentCity?.AvailableCells ?? new List<Vector2Int>(), center);
    }

    /// <summary>
    /// A random buildable cell of the open city: in the safe area, 20 draws for one six cells or more from the borders;
    /// otherwise one draw within the bordered grid. The index runs from 0 to n − 2, as it always has. None without cells.
    /// </summary>
    public Vector2Int? GetRandomPosition(bool isInSafeArea)
    {
        var cells = World.CurrentCity?.AvailableCells;
        if (cells is not { Count: > 0 })
        {
            Log.Error("GetRandomPosition: the open city has no buildable cells");
            return null;
        }

        var offset = isInSafeArea ? SafeAreaOffset : Site.Settings.GridBordersOffset;
        var tries = isInSafeArea ? 20 : 1;
        for (var i = 0; i < tries; i++)
        {
            var cell = cells[Rand.NextInSequence(0, cells.Count - 1)];
            if (Site.IsInsideGrid(cell.x, cell.y, offset))
            {
                return cell;
            }
        }

        return cells[Rand.NextInSequence(0, cells.Count - 1)];
    }

    /// <summary>
    /// Whether a candidate ground cell has room for a lone block: outside the bordered grid it answers true (as it always
    /// has); inside, every cell of the 3 × 3 square around it must be inside the bordered grid and free on the ground floor.
    /// </summary>
    public bool IsCellHasBuffer(Vector2Int position)
    {
        if (!Site.IsInsideGrid(position.x, position.y))
        {
            return true;
        }

        for (var x = position.x - 1; x <= position.x + 1; x++)
        {
            for (var z = position.y - 1; z <= position.y + 1; z++)
            {
                if (!Site.IsInsideGrid(x, z) || Site.Grid.IsStored(x, z))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>A free position two cells off the first building's first block, for the tutorial's market; none without a building.</summary>
    public Vector3? GetPositionForMarket()
    {
        var first = Site.buildingList.FirstOrDefault(b => b.Cells.Count > 0);
        if (first is null)
        {
            Log.Error("GetPositionForMarket: the city has no building");
            return null;
        }

        return GetFreePosition(first.Cells[0].Pos, 3) is { } p ? p.ToVector3() : null;
    }

    /// <summary>Debug builds only: a billion of every currency the open city has a wallet for.</summary>
    public void CheatAlotMoney()
    {
        if (!Runtime.Services.Application.IsDebugBuild || World.CurrentCity?.Bank is not { } bank || EconomyController.Instance is not { } economy)
        {
            return;
        }

        foreach (var wallet in bank.Wallets)
        {
            economy.Change(1_000_000_000, wallet.Currency);
        }
    }

    /// <summary>Nothing is seen in the way from the ground cell toward the camera: no collider and no placed block.</summary>
    private bool IsSeenByCamera(Vector2Int cell)
    {
        if (CameraController.Instance is not { } rig || rig.MainCamera is not { } camera)
        {
            return true;
        }

        var from = new Vector3(cell.x, 1, cell.y);
        var toward = camera.Transform.Position - rig.RigPosition;
        if (toward.LengthSquared() < 1e-12f)
        {
            return true;
        }

        var ray = new Ray(from, toward);
        return !PhysicsWorld.Of(Runtime).Raycast(ray, out _, VisibilityRayLength) && !GridRay.FirstPlacedBlock(Site.Grid, ray, VisibilityRayLength, out _);
    }

    /// <summary>The buildable, free, in-bounds, on-ground cell nearest to a centre (ties keep the list order); none when there is none.</summary>
    private Vector3Int? NearestFreeCell(List<Vector2Int> cells, Vector3Int center)
    {
        Vector3Int? best = null;
        var bestDistance = long.MaxValue;
        foreach (var c in cells)
        {
            var p = new Vector3Int(c.x, 1, c.y);
            if (!Site.IsInsideGrid(p) || Site.Grid.IsStored(p) || !Site.IsOnGround(p.ToVector3()))
            {
                continue;
            }

            long dx = c.x - center.x, dz = c.y - center.z;
            var d = (dx * dx) + (dz * dz);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }

        return best;
    }
}
