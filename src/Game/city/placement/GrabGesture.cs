using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// The grab gesture of the build controller: after a long press on a placed block the building sells the block, a new
/// one is made where it stood, and the build state drags it on from there with the construction items shown as bins.
/// </summary>
internal sealed class GrabGesture
{
    private readonly BuildController owner;
    private readonly BuildGesture build;

    public GrabGesture(BuildController owner, BuildGesture build)
    {
        this.owner = owner;
        this.build = build;
    }

    /// <summary>Takes the selected placed block up; nothing happens without a selection or when its building keeps it.</summary>
    public void GrabCell()
    {
        if (!owner.CellSelected || owner.CurrentCell is not { } cell)
        {
            return;
        }

        owner.currentHoldTime = 0f;
        owner.Site.selectedItemType = cell.Type;
        var pos = cell.Pos;
        owner.currentPos = pos;
        if (!cell.Grab())
        {
            return;
        }

        if (owner.Site.Grid.GetInstance<Cell>(pos) is not { } again)
        {
            Log.Error($"BuildController.GrabCell: no block was made again at {pos}");
            owner.Deselect();
            return;
        }

        owner.Select(again);
        build.DraggedName = string.Empty;
        StateController.CurrentState = State.build;

        // The grabbed block stands where it was: only a move away from there is a change.
        build.ActedPos = pos;
        Events.BlockMoved.Publish();
        owner.LongTap.IsLongTapPressing = false;
        DisplayBin();
    }

    private void DisplayBin()
    {
        if (owner.DisplayBin is { } display)
        {
            display();
            return;
        }

        WindowRequests.Current?.DisplayBin();
        foreach (var target in owner.Runtime.Scenes.FindAllOfType<Draggable>(includeInactive: true))
        {
            target.State = Draggable.States.Outside;
        }
    }
}
