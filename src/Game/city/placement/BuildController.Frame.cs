using System.Numerics;
using Burgmark.Engine.Physics;
using Burgmark.Engine.Platform;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>The build controller's frame: the game state picks the gesture (idle or build), and the pointer's rays.</summary>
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
        // While the tutorial's input lock is shown only its target may be tapped: the city takes no touch.
        if (UI.InputLockState.IsLocked)
        {
            return;
        }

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
            Kernel.Settings.T_Ground => hit.Point + new Vector3(0, groundDetectionOffset, 0),
            Kernel.Settings.T_Block => hit.ObjectPosition + hit.Normal,
            Kernel.Settings.T_Roof => hit.ObjectPosition,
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

    private void DebugRayCast(PointerHit hit)
    {
        if (hit.Tag == Kernel.Settings.T_Ground || Site.Grid.GetInstance<Block>(Round(hit.ObjectPosition)) is not { } block)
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
