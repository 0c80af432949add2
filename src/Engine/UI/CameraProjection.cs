using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.UI;

/// <summary>
/// The projection of a live camera for world-anchored widgets: each call asks its source for the camera and the
/// screen, so the widgets follow every move, turn and zoom of the view the window draws. The matrices are worked out
/// again only when the view has changed. No camera (or a disabled one) projects nothing, which hides the widgets.
/// </summary>
public sealed class CameraProjection : IWorldToScreen
{
    private readonly Func<Camera?> _camera;
    private readonly Func<Vector2> _screen;
    private CameraMath _math;
    private Matrix4x4 _viewProjection;
    private Vector3 _forward;
    private float _focalPixels;
    private bool _computed;

    /// <param name="camera">The camera to project through, asked at every call.</param>
    /// <param name="screen">The screen in pixels the widgets are placed on.</param>
    public CameraProjection(Func<Camera?> camera, Func<Vector2> screen)
    {
        _camera = camera ?? throw new ArgumentNullException(nameof(camera));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
    }

    public Vector3? WorldToScreen(Vector3 world)
    {
        if (!Refresh())
        {
            return null;
        }

        // Nothing nearer than the near plane is drawn in the scene, so nothing there is anchored either.
        var depth = Vector3.Dot(world - _math.Position, _forward);
        if (!(depth > _math.Near))
        {
            return null;
        }

        var clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
        if (!(MathF.Abs(clip.W) > 1e-12f))
        {
            return null;
        }

        var screen = _math.Screen;
        return new Vector3(((clip.X / clip.W) + 1f) * 0.5f * screen.X, (1f - (clip.Y / clip.W)) * 0.5f * screen.Y, depth);
    }

    public float PixelsPerUnitAt(float depth) => Refresh() && depth > 0f ? _focalPixels / depth : 0f;

    private bool Refresh()
    {
        if (_camera() is not { IsActiveAndEnabled: true } camera)
        {
            return false;
        }

        var math = camera.GetMath(_screen());
        if (_computed && math == _math)
        {
            return true;
        }

        _math = math;
        _viewProjection = math.ViewProjection;
        _forward = math.Forward;
        _focalPixels = math.Screen.Y * 0.5f / MathF.Tan(Math.Clamp(math.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        _computed = true;
        return true;
    }
}
