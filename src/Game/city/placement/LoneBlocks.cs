using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// The lone blocks the tutorial asks for: built without price or permission on free ground near the camera, or on a
/// free cell with room around it that the camera sees.
/// </summary>
internal sealed class LoneBlocks
{
    private readonly BuildController owner;

    public LoneBlocks(BuildController owner)
    {
        this.owner = owner;
    }

    private ConstructionSite Site => owner.Site;

    /// <summary>A lone block of the type near the camera (or anywhere safe in a fuller city).</summary>
    public Cell? Spawn(StructureTypes type)
    {
        var position = Site.buildingList.Count < 4 ? GetFreePosition(CameraCentre(), 5) : GetFreePosition();
        if (position is not { } p)
        {
            Log.Error($"SpawnSingletone: no free ground for a {type} block");
            return null;
        }

        return Spawn(p, Currency.Soft, type);
    }

    /// <summary>A lone block of the type at a position with a specialization, completed as if it had been released.</summary>
    public Cell? Spawn(Vector3Int pos, Currency cur, StructureTypes type)
    {
        Site.SelectedSpecialization = cur;
        var block = owner.CreateCell(type, pos);
        if (block is not Block)
        {
            return null;
        }

        block.OnBuildSuccess();
        return block;
    }

    /// <summary>A free ground position on the diagonals near a centre, else the nearest free buildable cell.</summary>
    public Vector3Int? GetFreePosition(Vector3Int center, int maxRadius)
    {
        var available = AvailableCells();
        var cells = new HashSet<Vector2Int>(available);
        for (var i = 0; i < BuildController.DiagonalTries; i++)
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
    /// A free position with room around it that the camera sees, drawn from the safe area within the search's budget of
    /// steps; past it the warning is logged and the nearest free buildable cell to the camera is taken.
    /// </summary>
    public Vector3Int? GetFreePosition()
    {
        // The search itself takes the first step; a draw takes one, and a candidate the camera does not see one more.
        var spent = 1;
        while (spent <= BuildController.FreePositionIterations)
        {
            spent++;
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

            spent++;
        }

        Log.Warning("Iterations limit exceded");
        return NearestFreeCell(AvailableCells(), CameraCentre());
    }

    /// <summary>A random buildable cell: in the safe area, 20 draws for one far enough from the borders, else one draw.</summary>
    public Vector2Int? GetRandomPosition(bool isInSafeArea)
    {
        var cells = World.CurrentCity?.AvailableCells;
        if (cells is not { Count: > 0 })
        {
            Log.Error("GetRandomPosition: the open city has no buildable cells");
            return null;
        }

        var offset = isInSafeArea ? BuildController.SafeAreaOffset : Site.Settings.GridBordersOffset;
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

    /// <summary>Whether a ground cell has room for a lone block: a free, bordered 3 × 3 square around it (true outside the grid).</summary>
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

    /// <summary>A free position two cells off the first building's first block; none without a building.</summary>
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

    private static List<Vector2Int> AvailableCells() => World.CurrentCity?.AvailableCells ?? new List<Vector2Int>();

    /// <summary>The grid position under the camera's rig, else the middle of the grid.</summary>
    private Vector3Int CameraCentre() =>
        CameraController.Instance is { } camera ? BuildController.Round(camera.RigPosition) : new Vector3Int(Site.GridSize.x / 2, 1, Site.GridSize.z / 2);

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
        return !PhysicsWorld.Of(owner.Runtime).Raycast(ray, out _, BuildController.VisibilityRayLength)
            && !GridRay.FirstPlacedBlock(Site.Grid, ray, BuildController.VisibilityRayLength, out _);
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
