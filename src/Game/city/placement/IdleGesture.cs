using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// The idle gesture of the build controller: it selects the block under the finger, tells a tap from a long press and
/// from a pan, feeds the camera's pan with the drag vector and hands a long-pressed placed block to the grab.
/// </summary>
internal sealed class IdleGesture
{
    private readonly BuildController owner;
    private readonly GrabGesture grab;
    private Vector3 pressCanvasPosition;
    private Vector3 pressWorldPosition;
    private Vector3 pointerWorldPosition;

    public IdleGesture(BuildController owner, GrabGesture grab)
    {
        this.owner = owner;
        this.grab = grab;
    }

    /// <summary>The last hit of the pointer's ray against the drag plane.</summary>
    public RaycastHit? HitOnGround { get; private set; }

    /// <summary>How long the current press has stayed within the tap radius, seconds.</summary>
    public float HoldTime { get; set; }

    private SettingsData Settings => owner.Site.Settings;

    /// <summary>One frame of the idle state.</summary>
    public void Update()
    {
        if (owner.Input() is not { } input)
        {
            return;
        }

        if (input.PointerHeld)
        {
            Hold(input);
        }

        if (input.PointerReleasedThisFrame && StateController.CurrentState == State.idle)
        {
            Lift();
        }
    }

    /// <summary>True when the pointer has left the tap radius around where the press began (screen pixels, not scaled).</summary>
    public bool IsTapThresholdExceeded()
    {
        var pointer = owner.Pointer();
        return Vector2.Distance(pointer, new Vector2(pressCanvasPosition.X, pressCanvasPosition.Y)) > Settings.TapRadiusThreshold;
    }

    /// <summary>Forgets the press: the drag vector stops and the next frame caches the press afresh.</summary>
    public void ForgetPress()
    {
        BuildController.drag = Vector3.Zero;
        BuildController.hasMousePositionCached = false;
        pressCanvasPosition = new Vector3(owner.Pointer(), 0f);
        if (HitOnGround is { } h)
        {
            pressWorldPosition = h.Point;
        }

        CameraController.Instance?.StopCamera();
    }

    /// <summary>After the state handling: the drag vector glides out while the finger does not drive it.</summary>
    public void ReduceDrag()
    {
        var input = owner.Input();
        var held = input?.PointerHeld ?? false;
        var state = StateController.CurrentState;
        var acts = !held || state is State.build or State.ui || (state == State.idle && (input?.PointerPressedThisFrame ?? false));
        if (!acts)
        {
            return;
        }

        BuildController.drag *= Settings.DragReduceFactor;
        if (BuildController.drag.Length() <= DragThresholdUtil.GetSensitivityCorrectByDPI(0.1f))
        {
            BuildController.drag = Vector3.Zero;
            BuildController.hasMousePositionCached = false;
        }
    }

    private void Hold(InputState input)
    {
        var hit = owner.RayCast();
        SelectCell(hit);
        DefineDrag(hit, input);
        if (hit.HasObject && BuildController.EditingEnabled && hit.Tag == Kernel.Settings.T_Block
            && HoldTime > Settings.HoldTime + Settings.HoldDelayTime)
        {
            grab.GrabCell();
        }
    }

    /// <summary>The finger lifted in the idle state: a press that stayed within the tap radius touches the selected block.</summary>
    private void Lift()
    {
        owner.LongTap.IsLongTapPressing = false;
        BuildController.hasMousePositionCached = false;
        HoldTime = 0f;
        if (owner.CellSelected && owner.CurrentCell is { } cell && !IsTapThresholdExceeded())
        {
            cell.Touch();
        }

        owner.Deselect();
    }

    /// <summary>Selects the cell stored at the hit object's position; outside the grid nothing changes.</summary>
    private void SelectCell(PointerHit hit)
    {
        if (!hit.HasObject)
        {
            return;
        }

        var p = BuildController.Round(hit.ObjectPosition);
        if (!owner.Site.IsInsideGrid(p))
        {
            return;
        }

        if (owner.Site.Grid.GetInstance<Cell>(p) is { } cell)
        {
            owner.Select(cell);
        }
        else
        {
            owner.Deselect();
        }
    }

    private void DefineDrag(PointerHit hit, InputState input)
    {
        HitOnGround = owner.Rays.CastDragPlane();
        CachePress(input);
        if (!BuildController.NavigationEnabled)
        {
            return;
        }

        // A press that began on the interface (a button, a window, the fade over a town still opening) moves no town.
        if (UiSystem.Get(owner.Runtime)?.PointerCapturedByUi == true)
        {
            BuildController.drag = Vector3.Zero;
            return;
        }

        if (HitOnGround is { } now)
        {
            pointerWorldPosition = now.Point;
        }

        BuildController.drag = pressWorldPosition - pointerWorldPosition;
        if (IsTapThresholdExceeded())
        {
            owner.LongTap.IsLongTapPressing = false;
            return;
        }

        // Still a tap or a long press: no pan, and the hold time grows.
        BuildController.drag = Vector3.Zero;
        HoldTime += owner.Runtime.Time.DeltaTime;
        if (hit.HasObject && !(InputState.IsMobilePlatform && input.TouchCount > 1))
        {
            ShowRing();
        }
    }

    /// <summary>The first frame of a press remembers where it began, on the screen and on the drag plane.</summary>
    private void CachePress(InputState input)
    {
        if (BuildController.hasMousePositionCached)
        {
            return;
        }

        BuildController.hasMousePositionCached = true;
        pressCanvasPosition = new Vector3(input.PointerPosition, 0f);
        if (HitOnGround is { } start)
        {
            pressWorldPosition = start.Point;
        }
    }

    /// <summary>The long-press ring shows over a placed block once the press has lasted the delay.</summary>
    private void ShowRing()
    {
        if (owner.CurrentCell is Block)
        {
            if (HoldTime > Settings.HoldDelayTime)
            {
                owner.LongTap.IsLongTapPressing = true;
            }

            return;
        }

        owner.LongTap.IsLongTapPressing = false;
    }
}
