using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

public abstract partial class Building
{
    /// <summary>
    /// Of the houses a block of a city being opened touches, the largest, to stay and take in the others; none when a
    /// merged building would not simply carry on their currency (another kind, or parts of different currencies), so
    /// that the merge goes the whole way.
    /// </summary>
    internal static Building? KeeperWhileOpening(List<Building> touched, StructureTypes type, Currency selected)
    {
        if (type != StructureTypes.Building)
        {
            return null;
        }

        Building? largest = null;
        foreach (var b in touched)
        {
            if (b.Type != StructureTypes.Building || b.Currency != selected)
            {
                return null;
            }

            if (largest is null || b.Cells.Count > largest.Cells.Count)
            {
                largest = b;
            }
        }

        return largest;
    }

    /// <summary>
    /// Takes <paramref name="joining"/> and every block of the other <paramref name="touched"/> buildings into this one,
    /// which ends as a building made for the merge would: last in the registry and among the structures, standing at
    /// the joining block, with the heights its parts announced. Only the blocks of the smaller parts move.
    /// </summary>
    internal void MergeWhileOpening(Block joining, List<Building> touched)
    {
        // The blocks staying remember this currency as the one to return to after a split, as moved blocks do.
        MarkJoin();
        Site.RemoveBuilding(this);
        Site.AddBuilding(this);
        GO.Transform.SetAsLastSibling();
        GO.Transform.Position = joining.Pos.ToVector3();
        Add(joining);
        foreach (var old in touched)
        {
            if (ReferenceEquals(old, this))
            {
                continue;
            }

            KeepApprovedHighPoint(old.ApprovedHighPoint);
            foreach (var cell in old.Cells)
            {
                if (cell is Block b)
                {
                    b.SetPrevBuildingSpec(old.Currency);
                    Add(b);
                    b.DisplayBlock(true);
                }
            }

            old.Suspend();
            old.Destroy();
        }
    }
}
