using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>
/// A label. With <see cref="RichText"/> on, the tags that <see cref="UI.RichText"/> reads style it and place inline sprites.
/// Sizes are in canvas units and span the font's ascent to descent. Labels do not catch the pointer unless asked to.
/// </summary>
public sealed class Text : Graphic
{
    private RichContent _content;
    private CachedLayout _layout;
    private CachedLayout _unwrapped;
    private int _layoutBuilds;

    public Text()
    {
        RaycastTarget = false;
        Color = UiKit.Colors.Ink;
    }

    public string Content
    {
        get => _content.Text;
        set
        {
            if (_content.Set(value))
            {
                _layout.Clear();
                _unwrapped.Clear();
            }
        }
    }

    public FontFace Face { get; set; } = FontFace.Regular;

    public float FontSize { get; set; } = 30f;

    public bool Italic { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run on past it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    public bool RichText { get; set; } = true;

    /// <summary>Outline width in canvas units, 0 for none (titles, buttons and floating numbers have one).</summary>
    public float OutlineWidth { get; set; }

    public UiColor OutlineColor { get; set; } = UiKit.Colors.Outline;

    /// <summary>
    /// How many times the text was laid out. A layout is kept until the content, the face, the size, the spacing, the
    /// slant or (when wrapping) the width changes, so a steady frame lays out nothing.
    /// </summary>
    public int LayoutBuilds => _layoutBuilds;

    /// <summary>The styled stretches and sprites of the content.</summary>
    public IReadOnlyList<RichElement> Elements
    {
        get
        {
            var elements = _content.Elements(RichText, out var parsed);
            if (parsed)
            {
                _layout.Clear();
                _unwrapped.Clear();
            }

            return elements;
        }
    }

    /// <summary>The content as the player reads it: tags removed, inline sprites left out.</summary>
    public string VisibleText => _content.Visible(RichText);

    /// <summary>The text laid out in the current rectangle.</summary>
    public TextLayout Layout => LayoutAt(Wrap ? RectTransform.Rect.Width : float.PositiveInfinity);

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => Unwrapped.Width;

    /// <summary>Height at the current width.</summary>
    public float PreferredHeight => Layout.Height;

    public TextLayout LayoutAt(float width)
    {
        var elements = Elements;
        var key = new TextSettings(Face, FontSize, Wrap && float.IsFinite(width), float.IsFinite(width) ? width : 0f, LineSpacing, Italic);
        return _layout.Get(elements, key, Fonts, Atlas, ref _layoutBuilds);
    }

    private TextLayout Unwrapped
    {
        get
        {
            var elements = Elements;
            return _unwrapped.Get(elements, new TextSettings(Face, FontSize, false, 0f, LineSpacing, Italic), Fonts, Atlas, ref _layoutBuilds);
        }
    }

    private FontLibrary Fonts => FontLibrary.For(SceneObjectOrNull?.Runtime);

    private SpriteAtlas Atlas => UiSprites.For(SceneObjectOrNull?.Runtime);

    internal override void Populate(UiDrawList list, in DrawState state)
    {
        if (_content.Text.Length == 0)
        {
            return;
        }

        var color = Color * state.Tint;
        color = color.WithAlpha(color.A * state.Alpha);
        var layout = LayoutAt(Wrap ? state.Rect.Width : float.PositiveInfinity);
        var scale = state.CanvasScale;
        layout.Emit(list, state.Rect, Alignment, state.ToScreen, color, scale, OutlineWidth, OutlineColor, px => Math.Max(1, (int)MathF.Round(px)), Fonts);
    }

    protected internal override Component CloneFor(CloneMap map)
    {
        var clone = (Text)base.CloneFor(map);
        clone._layout.Clear();
        clone._unwrapped.Clear();
        return clone;
    }
}

/// <summary>A text's words and the styled stretches read from them, read again only after the words or the tag reading change.</summary>
internal struct RichContent
{
    private string? _text;
    private IReadOnlyList<RichElement>? _elements;
    private bool _elementsRich;

    public readonly string Text => _text ?? string.Empty;

    /// <summary>Takes new words; false when they are the ones already held (callers then keep what they made of them).</summary>
    public bool Set(string? value)
    {
        value ??= string.Empty;
        if (value == Text)
        {
            return false;
        }

        _text = value;
        _elements = null;
        return true;
    }

    /// <summary>The stretches with tags read (<paramref name="rich"/>) or as plain text; <paramref name="parsed"/> when they were read afresh.</summary>
    public IReadOnlyList<RichElement> Elements(bool rich, out bool parsed)
    {
        parsed = _elements is null || _elementsRich != rich;
        if (parsed)
        {
            _elements = rich ? RichText.Parse(Text) : [RichElement.Plain(Text)];
            _elementsRich = rich;
        }

        return _elements!;
    }

