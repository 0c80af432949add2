/*
 * Carries the dragged block through the build state, one grid cell at a time. Each frame the
 * raycast refreshes currentPos, and only a changed position moves the selected block or, with none
 * selected, creates one. A move yields a new cell instance, so selection, dragged name and
 * previous structure are handed over each time. Release then settles the block and clears that
 * shared state.
 */
using Burgmark.Engine.Platform;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>The build gesture: the dragged block follows the finger over permitted cells and is built or removed on release.</summary>
public sealed partial class BuildController
{
    private void BuildState()
    {
        var input = Input();
        var hit = RayCast();
        // RayCast has just set currentPos. GrabCell presets _cachedPos to the grabbed cell, so a
        // held block stays put until the pointer leaves it.
        if (currentPos != _cachedPos)
        {
            _cachedPos = currentPos;
            if (CellSelected)
            {
                MoveCell(hit);
            }
            else
            {
                NewBlock(hit);
            }
        }

        if (input?.PointerReleasedThisFrame ?? false)
        {
            StateController.CurrentState = State.idle;
        }
    }

    private void NewBlock(PointerHit hit)
    {
        if (GetMovementLicence(currentPos, hit).IsAllowed)
        {
            Select(CreateCell(Site.selectedItemType, currentPos));
            draggedName = string.Empty;
            return;
        }

        Deselect();
    }

    private void MoveCell(PointerHit hit)
    {
        if (CurrentCell is not { } cell)
        {
            Deselect();
            return;
        }

        var licence = GetMovementLicence(currentPos, hit);
        // Read before Move, since the block is replaced by another instance.
        var carried = (cell as Block)?.SpecializationName ?? string.Empty;
        cell.Move(currentPos, licence);
        // Move's success is judged from the grid: a different cell must now stand at currentPos.
        if (licence.IsAllowed && Site.Grid.GetInstance<Cell>(currentPos) is { } moved && !ReferenceEquals(moved, cell))
        {
            Events.BlockMoved.Publish();
            Select(moved);
            draggedName = carried;
            LeaveStructure();
            _prevStructure = moved.Structure;
            return;
        }

        // The dragged block is gone; the next permitted position makes a new one.
        Deselect();
    }

    private void LeaveStructure()
    {
        // Compares against CurrentCell, so callers select the new cell first and overwrite or
        // clear _prevStructure only afterwards.
        if (_prevStructure is { } previous && !ReferenceEquals(previous, CurrentCell?.Structure))
        {
            previous.OnLeave();
        }
    }

    /// <summary>Ends a build action: the block's building builds it (paid) or removes it.</summary>
    public void Release()
    {
        if (!CellSelected || CurrentCell is not { } cell)
        {
            return;
        }

        var licence = cell.Release();
        if (licence.IsAllowed)
        {
            Site.LastBuildedCell = cell;
            Events.BlockBuilded.Publish();
        }
        else
        {
            LeaveStructure();
            Log.Info("MoveCellInHell");
        }

        CurrentCell = null;
        currentHoldTime = 0f;
        CellSelected = false;
        _prevStructure = null;
    }
}
