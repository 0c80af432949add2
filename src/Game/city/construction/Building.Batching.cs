using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>A building's mesh combining: its blocks are drawn as one batch, taken apart while one of them changes.</summary>
public abstract partial class Building
{
    /// <summary>Combines the blocks into chunks (once) and hides the single blocks.</summary>
    public void BatchBlocks(BatchLog.Placemant placement)
    {
        batchLogs.Add(new BatchLog(placement, BatchTypes.Batch));
        if (IsBatched)
        {
            return;
        }

        if (Site.MeshBatcher.Batch(this))
        {
            DisplayBlocks(false);
            IsBatched = true;
        }
    }

    /// <summary>Shows the single blocks again.</summary>
    public void UnbatchBlocks(BatchLog.Placemant placement)
    {
        if (!IsBatched)
        {
            return;
        }

        batchLogs.Add(new BatchLog(placement, BatchTypes.UnBatch));
        Site.MeshBatcher.Unbatch(this);
        DisplayBlocks(true);
        IsBatched = false;
    }

    public void DisplayBlocks(bool value)
    {
        foreach (var cell in Cells)
        {
            if (cell is Block b)
            {
                b.DisplayBlock(value);
            }
        }
    }

    public void Tint(bool value) => Site.MeshBatcher.Tint(this, value);

    public void DisplayBoosters(bool value) => Tint(value);

    public void JumpUp() => Site.MeshBatcher.PlayJump(this);
}
