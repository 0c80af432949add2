using Burgmark.Engine.Platform;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>The grab gesture: a long-pressed placed block is sold and dragged on from where it stood.</summary>
public sealed partial class BuildController
{
    /// <summary>After a long press on a placed block: the building sells the block and a new one is dragged from there.</summary>
    private void GrabCell()
    {
        if (!CellSelected || CurrentCell is not { } cell)
        {
            return;
        }

        currentHoldTime = 0f;
        Site.selectedItemType = cell.Type;
        var pos = cell.Pos;
        currentPos = pos;
        if (!cell.Grab())
        {
            return;
        }

        if (Site.Grid.GetInstance<Cell>(pos) is not { } again)
        {
            Log.Error($"BuildController.GrabCell: no block was made again at {pos}");
            Deselect();
            return;
        }

        Select(again);
        draggedName = string.Empty;
        StateController.CurrentState = State.build;

        // The grabbed block stands where it was: only a move away from there is a change.
        _cachedPos = pos;
        Events.BlockMoved.Publish();
        LongTap.IsLongTapPressing = false;
        if (DisplayBin is { } display)
        {
            display();
        }
        else
        {
            WindowRequests.Current?.DisplayBin();
            ArmDragTargets();
        }
    }

    private void ArmDragTargets()
    {
        foreach (var target in Runtime.Scenes.FindAllOfType<Draggable>(includeInactive: true))
        {
            target.State = Draggable.States.Outside;
        }
    }
}
