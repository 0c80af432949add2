using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>What a graphic needs to know to draw itself this frame.</summary>
public readonly struct DrawState
{
    internal DrawState(Matrix4x4 toScreen, UiRect rect, float alpha, UiColor tint, float canvasScale, SpriteAtlas atlas, Sprite? spriteOverride)
    {
        ToScreen = toScreen;
        Rect = rect;
        Alpha = alpha;
        Tint = tint;
        CanvasScale = canvasScale;
        Atlas = atlas;
        SpriteOverride = spriteOverride;
    }

    /// <summary>From the graphic's rect space to screen pixels.</summary>
    public Matrix4x4 ToScreen { get; }

    public UiRect Rect { get; }

    /// <summary>Product of the canvas groups above.</summary>
    public float Alpha { get; }

    /// <summary>The state tint of the selectable that drives this graphic.</summary>
    public UiColor Tint { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float CanvasScale { get; }

    /// <summary>The atlas for flat colour and for sprites looked up by name.</summary>
    public SpriteAtlas Atlas { get; }

    public Sprite? SpriteOverride { get; }

    public Vector2 Screen(Vector2 local) => RectTransform.Transform2(local, ToScreen);
}

/// <summary>Base of everything drawn in a canvas: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : EngineComponent
{
    private RectTransform? _rect;

    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>When true, this graphic can be the target of the pointer (and stops it reaching what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The selectable whose state tints this graphic.</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>True when the pointer at <paramref name="local"/> (rect space) falls on this graphic.</summary>
    public virtual bool HitTest(Vector2 local, UiRect rect) => rect.Contains(local);

    internal abstract void Populate(UiDrawList list, in DrawState state);

    protected internal override void OnCreate()
    {
        _ = RectTransform;

        // A selectable added before this graphic takes it as its target now.
        if (TintSource is null && SceneObject.GetComponent<Selectable>() is { } selectable)
        {
            _ = selectable.TargetGraphic;
        }
    }

    protected static UiVertex Vertex(in DrawState state, Vector2 local, Vector2 uv, UiColor color) =>
        new(state.Screen(local), uv, color);
}

public enum ImageType
{
    Simple = 0,

    /// <summary>Nine-sliced by the sprite's border: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,

    /// <summary>Only a part shows, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled = 2,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 2,
}

/// <summary>Where a fill starts. Horizontal: Left or Right. Vertical: Bottom or Top. Radial: Bottom, Right, Top or Left.</summary>
public enum FillOrigin
{
    Left = 0,
    Right = 1,
    Bottom = 2,
    Top = 3,
}

/// <summary>A sprite (or flat colour when there is none) drawn over the node's rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>0..1; anything else is clamped (and NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fills turn clockwise on screen when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Draws the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sliced borders are drawn this many canvas units per sprite pixel.</summary>
    public float BorderScale { get; set; } = 1f;

    public bool FillCenter { get; set; } = true;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            RectTransform.SizeDelta = s.Size;
        }
    }

    internal override void Populate(UiDrawList list, in DrawState state)
    {
        var sprite = state.SpriteOverride ?? Sprite ?? state.Atlas.White;
        var color = Color * state.Tint;
        color = color.WithAlpha(color.A * state.Alpha);
        if (color.A <= 0f)
        {
            return;
        }

        var rect = state.Rect;
        if (PreserveAspect && Sprite is not null && sprite.Height > 0 && rect.Height > 0)
        {
            rect = FitAspect(rect, sprite.Width / (float)sprite.Height);
        }

        switch (Type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                Sliced(list, state, sprite, rect, color);
                break;
            case ImageType.Filled:
                Filled(list, state, sprite, rect, color);
                break;
            default:
                Quad(list, state, sprite, rect, 0f, 0f, 1f, 1f, color);
                break;
        }
    }

    internal static UiRect FitAspect(UiRect rect, float aspect)
    {
        var w = rect.Width;
        var h = rect.Height;
        if (w / h > aspect)
        {
            var nw = h * aspect;
            return new UiRect(rect.X + ((w - nw) * 0.5f), rect.Y, nw, h);
        }

        var nh = w / aspect;
        return new UiRect(rect.X, rect.Y + ((h - nh) * 0.5f), w, nh);
    }

    private static void Quad(UiDrawList list, in DrawState state, Sprite sprite, UiRect r, float u0, float v0, float u1, float v1, UiColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        list.AddQuad(
            sprite.Atlas,
            sprite.Page,
            Vertex(state, new Vector2(r.X, r.Y), sprite.Uv(u0, v0), color),
            Vertex(state, new Vector2(r.X, r.YMax), sprite.Uv(u0, v1), color),
            Vertex(state, new Vector2(r.XMax, r.YMax), sprite.Uv(u1, v1), color),
            Vertex(state, new Vector2(r.XMax, r.Y), sprite.Uv(u1, v0), color));
    }

    private void Sliced(UiDrawList list, in DrawState state, Sprite sprite, UiRect r, UiColor color)
    {
        var b = sprite.Border * BorderScale;
        var l = b.X;
        var bo = b.Y;
        var ri = b.Z;
        var t = b.W;

        // A rectangle smaller than its borders squeezes them in proportion.
        if (l + ri > r.Width && l + ri > 0f)
        {
            var k = r.Width / (l + ri);
            l *= k;
            ri *= k;
        }

        if (bo + t > r.Height && bo + t > 0f)
        {
            var k = r.Height / (bo + t);
            bo *= k;
            t *= k;
        }

        Span<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        Span<float> us = [0f, sprite.Border.X / sprite.Width, 1f - (sprite.Border.Z / sprite.Width), 1f];
        Span<float> vs = [0f, sprite.Border.Y / sprite.Height, 1f - (sprite.Border.W / sprite.Height), 1f];
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter)
                {
                    continue;
                }

                var cell = new UiRect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
                Quad(list, state, sprite, cell, us[ix], vs[iy], us[ix + 1], vs[iy + 1], color);
            }
        }
    }

    private void Filled(UiDrawList list, in DrawState state, Sprite sprite, UiRect r, UiColor color)
    {
        var f = FillAmount;
        if (f <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == FillOrigin.Right)
                {
                    Quad(list, state, sprite, new UiRect(r.XMax - (r.Width * f), r.Y, r.Width * f, r.Height), 1f - f, 0f, 1f, 1f, color);
                }
                else
                {
                    Quad(list, state, sprite, new UiRect(r.X, r.Y, r.Width * f, r.Height), 0f, 0f, f, 1f, color);
                }

                break;
            case FillMethod.Vertical:
                if (FillOrigin == FillOrigin.Top)
                {
                    Quad(list, state, sprite, new UiRect(r.X, r.YMax - (r.Height * f), r.Width, r.Height * f), 0f, 1f - f, 1f, 1f, color);
                }
                else
                {
                    Quad(list, state, sprite, new UiRect(r.X, r.Y, r.Width, r.Height * f), 0f, 0f, 1f, f, color);
                }

                break;
            default:
                Radial(list, state, sprite, r, f, color);
                break;
        }
    }

    private void Radial(UiDrawList list, in DrawState state, Sprite sprite, UiRect r, float fill, UiColor color)
    {
        if (fill >= 1f)
        {
            Quad(list, state, sprite, r, 0f, 0f, 1f, 1f, color);
            return;
        }

        // Angles in rect space (y up, counter-clockwise); clockwise on screen means decreasing angles.
        var start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        var dir = FillClockwise ? -1f : 1f;
        var sweep = fill * 360f;
        var c = r.Center;
        var half = r.Size * 0.5f;

        // The fan's outer edge follows the rectangle, so cut it at every corner the sweep passes.
        Span<float> cuts = stackalloc float[6];
        var n = 0;
        cuts[n++] = 0f;
        var corner = MathF.Atan2(half.Y, half.X) * 180f / MathF.PI;
        Span<float> cornerAngles = [corner, 180f - corner, 180f + corner, 360f - corner];

        // At most four offsets, kept in order as they come: no list or sort per frame.
        Span<float> offsets = stackalloc float[4];
        var count = 0;
        foreach (var a in cornerAngles)
        {
            var off = dir > 0 ? a - start : start - a;
            off = ((off % 360f) + 360f) % 360f;
            if (off > 0f && off < sweep)
            {
                var at = count++;
                while (at > 0 && offsets[at - 1] > off)
                {
                    offsets[at] = offsets[at - 1];
                    at--;
                }

                offsets[at] = off;
            }
        }

        for (var i = 0; i < count; i++)
        {
            cuts[n++] = offsets[i];
        }

        cuts[n++] = sweep;
        var centerV = Vertex(state, c, UvAt(sprite, r, c), color);
        for (var i = 0; i < n - 1; i++)
        {
            var p0 = Edge(c, half, start + (dir * cuts[i]));
            var p1 = Edge(c, half, start + (dir * cuts[i + 1]));
            list.AddTriangle(sprite.Atlas, sprite.Page, centerV, Vertex(state, p0, UvAt(sprite, r, p0), color), Vertex(state, p1, UvAt(sprite, r, p1), color));
        }
    }

    private static Vector2 Edge(Vector2 c, Vector2 half, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
        return c + (d * MathF.Min(tx, ty));
    }

    private static Vector2 UvAt(Sprite sprite, UiRect r, Vector2 p) =>
        sprite.Uv((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
}
