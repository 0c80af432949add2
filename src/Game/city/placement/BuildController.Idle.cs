using System.Numerics;
using Burgmark.Engine.Input;
using Burgmark.Engine.UI;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>The idle gesture: select and tap a cell, pan the camera, and a long press that grabs a placed block.</summary>
public sealed partial class BuildController
{
    private void IdleState()
    {
        var input = Input();
        if (input is null)
        {
            return;
        }

        if (input.PointerHeld)
        {
            var hit = RayCast();
            SelectCell(hit);
            DefineDrag(hit, input);
            if (hit.HasObject && EditingEnabled && hit.Tag == Kernel.Settings.T_Block
                && currentHoldTime > Settings().HoldTime + Settings().HoldDelayTime)
            {
                GrabCell();
            }
        }

        if (input.PointerReleasedThisFrame && StateController.CurrentState == State.idle)
        {
            LongTap.IsLongTapPressing = false;
            hasMousePositionCached = false;
            currentHoldTime = 0f;
            if (CellSelected && CurrentCell is { } cell && !IsTapTshreshholdExceeded())
            {
                cell.Touch();
            }

            Deselect();
        }
    }

    /// <summary>Selects the cell stored at the hit object's position; outside the grid nothing changes.</summary>
    private void SelectCell(PointerHit hit)
    {
        if (!hit.HasObject)
        {
            return;
        }

        var p = Round(hit.ObjectPosition);
        if (!Site.IsInsideGrid(p))
        {
            return;
        }

        if (Site.Grid.GetInstance<Cell>(p) is { } cell)
        {
            Select(cell);
        }
        else
        {
            Deselect();
        }
    }

    private void DefineDrag(PointerHit hit, InputState input)
    {
        hitOnGround = CastDragPlane();
        if (!hasMousePositionCached)
        {
            hasMousePositionCached = true;
            cachedMouseCanvasPosition = new Vector3(input.PointerPosition, 0f);
            if (hitOnGround is { } start)
            {
                cachedMouseWorldPosition = start.Point;
            }
        }

        if (!NavigationEnabled)
        {
            return;
        }

        // A press that began on the interface (a button, a window, the fade over a town still opening) moves no town.
        if (UiSystem.Get(Runtime)?.PointerCapturedByUi == true)
        {
            drag = Vector3.Zero;
            return;
        }

        if (hitOnGround is { } now)
        {
            mouseWorldPosition = now.Point;
        }

        drag = cachedMouseWorldPosition - mouseWorldPosition;
        if (IsTapTshreshholdExceeded())
        {
            LongTap.IsLongTapPressing = false;
            return;
        }

        // Still a tap or a long press: no pan, and the hold time grows.
        drag = Vector3.Zero;
        currentHoldTime += Runtime.Time.DeltaTime;
        if (!hit.HasObject || (InputState.IsMobilePlatform && input.TouchCount > 1))
        {
            return;
        }

        if (CurrentCell is Block)
        {
            if (currentHoldTime > Settings().HoldDelayTime)
            {
                LongTap.IsLongTapPressing = true;
            }

            return;
        }

        LongTap.IsLongTapPressing = false;
    }

    /// <summary>After the state handling: the drag vector glides out while the finger does not drive it.</summary>
    private void ReduceDrag()
    {
        var input = Input();
        var held = input?.PointerHeld ?? false;
        var state = StateController.CurrentState;
        var acts = !held || state is State.build or State.ui || (state == State.idle && (input?.PointerPressedThisFrame ?? false));
        if (!acts)
        {
            return;
        }

        drag *= Settings().DragReduceFactor;
        if (drag.Length() <= DragThresholdUtil.GetSensitivityCorrectByDPI(0.1f))
        {
            drag = Vector3.Zero;
            hasMousePositionCached = false;
        }
    }
}
