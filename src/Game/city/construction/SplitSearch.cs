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

    public sealed record Result(List<List<Block>> Detached);

    /// <summary>
    /// Splits <paramref name="building"/> around the deleted block whose links in it are <paramref name="links"/>
    /// (at least two, in the order forward, backward, left, right, bottom, higher). A part reached from a single
    /// link is cut off; a part that several links reach stays with the building, the first such part keeping it
    /// and any further one becoming a building of its own. The building keeps only its part; the cut-off parts
    /// are returned in link order, each led by its link. The lists are the search's own and hold until its next run.
    /// </summary>
    public static Result Run(Building building, List<Block> links)
    {
        var branches = building.Site.SplitBranches;
        branches.Begin(links);
        Grow(building, branches);
        var growingRoot = branches.GrowingRoot();
        var keepRoot = branches.RootsInLinkOrder();

        var detached = new List<List<Block>>();
        foreach (var r in branches.Roots)
        {
            if (r != keepRoot)
            {
                var part = branches.PartList();
                if (r == growingRoot)
                {
                    UnreachedPart(building, branches, r, growingRoot, part);
                }
                else
                {
                    ClaimedPart(branches, r, part);
                }

                detached.Add(part);
            }
        }

        var marked = Detach(building, detached);
        branches.Reset(marked ? detached : null);
        return new Result(detached);
    }

    /// <summary>Grows every branch one ring per round, joining branches that meet, until at most one group still grows.</summary>
    private static void Grow(Building building, Branches branches)
    {
        while (CountGrowing(branches.Group, branches.Frontier, branches.Count) > 1)
        {
            for (var b = 0; b < branches.Count; b++)
            {
                if (branches.Frontier[b].Count > 0)
                {
                    var next = branches.Next;
                    GrowRing(building, branches, b, next);
                    branches.Next = branches.Frontier[b];
                    branches.Frontier[b] = next;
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
            int px = x.X, py = x.Y, pz = x.Z;
            Look(grid.BlockAt(px, py, pz + 1), building, b, branches, next);
            Look(grid.BlockAt(px, py, pz - 1), building, b, branches, next);
            Look(grid.BlockAt(px - 1, py, pz), building, b, branches, next);
            Look(grid.BlockAt(px + 1, py, pz), building, b, branches, next);
            Look(grid.BlockAt(px, py - 1, pz), building, b, branches, next);
            Look(grid.BlockAt(px, py + 1, pz), building, b, branches, next);
        }
    }

    // A face neighbour of the ring: visited when it is the building's (the ground floor has nothing below: y = 0 holds none).
    private static void Look(Block? y, Building building, int b, Branches branches, List<Block> next)
    {
        if (y is not null && ReferenceEquals(y.Building, building))
        {
            Visit(y, b, branches, next);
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
    private static void UnreachedPart(Building building, Branches branches, int root, int growingRoot, List<Block> part)
    {
        var first = branches.Links[root];
        part.Add(first);
        foreach (var cell in building.Cells)
        {
            if (cell is Block blk && !ReferenceEquals(blk, first)
                && (blk.isChecked ? Find(branches.Group, blk.cashedBranchId) : growingRoot) == root)
            {
                part.Add(blk);
            }
        }
    }

    /// <summary>The part of a group that ran dry: its link, then what each of its branches claimed.</summary>
    private static void ClaimedPart(Branches branches, int root, List<Block> part)
    {
        var first = branches.Links[root];
        part.Add(first);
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
    }

    /// <summary>
    /// Marks what leaves and keeps the rest: the kept part, and any block the search could not reach. False when no block
    /// was marked for it: nothing leaves, or everything does.
    /// </summary>
    private static bool Detach(Building building, List<List<Block>> detached)
    {
        var leaving = 0;
        foreach (var part in detached)
        {
            leaving += part.Count;
        }

        if (leaving == 0)
        {
            return false;
        }

        // Every block leaving (no part stays) needs no marks: the building keeps none.
        if (leaving == building.Cells.Count)
        {
            building.KeepOnly(null);
            return false;
        }

        foreach (var part in detached)
        {
            foreach (var blk in part)
            {
                blk.cashedBranchId = Leaving;
            }
        }

        building.KeepOnly(blk => blk.cashedBranchId != Leaving);
        return true;
    }

    private static void Claim(Block block, int branch, List<Block> frontier, List<Block> claimed)
    {
        block.isChecked = true;
        block.cashedBranchId = branch;
        frontier.Add(block);
        claimed.Add(block);
    }

    private static int CountGrowing(int[] group, List<Block>[] frontier, int count)
    {
        var first = -1;
        for (var b = 0; b < count; b++)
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

    /// <summary>
    /// The search's branches, one per link: the group each belongs to, its last ring and all it claimed. One set is kept
    /// per site and reused by every split, so a split of thousands of blocks grows no lists it grew before.
    /// </summary>
    internal sealed class Branches
    {
        // A deleted block has six faces: never more links.
        private const int MaxLinks = 6;
        private readonly List<List<Block>> parts = new();
        private int partsUsed;

        public Branches()
        {
            for (var i = 0; i < MaxLinks; i++)
            {
                Frontier[i] = new List<Block>();
                Claimed[i] = new List<Block>();
            }
        }

        public List<Block> Links { get; private set; } = new();

        public int Count { get; private set; }

        public int[] Group { get; } = new int[MaxLinks];

        public List<Block>[] Frontier { get; } = new List<Block>[MaxLinks];

        public List<Block>[] Claimed { get; } = new List<Block>[MaxLinks];

        /// <summary>The spare ring a branch grows into.</summary>
        public List<Block> Next { get; set; } = new();

        /// <summary>The groups in the order of their first link, after <see cref="RootsInLinkOrder"/>.</summary>
        public List<int> Roots { get; } = new(MaxLinks);

        private readonly int[] linksPerRoot = new int[MaxLinks];

        /// <summary>A search from these links: each its own branch, having claimed its link.</summary>
        public void Begin(List<Block> links)
        {
            if (links.Count > MaxLinks)
            {
                throw new ArgumentException($"SplitSearch: {links.Count} links, a block has {MaxLinks} faces", nameof(links));
            }

            Links = links;
            Count = links.Count;
            partsUsed = 0;
            for (var i = 0; i < MaxLinks; i++)
            {
                Group[i] = i;
                Frontier[i].Clear();
                Claimed[i].Clear();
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

        /// <summary>An empty list for a part, one of the set's own.</summary>
        public List<Block> PartList()
        {
            if (partsUsed == parts.Count)
            {
                parts.Add(new List<Block>());
            }

            var part = parts[partsUsed++];
            part.Clear();
            return part;
        }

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

        /// <summary>Fills <see cref="Roots"/> in the order of their first link; returns the first group several links reach, which keeps the building, or -1.</summary>
        public int RootsInLinkOrder()
        {
            Roots.Clear();
            Array.Clear(linksPerRoot);
            for (var b = 0; b < Count; b++)
            {
                var r = Find(Group, b);
                if (linksPerRoot[r]++ == 0)
                {
                    Roots.Add(r);
                }
            }

            foreach (var r in Roots)
            {
                if (linksPerRoot[r] >= 2)
                {
                    return r;
                }
            }

            return -1;
        }

        /// <summary>
        /// Clears the search's marks from every block it claimed and every block of <paramref name="marked"/> (the parts
        /// marked as leaving), and lets go of the rings.
        /// </summary>
        public void Reset(List<List<Block>>? marked)
        {
            if (marked is not null)
            {
                foreach (var part in marked)
                {
                    Unmark(part);
                }
            }

            for (var i = 0; i < Count; i++)
            {
                Unmark(Claimed[i]);
                Claimed[i].Clear();
                Frontier[i].Clear();
            }

            Next.Clear();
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
