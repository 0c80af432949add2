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
        var branches = new Branches(links);
        Grow(building, branches);
        var growingRoot = branches.GrowingRoot();
        var roots = branches.RootsInLinkOrder(out var keepRoot);

        var detached = new List<List<Block>>();
        foreach (var r in roots)
        {
            if (r != keepRoot)
            {
                detached.Add(r == growingRoot ? UnreachedPart(building, branches, r, growingRoot) : ClaimedPart(branches, r));
            }
        }

        Detach(building, detached);
        branches.Reset(detached);
        return new Result(detached);
    }

    /// <summary>Grows every branch one ring per round, joining branches that meet, until at most one group still grows.</summary>
    private static void Grow(Building building, Branches branches)
    {
        var next = new List<Block>();
        while (CountGrowing(branches.Group, branches.Frontier) > 1)
        {
            for (var b = 0; b < branches.Count; b++)
            {
                if (branches.Frontier[b].Count > 0)
                {
                    GrowRing(building, branches, b, next);
                    (branches.Frontier[b], next) = (next, branches.Frontier[b]);
                }
            }
        }
    }

    /// <summary>The next ring of branch <paramref name="b"/>: the building's face neighbours of its last ring, into <paramref name="next"/>.</summary>
    private static void GrowRing(Building building, Branches branches, int b, List<Block> next)
    {
        var grid = building.Site.Grid;
        next.Clear();
        foreach (var x in branches.Frontier[b])
        {
            foreach (var (dx, dy, dz) in FaceOffsets)
            {
                if (grid.GetInstance<Block>(x.X + dx, x.Y + dy, x.Z + dz) is { } y && ReferenceEquals(y.Building, building))
                {
                    Visit(y, b, branches, next);
                }
            }
        }
    }

    /// <summary>A block nobody reached is claimed by the branch; one another branch claimed joins the two branches' groups.</summary>
    private static void Visit(Block block, int b, Branches branches, List<Block> next)
    {
        if (!block.isChecked)
        {
            Claim(block, b, next, branches.Claimed[b]);
        }
        else if (Find(branches.Group, block.cashedBranchId) != Find(branches.Group, b))
        {
            Union(branches.Group, b, block.cashedBranchId);
        }
    }

    /// <summary>The part of the group still growing: its link and every block of the building nobody else reached.</summary>
    private static List<Block> UnreachedPart(Building building, Branches branches, int root, int growingRoot)
    {
        var first = branches.Links[root];
        var part = new List<Block> { first };
        foreach (var cell in building.Cells)
        {
            if (cell is Block blk && !ReferenceEquals(blk, first)
                && (blk.isChecked ? Find(branches.Group, blk.cashedBranchId) : growingRoot) == root)
            {
                part.Add(blk);
            }
        }

        return part;
    }

    /// <summary>The part of a group that ran dry: its link, then what each of its branches claimed.</summary>
    private static List<Block> ClaimedPart(Branches branches, int root)
    {
        var first = branches.Links[root];
        var part = new List<Block> { first };
        for (var b = 0; b < branches.Count; b++)
        {
            if (Find(branches.Group, b) != root)
            {
                continue;
            }

            foreach (var blk in branches.Claimed[b])
            {
                if (!ReferenceEquals(blk, first))
                {
                    part.Add(blk);
                }
            }
        }

        return part;
    }

    /// <summary>Marks what leaves and keeps the rest: the kept part, and any block the search could not reach.</summary>
    private static void Detach(Building building, List<List<Block>> detached)
    {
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

    /// <summary>The search's branches, one per link: the group each belongs to, its last ring and all it claimed.</summary>
    private sealed class Branches
    {
        public Branches(List<Block> links)
        {
            Links = links;
            Count = links.Count;
            Group = new int[Count];
            Frontier = new List<Block>[Count];
            Claimed = new List<Block>[Count];
            for (var i = 0; i < Count; i++)
            {
                Group[i] = i;
                Frontier[i] = new List<Block>();
                Claimed[i] = new List<Block>();
            }

            for (var i = 0; i < Count; i++)
            {
                var link = links[i];
                if (link.isChecked)
                {
                    // The same block can only be a link once, but stay safe: join the branches.
                    Union(Group, i, link.cashedBranchId);
                    continue;
                }

                Claim(link, i, Frontier[i], Claimed[i]);
            }
        }

        public List<Block> Links { get; }

        public int Count { get; }

        public int[] Group { get; }

        public List<Block>[] Frontier { get; }

        public List<Block>[] Claimed { get; }

        /// <summary>The one group still growing, which owns every block nobody reached; -1 when none grows.</summary>
        public int GrowingRoot()
        {
            for (var b = 0; b < Count; b++)
            {
                if (Frontier[b].Count > 0)
                {
                    return Find(Group, b);
                }
            }

            return -1;
        }

        /// <summary>Groups in the order of their first link; the first group several links reach keeps the building.</summary>
        public List<int> RootsInLinkOrder(out int keepRoot)
        {
            var roots = new List<int>();
            var linksPerRoot = new Dictionary<int, int>();
            for (var b = 0; b < Count; b++)
            {
                var r = Find(Group, b);
                if (!linksPerRoot.TryGetValue(r, out var count))
                {
                    roots.Add(r);
                }

                linksPerRoot[r] = count + 1;
            }

            keepRoot = roots.FirstOrDefault(r => linksPerRoot[r] >= 2, -1);
            return roots;
        }

        /// <summary>Clears the search's marks from every block it touched.</summary>
        public void Reset(List<List<Block>> detached)
        {
            foreach (var part in detached)
            {
                Unmark(part);
            }

            foreach (var claimed in Claimed)
            {
                Unmark(claimed);
            }
        }

        private static void Unmark(List<Block> blocks)
        {
            foreach (var blk in blocks)
            {
                blk.isChecked = false;
                blk.cashedBranchId = -1;
            }
        }
    }
}
