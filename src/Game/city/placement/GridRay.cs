using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// Casts a ray through the grid cell by cell and finds the first placed block: each block is a unit cube around its
/// grid position. A block being dragged is not placed and lets the ray through, as its colliders are off while dragged.
/// The walk visits only the cells the ray crosses, so its cost does not grow with the number of blocks.
/// </summary>
public static class GridRay
{
    /// <summary>The first placed block the ray meets within <paramref name="maxDistance"/>, with where and by which face.</summary>
    public static bool FirstPlacedBlock(Grid grid, Ray ray, float maxDistance, out PointerHit hit)
    {
        ArgumentNullException.ThrowIfNull(grid);
        hit = PointerHit.None;
        var size = grid.Size;
        if (size.x <= 0 || size.y <= 0 || size.z <= 0 || !EnterGrid(ray, size, out var tEnter, out var tExit, out var enterAxis))
        {
            return false;
        }

        var limit = MathF.Min(tExit, maxDistance);
        var t = MathF.Max(tEnter, 0f);
        if (t > limit)
        {
            return false;
        }

        var d = ray.Direction;
        var normal = tEnter >= 0f && enterAxis >= 0 ? Axis(enterAxis, -Math.Sign(Get(d, enterAxis))) : -d;
        return Walk(grid, ray, t, limit, normal, out hit);
    }

    /// <summary>Where the ray enters and leaves the grid's box, and the axis of the face it enters by; false when it misses the box.</summary>
    private static bool EnterGrid(Ray ray, Vector3Int size, out float tEnter, out float tExit, out int enterAxis)
    {
        var o = ray.Origin;
        var d = ray.Direction;
        var min = new Vector3(-0.5f);
        var max = new Vector3(size.x - 0.5f, size.y - 0.5f, size.z - 0.5f);
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = Get(o, axis);
            var da = Get(d, axis);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < Get(min, axis) || oa > Get(max, axis))
                {
                    return false;
                }

                continue;
            }

            var t1 = (Get(min, axis) - oa) / da;
            var t2 = (Get(max, axis) - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
            }

            tExit = MathF.Min(tExit, t2);
        }

        return !(tEnter > tExit || tExit < 0f);
    }

    /// <summary>Steps from cell to cell along the ray from distance <paramref name="t"/> until a placed block, the limit or the grid's edge.</summary>
    private static bool Walk(Grid grid, Ray ray, float t, float limit, Vector3 normal, out PointerHit hit)
    {
        hit = PointerHit.None;
        var o = ray.Origin;
        var d = ray.Direction;
        var size = grid.Size;
        Span<int> dims = [size.x, size.y, size.z];
        Span<int> cell = stackalloc int[3];
        Span<int> step = stackalloc int[3];
        Span<float> tMax = stackalloc float[3];
        Span<float> tDelta = stackalloc float[3];
        StartWalk(ray, o + (d * t), dims, cell, step, tMax, tDelta);
        while (true)
        {
            if (grid.GetInstance<Block>(cell[0], cell[1], cell[2]) is { IsPlaced: true, IsDeleted: false } block)
            {
                hit = new PointerHit(true, Settings.T_Block, block.Pos.ToVector3(), o + (d * t), normal, t, block.GO);
                return true;
            }

            var next = tMax[0] < tMax[1] ? (tMax[0] < tMax[2] ? 0 : 2) : (tMax[1] < tMax[2] ? 1 : 2);
            t = tMax[next];
            if (t > limit)
            {
                return false;
            }

            cell[next] += step[next];
            if (cell[next] < 0 || cell[next] >= dims[next])
            {
                return false;
            }

            tMax[next] += tDelta[next];
            normal = Axis(next, -step[next]);
        }
    }

    /// <summary>The walk's first cell, its step along each axis, and the distances to the next cell boundary and between boundaries.</summary>
    private static void StartWalk(Ray ray, Vector3 start, Span<int> dims, Span<int> cell, Span<int> step, Span<float> tMax, Span<float> tDelta)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var da = Get(ray.Direction, axis);
            cell[axis] = Math.Clamp((int)MathF.Floor(Get(start, axis) + 0.5f), 0, dims[axis] - 1);
            step[axis] = da > 0f ? 1 : da < 0f ? -1 : 0;
            if (step[axis] == 0)
            {
                tMax[axis] = float.PositiveInfinity;
                tDelta[axis] = float.PositiveInfinity;
            }
            else
            {
                var boundary = cell[axis] + (0.5f * step[axis]);
                tMax[axis] = (boundary - Get(ray.Origin, axis)) / da;
                tDelta[axis] = 1f / MathF.Abs(da);
            }
        }
    }

    private static float Get(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 Axis(int axis, int sign) => axis switch
    {
        0 => new Vector3(sign, 0, 0),
        1 => new Vector3(0, sign, 0),
        _ => new Vector3(0, 0, sign),
    };
}
