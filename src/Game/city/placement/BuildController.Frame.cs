using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>The build controller's frame: the game state picks the gesture (idle or build), and the pointer's rays.</summary>
public sealed partial class BuildController
{
    /// <summary>The pointer's rays into the city and onto the drag plane.</summary>
    internal PointerRays Rays => rays;

    /// <summary>Each frame: the handling of the game state, then the decay of the drag vector.</summary>
    protected override void OnUpdate()
    {
        HandleState();
        idle.ReduceDrag();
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
                idle.Update();
                break;
            case State.build:
                build.Update();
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
        var hit = rays.CastPointer(StateController.CurrentState == State.build);
        currentPos = hit.HasObject ? GetPointerGridPos(hit) : NoPosition;
        if (hit.HasObject && Site.Settings.canDebugRayCast)
        {
            rays.DebugRayCast(hit);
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
}
