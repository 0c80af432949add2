using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>
/// Projects world points onto the screen: the 3D camera's side of world-anchored widgets and world text.
/// </summary>
public interface IWorldToScreen
{
    /// <summary>
    /// The screen point (pixels, y down) of a world point, with its depth in front of the camera in Z;
    /// null when the point is behind the camera (or on its near plane).
    /// </summary>
    Vector3? WorldToScreen(Vector3 world);

    /// <summary>How many screen pixels one world unit spans at a depth in front of the camera.</summary>
    float PixelsPerUnitAt(float depth);
}

/// <summary>A plain perspective camera as a projector (tests, previews, and a stand-in until the game camera is wired).</summary>
public sealed class PerspectiveProjection : IWorldToScreen
{
    public PerspectiveProjection(Vector3 position, Vector3 target, Vector3 up, float verticalFovDegrees, Vector2 screenSize, float near = 0.1f)
    {
        Position = position;
        Forward = Vector3.Normalize(target - position);
        Right = Vector3.Normalize(Vector3.Cross(Forward, up));
        Up = Vector3.Cross(Right, Forward);
        VerticalFovDegrees = verticalFovDegrees;
        ScreenSize = screenSize;
        Near = near;
    }

    public Vector3 Position { get; }

    public Vector3 Forward { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    public float VerticalFovDegrees { get; }

    public Vector2 ScreenSize { get; }

    public float Near { get; }

    /// <summary>Pixels per world unit at depth 1.</summary>
    public float FocalPixels => ScreenSize.Y * 0.5f / MathF.Tan(VerticalFovDegrees * MathF.PI / 360f);

    public Vector3? WorldToScreen(Vector3 world)
    {
        var d = world - Position;
        var depth = Vector3.Dot(d, Forward);
        if (!(depth > Near))
        {
            return null;
        }

        var f = FocalPixels / depth;
        var x = (ScreenSize.X * 0.5f) + (Vector3.Dot(d, Right) * f);
        var y = (ScreenSize.Y * 0.5f) - (Vector3.Dot(d, Up) * f);
        return new Vector3(x, y, depth);
    }

    public float PixelsPerUnitAt(float depth) => depth > 0f ? FocalPixels / depth : 0f;
}

/// <summary>
/// Places a widget, each frame, where a world point shows on screen (a building's dashboard, a price tag, an area sign).
/// The widget is hidden while the point is behind the camera, or while the view is zoomed out past
/// <see cref="HideBelowPixelsPerUnit"/>. Siblings carrying anchors are drawn far to near.
/// </summary>
public sealed class WorldAnchor : EngineComponent
{
    /// <summary>The object to follow; when null, <see cref="WorldPosition"/> is used.</summary>
    public Transform? Target { get; set; }

    public Vector3 WorldPosition { get; set; }

    /// <summary>Added to the followed point, in world units.</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>Added on screen after projecting, in canvas units (y up).</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>When true, the widget's scale follows the zoom: pixels per world unit over <see cref="ReferencePixelsPerUnit"/>.</summary>
    public bool ScaleWithZoom { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 42f;

    public float MinScale { get; set; } = 0.25f;

    public float MaxScale { get; set; } = 4f;

    /// <summary>Hidden while one world unit spans fewer pixels than this (0: never).</summary>
    public float HideBelowPixelsPerUnit { get; set; }

    /// <summary>True while the widget is not shown (and not hit by the pointer).</summary>
    public bool IsCulled { get; private set; }

    /// <summary>Depth in front of the camera at the last placement.</summary>
    public float Depth { get; private set; }

    public Vector3 AnchorPoint => (Target?.Position ?? WorldPosition) + WorldOffset;

    protected internal override void OnEnabled() => UiSystem.Install(Runtime).Register(this);

    protected internal override void OnDisabled() => UiSystem.Get(Runtime)?.Unregister(this);

    /// <summary>Places the widget now with the given projector (the UI system calls this every frame).</summary>
    public void Place(IWorldToScreen? projector)
    {
        var rt = GetComponent<RectTransform>();
        if (projector is null || rt is null || (Target is not null && !Target.SceneObject.IsAlive))
        {
            IsCulled = true;
            return;
        }

        var p = projector.WorldToScreen(AnchorPoint);
        if (p is not { } screen || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            IsCulled = true;
            return;
        }

        Depth = screen.Z;
        var ppu = projector.PixelsPerUnitAt(screen.Z);
        if (HideBelowPixelsPerUnit > 0f && ppu < HideBelowPixelsPerUnit)
        {
            IsCulled = true;
            return;
        }

        IsCulled = false;
        rt.SetScreenPosition(new Vector2(screen.X, screen.Y));
        if (ScreenOffset != Vector2.Zero)
        {
            rt.AnchoredPosition += ScreenOffset;
        }

        if (ScaleWithZoom && ReferencePixelsPerUnit > 0f)
        {
            var k = Math.Clamp(ppu / ReferencePixelsPerUnit, MinScale, MaxScale);
            rt.Scale = new Vector2(k, k);
        }
    }
}

/// <summary>Clips the drawing (and the pointer) of everything below to this node's rectangle.</summary>
public sealed class RectMask : EngineComponent
{
    /// <summary>When false, a graphic on the mask's own object is not drawn (it still defines nothing: the rectangle clips).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
