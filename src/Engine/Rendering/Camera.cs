using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Rendering;

/// <summary>
/// A perspective camera on its object's transform: it looks along the transform's forward (+Z) with its up.
/// The one on the object tagged "MainCamera" is <see cref="Main"/>; the window draws the scene through it.
/// </summary>
public sealed class Camera : EngineComponent
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 14f;

    public float Near { get; set; } = 10f;

    public float Far { get; set; } = 600f;

    /// <summary>Drawn where nothing else is; the fog colour, so nothing shows past the water.</summary>
    public Color32 ClearColor { get; set; } = Palette.Fog;

    /// <summary>Distance from the camera where haze begins.</summary>
    public float FogStart { get; set; } = 66f;

    /// <summary>Distance over which haze grows to <see cref="FogMaximum"/>.</summary>
    public float FogRange { get; set; } = 59f;

    public float FogMaximum { get; set; } = 0.42f;

    public Color32 FogColor { get; set; } = Palette.Fog;

    /// <summary>Mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Lower depth draws first when several cameras draw.</summary>
    public float Depth { get; set; }

    /// <summary>The enabled camera on the first active object tagged "MainCamera", or null.</summary>
    public static Camera? Main => MainOf(GameRuntime.Current);

    public static Camera? MainOf(GameRuntime? runtime)
    {
        if (runtime is null)
        {
            return null;
        }

        // By index: asked every frame, and an enumerator over the read-only list would be a new object each time.
        var cameras = RenderWorld.Of(runtime).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.IsActiveAndEnabled && cam.SceneObject.CompareTag(MainCameraTag))
            {
                return cam;
            }
        }

        return null;
    }

    /// <summary>The screen this camera draws to (the runtime's screen).</summary>
    public Vector2 ScreenSize => ScreenInfo.Of(SceneObject.Runtime).Size;

    /// <summary>This camera's view as numbers, for a screen of the given size (the runtime's screen by default).</summary>
    public CameraMath GetMath(Vector2? screen = null) =>
        new(Transform.Position, Transform.Rotation, FieldOfView, Near, Far, screen ?? ScreenSize);

    public Ray ScreenPointToRay(Vector2 screenPoint) => GetMath().ScreenPointToRay(screenPoint);

    /// <summary>Screen pixels (y down) and, in Z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => GetMath().WorldToScreen(world);

    /// <summary>A screen point (x, y) at distance z in front of the camera, as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => GetMath().ScreenToWorld(new Vector2(screen.X, screen.Y), screen.Z);

    /// <summary>A screen point as 0..1 of the screen, y up, as viewport coordinates are.</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var size = ScreenSize;
        return new Vector2(screen.X / Math.Max(1f, size.X), 1f - (screen.Y / Math.Max(1f, size.Y)));
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime).Add(this);

    protected internal override void OnDisabled() => SceneObject.Runtime?.GetService<RenderWorld>()?.Remove(this);

    protected internal override void OnDestroyed() => SceneObject.Runtime?.GetService<RenderWorld>()?.Remove(this);
}

/// <summary>
/// The sun: a directional light shining along its transform's forward, with the sky and ground ambient of the
/// hemisphere light. The first enabled one in the scene lights everything.
/// </summary>
public sealed class Light : EngineComponent
{
    /// <summary>Sun colour × intensity, linear multipliers of the albedo.</summary>
    public Vector3 Color { get; set; } = new Vector3(1.00f, 0.94f, 0.84f) * 0.66f;

    public Vector3 SkyAmbient { get; set; } = new Vector3(0.80f, 0.86f, 0.95f) * 0.50f;

    public Vector3 GroundAmbient { get; set; } = new Vector3(0.86f, 0.80f, 0.70f) * 0.36f;

    /// <summary>Unit vector toward the sun (the opposite of where it shines).</summary>
    public Vector3 DirectionToLight => -Transform.Forward;

    /// <summary>The town's sun at no twist: normalize(0.55, 0.75, −0.36) toward the light.</summary>
    public static Vector3 DefaultDirectionToLight => Vector3.Normalize(new Vector3(0.55f, 0.75f, -0.36f));

    /// <summary>
    /// The horizontal view direction at which <see cref="DirectionToLight"/> holds as set. When it is set the sun turns
    /// about the vertical with the view (<see cref="DirectionToLightSeenAlong"/>), so every twist of the camera shows the
    /// same lit, sunny and shady faces and an orbit never shows a town of dark walls. Null keeps the sun fixed in the world.
    /// </summary>
    public Vector3? ViewForwardAtRest { get; set; }

    /// <summary>The direction toward the sun for a view looking along <paramref name="viewForward"/>.</summary>
    public Vector3 DirectionToLightSeenAlong(Vector3 viewForward)
    {
        var toLight = DirectionToLight;
        if (ViewForwardAtRest is not { } rest)
        {
            return toLight;
        }

        var from = new Vector2(rest.X, rest.Z);
        var to = new Vector2(viewForward.X, viewForward.Z);
        if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f)
        {
            // Looking straight down (or a degenerate rest direction): no yaw to follow.
            return toLight;
        }

        from = Vector2.Normalize(from);
        to = Vector2.Normalize(to);

        // The turn about +Y that carries the rest view onto this one: +90° carries +Z onto +X.
        var angle = MathF.Atan2((from.Y * to.X) - (from.X * to.Y), Vector2.Dot(from, to));
        return Vector3.Normalize(Vector3.Transform(toLight, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)));
    }

    /// <summary>Points the light so that <see cref="DirectionToLight"/> is <paramref name="towardLight"/>.</summary>
    public void SetDirectionToLight(Vector3 towardLight) =>
        Transform.Rotation = EulerMath.LookRotation(-Vector3.Normalize(towardLight), MathF.Abs(towardLight.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

    /// <summary>The first enabled light on an active object, or null.</summary>
    public static Light? FindSun(GameRuntime? runtime)
    {
        if (runtime is null)
        {
            return null;
        }

        foreach (var l in RenderWorld.Of(runtime).Lights)
        {
            if (l.IsActiveAndEnabled)
            {
                return l;
            }
        }

        return null;
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime).Add(this);

    protected internal override void OnDisabled() => SceneObject.Runtime?.GetService<RenderWorld>()?.Remove(this);

    protected internal override void OnDestroyed() => SceneObject.Runtime?.GetService<RenderWorld>()?.Remove(this);
}