    /// <summary>The words as the player reads them: with tags read, the tags removed and inline sprites left out.</summary>
    public readonly string Visible(bool rich) => rich ? RichText.StripTags(Text) : Text;
}

/// <summary>A text's layout, kept until the settings it was built with change, so a steady frame lays out nothing.</summary>
internal struct CachedLayout
{
    private TextLayout? _layout;
    private TextSettings _key;

    public void Clear() => _layout = null;

    /// <summary>The layout of <paramref name="elements"/> under <paramref name="key"/>; each new build counts in <paramref name="builds"/>.</summary>
    public TextLayout Get(IReadOnlyList<RichElement> elements, TextSettings key, FontLibrary fonts, SpriteAtlas atlas, ref int builds)
    {
        if (_layout is not null && _key == key)
        {
            return _layout;
        }

        _layout = TextLayout.Build(elements, key, fonts, atlas);
        _key = key;
        builds++;
        return _layout;
    }
}

/// <summary>
/// Text standing at a point of the 3D world, drawn over the scene at the point's screen projection and sized by the
/// camera (a size in world units). Hidden when the point is behind the camera.
/// </summary>
public sealed class WorldText : EngineComponent
{
    /// <summary>Pixel sizes the font atlas keeps for world text; the nearest is scaled to the exact size.</summary>
    public static readonly int[] PixelSizes = [10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 32, 36, 40, 48, 56, 64, 80, 96, 128];

    private RichContent _content;
    private bool _richText = true;
    private CachedLayout _layout;
    private int _layoutBuilds;

    public string Content
    {
        get => _content.Text;
        set
        {
            // Boards set their text every frame; the same words keep their layout.
            if (_content.Set(value))
            {
                _layout.Clear();
            }
        }
    }

    public FontFace Face { get; set; } = FontFace.Bold;

    /// <summary>Height of the ascent-to-descent band in world units.</summary>
    public float Size { get; set; } = 0.5f;

    public UiColor Color { get; set; } = UiKit.Colors.Ink;

    /// <summary>Which point of the text's box sits on the anchor point.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool RichText
    {
        get => _richText;
        set
        {
            if (value != _richText)
            {
                _richText = value;
                _layout.Clear();
            }
        }
    }

    public float OutlineWidth { get; set; }

    public UiColor OutlineColor { get; set; } = UiKit.Colors.Outline;

    /// <summary>Offset from the object's position, in world units.</summary>
    public Vector3 Offset { get; set; }

    public string VisibleText => _content.Visible(RichText);

    /// <summary>Depth of the point in front of the camera at the last drawing, for sorting.</summary>
    public float Depth { get; internal set; }

    public bool IsCulled { get; internal set; } = true;

    /// <summary>How many times the text was laid out (again only when the content, face or size changes).</summary>
    public int LayoutBuilds => _layoutBuilds;

    internal TextLayout Layout(FontLibrary fonts, SpriteAtlas atlas)
    {
        // The elements are only ever parsed again together with a dropped layout, so a kept layout costs no parsing.
        var elements = _content.Elements(RichText, out _);
        return _layout.Get(elements, new TextSettings(Face, Size, false, 0f, 1.2f, false), fonts, atlas, ref _layoutBuilds);
    }

    internal void Populate(UiDrawList list, Vector2 screen, float pixelsPerUnit, FontLibrary fonts, SpriteAtlas atlas)
    {
        if (_content.Text.Length == 0 || Color.A <= 0f)
        {
            return;
        }

        var layout = Layout(fonts, atlas);
        var w = layout.Width;
        var h = layout.Height;
        var rect = new UiRect(-w * Alignment.Horizontal(), -h * (1f - Alignment.FromTop()), w, h);
        var m = Matrix4x4.CreateScale(pixelsPerUnit, -pixelsPerUnit, 1f) * Matrix4x4.CreateTranslation(screen.X, screen.Y, 0f);
        layout.Emit(list, rect, TextAnchor.UpperLeft, m, Color, pixelsPerUnit, OutlineWidth, OutlineColor, Snap, fonts);
    }

    protected internal override void OnEnabled() => UiSystem.Install(Runtime).Register(this);

    protected internal override void OnDisabled() => UiSystem.Get(Runtime)?.Unregister(this);

    protected internal override Component CloneFor(CloneMap map)
    {
        var clone = (WorldText)base.CloneFor(map);
        clone._layout.Clear();
        return clone;
    }

    private static int Snap(float px)
    {
        var best = PixelSizes[0];
        foreach (var s in PixelSizes)
        {
            if (MathF.Abs(s - px) < MathF.Abs(best - px))
            {
                best = s;
            }
        }

        return best;
    }
}
