using Burgmark.Engine.Platform;
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>
/// The root of a screen-space widget tree. It is laid out for a reference resolution and scaled to the screen:
/// the scale factor blends the width ratio and the height ratio in log space by <see cref="MatchWidthOrHeight"/>
/// (0, the default, matches by width: factor = screen width / reference width). Canvas units times the factor are pixels.
/// Canvas space has its origin at the screen's lower-left corner and y up.
/// </summary>
public sealed class Canvas : EngineComponent
{
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private RectTransform? _rect;
    private bool _warnedReference;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Refresh();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvases draw in ascending order (and the topmost takes the pointer first).</summary>
    public int SortOrder { get; set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The screen in pixels, as the UI system knows it.</summary>
    public Vector2 ScreenSize => (SceneObjectOrNull?.Runtime is { } rt ? UiSystem.Get(rt)?.ScreenSize : null) ?? UiSystem.DefaultScreenSize;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScaleFactor(ScreenSize);

    /// <summary>Canvas units per screen pixel (the inverse of the scale factor).</summary>
    public float Ratio => 1f / ScaleFactor;

    /// <summary>The canvas in canvas units: the reference width and the matched height when matching by width.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>Canvas space (y up, canvas units) to screen pixels (y down).</summary>
    public Matrix4x4 CanvasToScreenMatrix
    {
        get
        {
            var s = ScaleFactor;
            return Matrix4x4.CreateScale(s, -s, 1f) * Matrix4x4.CreateTranslation(0f, ScreenSize.Y, 0f);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = ScaleFactor;
        return new Vector2(screen.X / s, (ScreenSize.Y - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var s = ScaleFactor;
        return new Vector2(canvas.X * s, ScreenSize.Y - (canvas.Y * s));
    }

    public float ComputeScaleFactor(Vector2 screen)
    {
        var reference = _referenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f))
        {
            if (!_warnedReference)
            {
                _warnedReference = true;
                Log.Error($"Canvas '{SceneObjectOrNull?.Name}' has reference resolution {reference.X}x{reference.Y}; using 1920x1080");
            }

            reference = new Vector2(1920f, 1080f);
        }

        if (!(screen.X > 0f) || !(screen.Y > 0f))
        {
            return 1f;
        }

        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        if (match == 0f)
        {
            return screen.X / reference.X;
        }

        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + ((logH - logW) * match));
    }

    /// <summary>Sizes the canvas rectangle to the screen.</summary>
    public void Refresh()
    {
        if (SceneObjectOrNull is null)
        {
            return;
        }

        var rt = RectTransform;
        var size = Size;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != Vector2.Zero || rt.SizeDelta != size)
        {
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, size);
        }
    }

    protected internal override void OnCreate() => Refresh();

    protected internal override void OnEnabled()
    {
        UiSystem.Install(Runtime).Register(this);
        Refresh();
    }

    protected internal override void OnDisabled() => UiSystem.Get(Runtime)?.Unregister(this);
}

/// <summary>Fades, locks or lets the pointer through a whole subtree.</summary>
public sealed class CanvasGroup : EngineComponent
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of everything below, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, nothing below responds (selectables read as not interactable).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
