namespace Burgmark.Game.City.Construction;

/// <summary>
/// Finds which blocks of a building still hang together after one of its blocks went. A breadth-first search
/// grows from every face link of the deleted block at once, one ring per round; branches that meet are joined.
/// A group of branches whose rings have all run dry is a complete part. The search stops as soon as at most one
/// group is still growing: every block it has not reached belongs to that group, so a building that stays in one
/// piece costs only the detour around the hole, and a split costs about the smaller parts.
/// </summary>
internal static class SplitSearch
{
    private const int Leaving = -2;

    /// <summary>The six face neighbours; a block on the ground floor has nothing below (y = 0 never holds one).</summary>
    private static readonly (int Dx, int Dy, int Dz)[] FaceOffsets = [(0, 0, 1), (0, 0, -1), (-1, 0, 0), (1, 0, 0), (0, -1, 0), (0, 1, 0)];

    public sealed record Result(List<List<Block>> Detached);

    /// <summary>
    /// Splits <paramref name="building"/> around the deleted block whose links in it are <paramref name="links"/>
    /// (at least two, in the order forward, backward, left, right, bottom, higher). A part reached from a single
    /// link is cut off; a part that several links reach stays with the building, the first such part keeping it
    /// and any further one becoming a building of its own. The building keeps only its part; the cut-off parts
    /// are returned in link order, each led by its link.
    /// </summary>
    public static Result Run(Building building, List<Block> links)
    {
        var n = links.Count;
        var group = new int[n];
        var frontier = new List<Block>[n];
        var claimed = new List<Block>[n];
        for (var i = 0; i < n; i++)
        {
            group[i] = i;
            frontier[i] = new List<Block>();
            claimed[i] = new List<Block>();
        }

        for (var i = 0; i < n; i++)
        {
            var link = links[i];
            if (link.isChecked)
            {
                // The same block can only be a link once, but stay safe: join the branches.
                Union(group, i, link.cashedBranchId);
                continue;
            }

            Claim(link, i, frontier[i], claimed[i]);
        }

        var grid = building.Site.Grid;
        var next = new List<Block>();
        while (CountGrowing(group, frontier) > 1)
        {
            for (var b = 0; b < n; b++)
            {
                if (frontier[b].Count == 0)
                {
                    continue;
                }

                next.Clear();
                foreach (var x in frontier[b])
                {
                    for (var k = 0; k < FaceOffsets.Length; k++)
                    {
                        var (dx, dy, dz) = FaceOffsets[k];
                        if (grid.GetInstance<Block>(x.X + dx, x.Y + dy, x.Z + dz) is not { } y || !ReferenceEquals(y.Building, building))
                        {
                            continue;
                        }

                        if (!y.isChecked)
                        {
                            Claim(y, b, next, claimed[b]);
                        }
                        else if (Find(group, y.cashedBranchId) != Find(group, b))
                        {
                            Union(group, b, y.cashedBranchId);
                        }
                    }
                }

                (frontier[b], next) = (next, frontier[b]);
            }
        }

        // The one group still growing, if any, owns every block nobody reached.
        var growingRoot = -1;
        for (var b = 0; b < n; b++)
        {
            if (frontier[b].Count > 0)
            {
                growingRoot = Find(group, b);
                break;
            }
        }

        // Groups in the order of their first link; a group several links reach stays, the first of them keeping the building.
        var roots = new List<int>();
        var linksPerRoot = new Dictionary<int, int>();
        for (var b = 0; b < n; b++)
        {
            var r = Find(group, b);
            if (!linksPerRoot.TryGetValue(r, out var count))
            {
                roots.Add(r);
            }

            linksPerRoot[r] = count + 1;
        }

        var keepRoot = -1;
        foreach (var r in roots)
        {
            if (linksPerRoot[r] >= 2)
            {
                keepRoot = r;
                break;
            }
        }

        int RootOf(Block block) => block.isChecked ? Find(group, block.cashedBranchId) : growingRoot;

        var detached = new List<List<Block>>();
        foreach (var r in roots)
        {
            if (r == keepRoot)
            {
                continue;
            }

            var first = links[r];
            var part = new List<Block> { first };
            if (r == growingRoot)
            {
                foreach (var cell in building.Cells)
                {
                    if (cell is Block blk && !ReferenceEquals(blk, first) && RootOf(blk) == r)
                    {
                        part.Add(blk);
                    }
                }
            }
            else
            {
                for (var b = 0; b < n; b++)
                {
                    if (Find(group, b) != r)
                    {
                        continue;
                    }

                    foreach (var blk in claimed[b])
                    {
                        if (!ReferenceEquals(blk, first))
                        {
                            part.Add(blk);
                        }
                    }
                }
            }

            detached.Add(part);
        }

        // Mark what leaves, keep the rest: the kept part, and any block the search could not reach.
        foreach (var part in detached)
        {
            foreach (var blk in part)
            {
                blk.cashedBranchId = Leaving;
            }
        }

        if (detached.Count > 0)
        {
            building.KeepOnly(blk => blk.cashedBranchId != Leaving);
        }

        foreach (var part in detached)
        {
            foreach (var blk in part)
            {
                blk.isChecked = false;
                blk.cashedBranchId = -1;
            }
        }

        for (var b = 0; b < n; b++)
        {
            foreach (var blk in claimed[b])
            {
                blk.isChecked = false;
                blk.cashedBranchId = -1;
            }
        }

        return new Result(detached);
    }

    private static void Claim(Block block, int branch, List<Block> frontier, List<Block> claimed)
    {
        block.isChecked = true;
        block.cashedBranchId = branch;
        frontier.Add(block);
        claimed.Add(block);
    }

    private static int CountGrowing(int[] group, List<Block>[] frontier)
    {
        var first = -1;
        for (var b = 0; b < frontier.Length; b++)
        {
            if (frontier[b].Count == 0)
            {
                continue;
            }

            var r = Find(group, b);
            if (first < 0)
            {
                first = r;
            }
            else if (r != first)
            {
                return 2;
            }
        }

        return first < 0 ? 0 : 1;
    }

    private static int Find(int[] group, int i)
    {
        while (group[i] != i)
        {
            group[i] = group[group[i]];
            i = group[i];
        }

        return i;
    }

    private static void Union(int[] group, int a, int b)
    {
        var ra = Find(group, a);
        var rb = Find(group, b);
        if (ra != rb)
        {
            // The smaller index leads, so a group is named by its first link.
            if (ra < rb)
            {
                group[rb] = ra;
            }
            else
            {
                group[ra] = rb;
            }
        }
    }
}
