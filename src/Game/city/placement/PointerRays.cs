using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// The build controller's rays from the pointer: into the city (colliders outside the drag, obstacle and ignored layers,
/// and the placed blocks) and onto the drag plane that the camera's pan follows.
/// </summary>
internal sealed class PointerRays
{
    private readonly BuildController owner;
    private int inputAggregatorMask;
    private int compositeMask;
    private bool masksReady;

    public PointerRays(BuildController owner)
    {
        this.owner = owner;
    }

    private GameRuntime Runtime => owner.Runtime;

    /// <summary>Defines the city's layers once and reads the masks the rays use from them.</summary>
    public void EnsureMasks()
    {
        if (masksReady)
        {
            return;
        }

        var layers = Runtime.Layers;
        CityLayers.EnsureDefined(layers);
        inputAggregatorMask = CityLayers.Mask(layers, CityLayers.InputAggregator);
        compositeMask = ~(CityLayers.Mask(layers, CityLayers.InputAggregator) | CityLayers.Mask(layers, CityLayers.IgnoreRayCastCustom)
            | CityLayers.Mask(layers, CityLayers.IgnoreRaycast) | CityLayers.Mask(layers, CityLayers.EnvironmentObstacle));
        masksReady = true;
    }

    /// <summary>The nearest collider or placed block under the pointer, the aim raised above the finger when asked.</summary>
    public PointerHit CastPointer(bool withFingerOffset)
    {
        var camera = owner.MainCamera;
        var pointer = owner.Pointer();

        // Over a construction item's drag target the finger is on the interface: the world under it is not aimed at,
        // so a block brought back to the item (the bin) goes away.
        if (camera is null || Draggable.IsOverArmedTarget(pointer))
        {
            return PointerHit.None;
        }

        var aim = withFingerOffset ? pointer - new Vector2(0, BuildController.FingerOffset) : pointer;
        var ray = camera.ScreenPointToRay(aim);
        var best = PointerHit.None;
        if (PhysicsWorld.Of(Runtime).Raycast(ray, out var h, BuildController.RayLength, compositeMask))
        {
            best = new PointerHit(true, h.Tag, h.Transform.Position, h.Point, h.Normal, h.Distance, h.SceneObject);
        }

        if (GridRay.FirstPlacedBlock(owner.Site.Grid, ray, BuildController.RayLength, out var b) && b.Distance <= best.Distance)
        {
            best = b;
        }

        return best;
    }

    /// <summary>Where the finger meets the drag plane, or nothing.</summary>
    public RaycastHit? CastDragPlane()
    {
        if (owner.MainCamera is not { } camera || inputAggregatorMask == 0)
        {
            return null;
        }

        return PhysicsWorld.Of(Runtime).Raycast(camera.ScreenPointToRay(owner.Pointer()), out var h, BuildController.RayLength, inputAggregatorMask) ? h : null;
    }

    /// <summary>Logs what is known of the block a debug ray met.</summary>
    public void DebugRayCast(PointerHit hit)
    {
        if (hit.Tag == Kernel.Settings.T_Ground || owner.Site.Grid.GetInstance<Block>(BuildController.Round(hit.ObjectPosition)) is not { } block)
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
