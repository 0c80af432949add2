using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// Whether a grid point stands over ground: a ray from 100 units above straight down onto the layers "Ground" and
/// "EnvironmentObstacle" must first meet a collider tagged "Ground". An obstacle over the ground makes the point not on
/// ground; blocks are on neither layer, so upper floors count as over ground.
/// </summary>
public sealed class PhysicsGroundProbe : IGroundProbe
{
    public const float RayHeight = 100f;

    private readonly GameRuntime runtime;

    public PhysicsGroundProbe(GameRuntime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    public bool IsOnGround(Vector3 point)
    {
        var layers = runtime.Layers;
        var mask = CityLayers.Mask(layers, CityLayers.Ground) | CityLayers.Mask(layers, CityLayers.EnvironmentObstacle);
        var ray = new Ray(new Vector3(point.X, point.Y + RayHeight, point.Z), -Vector3.UnitY);
        return PhysicsWorld.Of(runtime).Raycast(ray, out var hit, float.PositiveInfinity, mask) && hit.Tag == Settings.T_Ground;
    }
}
