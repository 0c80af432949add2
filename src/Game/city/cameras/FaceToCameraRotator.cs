using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Cameras;

/// <summary>Keeps an object (a sign, a dashboard) facing the same way as the camera.</summary>
public sealed class FaceToCameraRotator : Component
{
    private static readonly RuntimeLocal<Holder> Shared = new(() => new Holder());

    /// <summary>The camera every rotator follows; the main camera's unless set.</summary>
    public static Transform? cameraTransform
    {
        get => Shared.Value.Camera;
        set => Shared.Value.Camera = value;
    }

    protected override void OnStart()
    {
        if (cameraTransform is not { } t || !t.SceneObject.IsAlive)
        {
            cameraTransform = Camera.MainOf(Runtime)?.Transform;
        }

        Turn();
    }

    protected override void OnUpdate() => Turn();

    private void Turn()
    {
        if (cameraTransform is { } camera && camera.SceneObject.IsAlive)
        {
            Transform.LookAt(Transform.Position + camera.Forward, camera.Up);
        }
    }

    private sealed class Holder
    {
        public Transform? Camera { get; set; }
    }
}
