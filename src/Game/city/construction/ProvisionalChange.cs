using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// What making a block did to the buildings while the block is not yet placed, kept so that deleting the block
/// again (a refused release, a drag moving on) puts every building back exactly as it was: a joined building
/// keeps its records, and buildings that a merge absorbed come back themselves, with their currencies, instead
/// of as new buildings. The record holds only while nothing else changed the buildings; it is dropped once the
/// block is placed.
/// </summary>
internal sealed class ProvisionalChange
{
    private readonly Block block;
    private readonly Building target;
    private readonly bool isMerge;
    private readonly List<Absorbed> absorbed = new();
    private (long Stamp, Currency Currency) joinMark;
    private bool wasBatched;
    private long version = -1;

    private ProvisionalChange(Block block, Building target, bool isMerge)
    {
        this.block = block;
        this.target = target;
        this.isMerge = isMerge;
    }

    public static ProvisionalChange ForJoin(Block block, Building joined) =>
        new(block, joined, isMerge: false) { joinMark = joined.JoinMark, wasBatched = joined.IsBatched };

    public static ProvisionalChange ForMerge(Block block, Building merged) => new(block, merged, isMerge: true);

    /// <summary>Notes an absorbed building as it is before the merge touches it.</summary>
    public void Absorb(Building old)
    {
        var cells = new List<Cell>(old.Cells);
        var members = new List<(Block Block, Building? Previous, Currency ReturnsTo)>(cells.Count);
        foreach (var cell in cells)
        {
            if (cell is Block b)
            {
                members.Add((b, b.RawPrevBuilding, b.PrevBuildingSpec));
            }
        }

        absorbed.Add(new Absorbed(old, cells, members, old.IsBatched));
    }

    /// <summary>Called once the buildings are in their new shape.</summary>
    public void Seal()
    {
        version = block.Site.StructureVersion;
    }

    /// <summary>True while nothing but this block changed the buildings since it was made.</summary>
    public bool IsValidFor(Building owner) =>
        ReferenceEquals(owner, target) && !target.IsDestroyed && block.Site.StructureVersion == version;

    /// <summary>The block stays: absorbed buildings end for good.</summary>
    public void Commit()
    {
        foreach (var a in absorbed)
        {
            if (a.Building.IsSuspended)
            {
                a.Building.Destroy();
            }
        }

        absorbed.Clear();
    }

    /// <summary>The block goes before it was placed: the buildings return to what they were.</summary>
    public void Undo()
    {
        var pos = block.Pos.ToVector3();
        if (!isMerge)
        {
            target.RemoveJoined(block);
            target.JoinMark = joinMark;
            block.Site.StructureChanged();
            target.OnBlockChange(pos);
            target.dashboard?.Activate(false);
            if (wasBatched)
            {
                target.BatchBlocks(BatchLog.Placemant.batchPrevBuildingOnForbid);
            }

            return;
        }

        target.Destroy();
        for (var i = absorbed.Count - 1; i >= 0; i--)
        {
            var a = absorbed[i];
            a.Building.Revive(a.ListIndex, a.Cells);
            foreach (var (b, previous, returnsTo) in a.Members)
            {
                b.RestoreMembership(a.Building, previous, returnsTo);
                a.Building.SetParentFor(b);
            }
        }

        block.Site.StructureChanged();
        foreach (var a in absorbed)
        {
            a.Building.OnBlockChange(Vector3.Zero);
            if (a.WasBatched)
            {
                a.Building.BatchBlocks(BatchLog.Placemant.batchPrevBuildingOnForbid);
            }
        }

        absorbed.Clear();
    }

    /// <summary>Records where the absorbed building stood in the registry as it leaves it; they go back in reverse order.</summary>
    public void NoteListIndex(Building old, int index)
    {
        for (var i = 0; i < absorbed.Count; i++)
        {
            if (ReferenceEquals(absorbed[i].Building, old))
            {
                absorbed[i] = absorbed[i] with { ListIndex = index };
            }
        }
    }

    private sealed record Absorbed(Building Building, List<Cell> Cells, List<(Block Block, Building? Previous, Currency ReturnsTo)> Members, bool WasBatched)
    {
        public int ListIndex { get; init; } = -1;
    }
}
