using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>A building's mesh combining: its blocks are drawn as one batch, taken apart while one of them changes.</summary>
public abstract partial class Building
{
    private readonly List<Block> openedBlocks = new();
    private readonly List<Block> redrawnBlocks = new();
    private bool openInPart;

    /// <summary>Combines the blocks into chunks (once; a building open in part combines what is open) and hides the single blocks.</summary>
    public void BatchBlocks(BatchLog.Placemant placement)
    {
        batchLogs.Add(new BatchLog(placement, BatchTypes.Batch));
        if (IsBatched)
        {
            if (openInPart)
            {
                openInPart = false;
                if (Site.MeshBatcher.Batch(this))
                {
                    DisplayBlocks(false);
                }
                else
                {
                    DisplayBlocks(true);
                    IsBatched = false;
                }
            }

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
        openInPart = false;
    }

    /// <summary>
    /// Before blocks of a combined building are redrawn: only the chunks holding them open, and the blocks those held show
    /// on their own until the next combine, so a block dragged beside a large building never shows all of it block by
    /// block. A batcher that opens nothing in part shows the whole building.
    /// </summary>
    private void OpenFor(List<Block> redrawn)
    {
        if (!IsBatched)
        {
            return;
        }

        openedBlocks.Clear();
        if (!Site.MeshBatcher.OpenAround(this, redrawn, openedBlocks))
        {
            UnbatchBlocks(BatchLog.Placemant.buildingUpdate);
            return;
        }

        openInPart = true;
        foreach (var b in openedBlocks)
        {
            b.DisplayBlock(true);
        }

        openedBlocks.Clear();
    }

    /// <summary>
    /// A part cut off by a split from a combined whole: it keeps the whole's chunks that hold only its blocks and shows the
    /// rest of its blocks on their own; false when it keeps none.
    /// </summary>
    private bool AdoptChunks(Building whole)
    {
        openedBlocks.Clear();
        if (!Site.MeshBatcher.Adopt(this, whole, openedBlocks))
        {
            return false;
        }

        IsBatched = true;
        openInPart = true;
        DisplayBlocks(false);
        foreach (var b in openedBlocks)
        {
            b.DisplayBlock(true);
        }

        openedBlocks.Clear();
        return true;
    }

    /// <summary>A block joins a combined building: it shows on its own until the next combine takes it in.</summary>
    private void NoteJoinedWhileBatched()
    {
        if (IsBatched)
        {
            openInPart = true;
        }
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
