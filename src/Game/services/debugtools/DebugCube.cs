using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Services.DebugTools;

/// <summary>A short-lived marker cube: its collider is off at once (it must never catch a tap) and it is gone after <see cref="lifeTime"/>.</summary>
public sealed class DebugCube : Component
{
    public const float lifeTime = 0.3f;

    protected override void OnStart()
    {
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        Destroy(SceneObject, lifeTime);
    }
}

/// <summary>Drops a marker cube at a world position, to see where a computed point lies.</summary>
public static class DebugCubeTool
{
    public const float size = 0.5f;
    public const string MeshName = "Meshes/DebugCube";

    /// <summary>The marker's colour: a loud magenta nothing else in the town wears.</summary>
    public static readonly Color32 Color = new(230, 30, 200);

    public static SceneObject Spawn(Vector3 position)
    {
        var cube = new SceneObject(nameof(DebugCube));
        cube.Transform.Position = position;
        cube.Transform.LocalScale = new Vector3(size);
        if (cube.Runtime is { } runtime)
        {
            cube.AddComponent<MeshFilter>().SharedMesh = runtime.Resources.GetOrCreate(MeshName, static () =>
            {
                var b = new MeshBuilder();
                MeshKit.Box(b, new Vector3(-0.5f), new Vector3(0.5f), Color);
                return b.ToMesh(nameof(DebugCube));
            });
        }

        cube.AddComponent<MeshRenderer>();
        cube.AddComponent<BoxCollider>();
        cube.AddComponent<DebugCube>();
        return cube;
    }

    /// <summary>At the cell (x, y) of the ground grid, one unit up.</summary>
    public static SceneObject Spawn((int X, int Y) position) => Spawn(new Vector3(position.X, 1f, position.Y));

    public static SceneObject Spawn(int x, int y) => Spawn((x, y));

    /// <summary>The debug panel's button: a cube on the cell the middle of the screen looks at; none, logged, without a camera.</summary>
    public static SceneObject? SpawnAtScreenCentre(Engine.Core.GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Camera.MainOf(runtime) is not { } camera
            || camera.ScreenPointToRay(camera.ScreenSize / 2f) is var ray && ray.IntersectPlane(Vector3.UnitY, Vector3.UnitY) is not { } distance)
        {
            runtime.Logger.Warning("DebugCubeTool: no camera looks at the ground; no cube");
            return null;
        }

        var point = ray.GetPoint(distance);
        return Spawn((int)MathF.Round(point.X), (int)MathF.Round(point.Z));
    }
}
