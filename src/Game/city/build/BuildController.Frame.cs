using System.Numerics;
using Burgmark.Engine.Input;
using Burgmark.Engine.Physics;
using Burgmark.Engine.Platform;
using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;

namespace Burgmark.Game.City;

/// <summary>The build controller's frame: the idle and build handling, the pointer's rays, grab, move and release.</summary>
public sealed partial class BuildController
{
    /// <summary>Each frame: the handling of the game state, then the decay of the drag vector.</summary>
    protected override void OnUpdate()
    {
        HandleState();
        ReduceDrag();
    }

    private void HandleState()
    {
        switch (StateController.CurrentState)
        {
            case State.idle:
                IdleState();
                break;
            case State.build:
                BuildState();
                break;
        }
    }

    // ---- rays ----

    /// <summary>
    /// The pointer's ray, 100 units long: the nearest of the scene's colliders outside the drag, obstacle and ignored
    /// layers, and of the placed blocks. In the build state the aim is raised above the finger. Sets <see cref="currentPos"/>.
    /// </summary>
    public PointerHit RayCast()
    {
        var hit = CastPointer(StateController.CurrentState == State.build);
        currentPos = hit.HasObject ? GetPointerGridPos(hit) : NoPosition;
        if (hit.HasObject && Settings().canDebugRayCast)
        {
            DebugRayCast(hit);
        }

        return hit;
    }

    /// <summary>The grid position a hit points at, by the tag of what was hit; components rounded half to even.</summary>
    public static Vector3Int GetPointerGridPos(PointerHit hit)
    {
        var p = hit.Tag switch
        {
            Persistence.Settings.T_Ground => hit.Point + new Vector3(0, groundDetectionOffset, 0),
            Persistence.Settings.T_Block => hit.ObjectPosition + hit.Normal,
            Persistence.Settings.T_Roof => hit.ObjectPosition,
            _ => hit.Point,
        };
        return Round(p);
    }

    /// <summary>Each component to the nearest whole number, halves to the even neighbour.</summary>
    public static Vector3Int Round(Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));

    /// <summary>A hit on an object tagged "LevelBound": the edge of the city.</summary>
    public static bool IsPlacedOnObstacle(PointerHit hit) => hit.HasObject && hit.Tag == CityLayers.LevelBoundTag;

    /// <summary>Inside the bounds and not on the city's edge; nothing calls it.</summary>
    public bool IsValid(Vector3Int position, PointerHit hit) => Site.IsInsideGrid(position) && !IsPlacedOnObstacle(hit);

    /// <summary>Whether the dragged block may enter a position: bounds, the city's edge, a taken cell, ground.</summary>
    public Licence GetMovementLicence(Vector3Int position, PointerHit hit) => Site.GetMovementLicence(position, IsPlacedOnObstacle(hit));

    private PointerHit CastPointer(bool withFingerOffset)
    {
        var camera = MainCamera;
        var pointer = Pointer();

        // Over a construction item's drag target the finger is on the interface: the world under it is not aimed at,
        // so a block brought back to the item (the bin) goes away.
        if (camera is null || Draggable.IsOverArmedTarget(pointer))
        {
            return PointerHit.None;
        }

        var aim = withFingerOffset ? pointer - new Vector2(0, FingerOffset) : pointer;
        var ray = camera.ScreenPointToRay(aim);
        var best = PointerHit.None;
        if (PhysicsWorld.Of(Runtime).Raycast(ray, out var h, RayLength, compositeMask))
        {
            best = new PointerHit(true, h.Tag, h.Transform.Position, h.Point, h.Normal, h.Distance, h.SceneObject);
        }

        if (GridRay.FirstPlacedBlock(Site.Grid, ray, RayLength, out var b) && b.Distance <= best.Distance)
        {
            best = b;
        }

        return best;
    }

    /// <summary>Where the finger meets the drag plane, or nothing.</summary>
    private RaycastHit? CastDragPlane()
    {
        if (MainCamera is not { } camera || inputAggregatorMask == 0)
        {
            return null;
        }

        return PhysicsWorld.Of(Runtime).Raycast(camera.ScreenPointToRay(Pointer()), out var h, RayLength, inputAggregatorMask) ? h : null;
    }

    // ---- idle ----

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
            if (hit.HasObject && EditingEnabled && hit.Tag == Persistence.Settings.T_Block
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

    // ---- grab ----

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
            UI.UiController.Instance?.DisplayBin();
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

    // ---- build ----

    private void BuildState()
    {
        var input = Input();
        var hit = RayCast();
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
        var carried = (cell as Block)?.SpecializationName ?? string.Empty;
        cell.Move(currentPos, licence);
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

    private void DebugRayCast(PointerHit hit)
    {
        if (hit.Tag == Persistence.Settings.T_Ground || Site.Grid.GetInstance<Block>(Round(hit.ObjectPosition)) is not { } block)
        {
            return;
        }

        Log.Debug("Block Relation is: " + (block.GO?.Name ?? string.Empty));
        Log.Debug("BlockList Count = " + (block.Building?.Cells.Count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Debug("Relations:\nLeftBlock = " + block.LeftBlock?.Pos + "\nRightBlock = " + block.RightBlock?.Pos
            + "\nForwardBlock = " + block.ForwardBlock?.Pos + "\nBackwardBlock = " + block.BackwardBlock?.Pos);
        Log.Debug("DoorWallIndex is " + block.DoorWallIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Debug("Specialization is : " + block.SpecializationName);
        Log.Debug("BlockLinks count is " + block.BlockLinks.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
