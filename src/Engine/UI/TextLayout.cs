/*
 * Turns styled text elements into placed glyphs and lines, then writes them to a draw list. Build
 * flattens the elements into one item list, walks it to choose where lines end, and closes each
 * line by copying its items with their X and line index filled in. The result is in text units and
 * holds no alignment, tint or screen scale. Emit applies those on each call and leaves the layout
 * unchanged, so one layout can be drawn frame after frame.
 */
namespace Burgmark.Engine.UI;

public enum LaidKind
{
    Glyph = 0,
    Sprite = 1,
    /// <summary>
    /// The only kind a line may wrap after. Spaces and tabs get it, and so do the line break
    /// markers used inside Build; a no-break space is a Glyph, so it counts towards the line's
    /// width even at the end.
    /// </summary>
    Space = 2,
}

/// <summary>One placed character or inline sprite. X is from the start of its line; sizes are in text units.</summary>
public readonly record struct LaidGlyph(LaidKind Kind, int Codepoint, Sprite? Sprite, float X, float Advance, float Size, FontFace Face, bool Italic, UiColor? Color, int Line);

/// <summary>A line of laid-out text. <see cref="Baseline"/> is measured down from the top of the whole text.</summary>
public readonly record struct TextLine(int First, int Count, float Width, float Top, float Height, float Baseline);

/// <summary>How to lay out a text.</summary>
public readonly record struct TextSettings(FontFace Face, float Size, bool Wrap, float Width, float LineSpacing, bool Italic)
{
    /// <summary>Inline sprites are this many times the font size tall.</summary>
    public const float SpriteHeight = 1.2f;
}

/// <summary>
/// Text broken into lines: greedy wrapping at spaces, a word longer than the line broken between characters,
/// explicit line breaks kept. Each line is <see cref="TextSettings.LineSpacing"/> times its largest size tall with the
/// font's ascent-to-descent band centred in it.
/// </summary>
public sealed class TextLayout
{
    private readonly List<LaidGlyph> _glyphs;
    private readonly List<TextLine> _lines;

    /// <summary>
    /// Keeps the two lists without copying them; Build makes new ones for each layout.
    /// </summary>
    private TextLayout(List<LaidGlyph> glyphs, List<TextLine> lines, float width, float height, float ascentRatio, float descentRatio)
    {
        _glyphs = glyphs;
        _lines = lines;
        Width = width;
        Height = height;
        AscentRatio = ascentRatio;
        DescentRatio = descentRatio;
    }

    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The widest line.</summary>
    public float Width { get; }

    public float Height { get; }

    /// <summary>
    /// Taken from the metrics of the settings' face and used for bold stretches too, so mixed faces
    /// share one baseline.
    /// </summary>
    public float AscentRatio { get; }

    public float DescentRatio { get; }

    /// <summary>The characters of one line as they show (inline sprites as U+FFFC).</summary>
    public string LineText(int line)
    {
        var l = Lines[line];
        var sb = new StringBuilder();
        for (var i = l.First; i < l.First + l.Count; i++)
        {
            var g = Glyphs[i];
            if (g.Kind == LaidKind.Sprite)
            {
                sb.Append('\uFFFC');
            }
            else
            {
                // Codepoints come from runes, so none is a lone surrogate, which this conversion
                // would reject.
                sb.Append(char.ConvertFromUtf32(g.Codepoint));
            }
        }

        return sb.ToString();
    }

    public static TextLayout Build(IReadOnlyList<RichElement> elements, TextSettings settings, FontLibrary fonts, SpriteAtlas? atlas)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(fonts);
        var baseSize = settings.Size > 0f && float.IsFinite(settings.Size) ? settings.Size : 1f;
        var spacing = settings.LineSpacing > 0f && float.IsFinite(settings.LineSpacing) ? settings.LineSpacing : 1f;
        var metrics = fonts.Get(settings.Face);

        // Flatten into items; line breaks become -1 entries.
        var items = new List<LaidGlyph>();
        foreach (var e in elements)
        {
            // The style's size is resolved against the base size; the lower bound keeps each
            // item's size above zero, which EndLine relies on to tell an empty line from a filled
            // one.
            var size = Math.Clamp(e.Style.ResolveSize(baseSize), 0.01f, 10000f);
            var face = e.Style.Bold ? FontFace.Bold : settings.Face;
            var italic = e.Style.Italic || settings.Italic;
            if (e.Kind == RichElementKind.Sprite)
            {
                var sprite = atlas?.ResolveSpriteAsset(e.SpriteName ?? string.Empty, e.SpriteIndex);
                if (sprite is null)
                {
                    // An unresolved sprite leaves no item, so the text around it closes up.
                    continue;
                }

                var h = size * TextSettings.SpriteHeight;
                var w = sprite.Height > 0 ? h * sprite.Width / sprite.Height : h;
                // The advance is the drawn width plus a gap of 0.08 of the size. At size 10 a
                // 64x32 sprite is 12 tall and 24 wide and advances 24.8. Emit subtracts the same
                // gap to get the width back, so the two factors must stay equal.
                items.Add(new LaidGlyph(LaidKind.Sprite, 0xFFFC, sprite, 0f, w + (size * 0.08f), size, face, italic, e.Style.Color, 0));
                continue;
            }

            var font = fonts.Get(face);
            foreach (var rune in e.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r')
                {
                    // Dropping the carriage return makes a CR LF pair count as one line break.
                    continue;
                }

                if (cp == '\n')
                {
                    items.Add(new LaidGlyph(LaidKind.Space, '\n', null, 0f, 0f, size, face, italic, null, -1));
                    continue;
                }

                if (cp == '\t')
                {
                    cp = ' ';
                }

                var kind = cp == ' ' || cp == 0xA0 ? LaidKind.Space : LaidKind.Glyph;
                if (cp == 0xA0)
                {
                    // A no-break space measures as a space but never breaks.
                    kind = LaidKind.Glyph;
                }

                items.Add(new LaidGlyph(kind, cp, null, 0f, font.Advance(cp, size), size, face, italic, e.Style.Color, 0));
            }
        }

        var glyphs = new List<LaidGlyph>(items.Count);
        var lines = new List<TextLine>();
        var top = 0f;
        var maxWidth = 0f;

        // Must be called in text order: the line's first index is the current glyph count, and its
        // top is the sum of the heights before it.
        void EndLine(int from, int to)
        {
            // Items from..to-1 form the line; trailing spaces take no width.
            var first = glyphs.Count;
            var x = 0f;
            var width = 0f;
            var largest = 0f;
            for (var k = from; k < to; k++)
            {
                var it = items[k];
                if (it.Line < 0)
                {
                    continue;
                }

                glyphs.Add(it with { X = x, Line = lines.Count });
                x += it.Advance;
                if (it.Kind != LaidKind.Space)
                {
                    // X moves on for spaces as well, but the width is taken only after a visible
                    // item, so spaces inside a line count and trailing ones do not.
                    width = x;
                }

                largest = MathF.Max(largest, it.Size);
            }

            if (largest <= 0f)
            {
                // A blank line has no items to take a size from, so it gets the base size.
                largest = from < items.Count && from < to ? items[from].Size : baseSize;
            }

            var height = largest * spacing;
            // Half of the extra height goes above the band. At size 30 and spacing 1.25 the line
            // is 37.5 tall, and the baseline lies 3.75 plus the ascent below its top.
            var baseline = top + ((height - largest) * 0.5f) + (metrics.AscentRatio * largest);
            lines.Add(new TextLine(first, glyphs.Count - first, width, top, height, baseline));
            top += height;
            maxWidth = MathF.Max(maxWidth, width);
        }

        var wrap = settings.Wrap && settings.Width > 0f && float.IsFinite(settings.Width);
        var lineStart = 0;
        var lineX = 0f;
        var lastBreak = -1;
        for (var idx = 0; idx < items.Count; idx++)
        {
            var it = items[idx];
            if (it.Line < 0)
            {
                EndLine(lineStart, idx);
                lineStart = idx + 1;
                lineX = 0f;
                lastBreak = -1;
                continue;
            }

            // Spaces never start a new line; they may run past the edge. The small tolerance keeps
            // rounding from wrapping text that just fits, and the index test lets an item wider
            // than the whole line stand alone instead of closing an empty line.
            if (wrap && it.Kind != LaidKind.Space && lineX + it.Advance > settings.Width + 0.001f && idx > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    // The space at the break goes into neither line, so it is missing from Glyphs
                    // and LineText.
                    EndLine(lineStart, lastBreak);
                    lineStart = lastBreak + 1;
                    lineX = 0f;
                    // Measures the part of the word that moves down. With advances of 10 and a
                    // width of 45, "ab cd" overflows at d: "ab" is closed, c is carried over with
                    // 10, and d brings the new line to 20.
                    for (var k = lineStart; k < idx; k++)
                    {
                        lineX += items[k].Advance;
                    }
                }
                else
                {
                    EndLine(lineStart, idx);
                    lineStart = idx;
                    lineX = 0f;
                }

                lastBreak = -1;
            }

            if (it.Kind == LaidKind.Space)
            {
                lastBreak = idx;
            }

            lineX += it.Advance;
        }

        // Runs even without items, so a layout has at least one line, and text ending in a line
        // break gets a blank last line.
        EndLine(lineStart, items.Count);
        return new TextLayout(glyphs, lines, maxWidth, top, metrics.AscentRatio, metrics.DescentRatio);
    }

    /// <summary>
    /// Adds the text to a draw list: <paramref name="rect"/> and the alignment place the lines in rect space, and
    /// <paramref name="toScreen"/> takes rect space to the screen.
    /// </summary>
    internal void Emit(UiDrawList list, UiRect rect, TextAnchor alignment, Matrix4x4 toScreen, UiColor color, float pixelScale, float outlineWidth, UiColor outlineColor, Func<float, int> pixelSize, FontLibrary fonts)
    {
        // Rect space has Y pointing up, so the layout's downward distances are subtracted. A text
        // 40 tall in a rectangle 100 tall, with a fraction of 0.5, starts 30 below the top edge.
        var topY = rect.YMax - ((rect.Height - Height) * alignment.FromTop());
        var axisX = new Vector2(toScreen.M11, toScreen.M12);
        // The matrix's second row is the screen step for one unit up; negated, it points down the
        // text. A scale of (s, -s) gives the axes (s, 0) and (0, s).
        var axisY = -new Vector2(toScreen.M21, toScreen.M22);
        GlyphRun? run = null;

        // By index over the concrete lists: this runs for every label every frame.
        var lines = _lines;
        var glyphs = _glyphs;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x0 = rect.X + ((rect.Width - line.Width) * alignment.Horizontal());
            var baseY = topY - line.Baseline;
            for (var i = line.First; i < line.First + line.Count; i++)
            {
                var g = glyphs[i];
                // A stretch's own colour replaces the text's colour, but its alpha is multiplied
                // by the text's, so fading the label fades coloured words too.
                var c = g.Color is { } own ? own with { A = own.A * color.A } : color;
                if (g.Kind == LaidKind.Space)
                {
                    continue;
                }

                if (g.Kind == LaidKind.Sprite && g.Sprite is { } sprite)
                {
                    // Ends the current run, so text after the sprite goes into a new run added
                    // after the quad.
                    run = null;
                    var h = g.Size * TextSettings.SpriteHeight;
                    var w = g.Advance - (g.Size * 0.08f);
                    // Centres the sprite midway between the ascent and descent offsets, not on the
                    // baseline.
                    var mid = baseY + ((AscentRatio + DescentRatio) * 0.5f * g.Size);
                    var r = new UiRect(x0 + g.X, mid - (h * 0.5f), w, h);
                    // Sprites keep their own colours and take only the alpha.
                    var tint = UiColor.White.WithAlpha(c.A);
                    list.AddQuad(
                        sprite.Atlas,
                        sprite.Page,
                        new UiVertex(RectTransform.Transform2(new Vector2(r.X, r.Y), toScreen), sprite.Uv(0, 0), tint),
                        new UiVertex(RectTransform.Transform2(new Vector2(r.X, r.YMax), toScreen), sprite.Uv(0, 1), tint),
                        new UiVertex(RectTransform.Transform2(new Vector2(r.XMax, r.YMax), toScreen), sprite.Uv(1, 1), tint),
                        new UiVertex(RectTransform.Transform2(new Vector2(r.XMax, r.Y), toScreen), sprite.Uv(1, 0), tint));
                    continue;
                }

                if (c.A <= 0f)
                {
                    continue;
                }

                fonts.NoteCodepoint(g.Codepoint);
                // Neighbouring glyphs of the same look share a run, even across spaces and lines.
                if (run is null || run.Face != g.Face || run.FontSize != g.Size || run.Italic != g.Italic || run.Color != c)
                {
                    // The caller picks the raster size from the size on screen: for 45 pixels,
                    // Text asks for 45 and WorldText for 48, its nearest listed size.
                    run = list.AddGlyphRun(g.Face, g.Size, pixelSize(g.Size * pixelScale), axisX, axisY, g.Italic, c, outlineWidth, outlineColor with { A = outlineColor.A * color.A });
                }

                // Glyphs are placed by the top of their ascent, not by the baseline.
                var origin = new Vector2(x0 + g.X, baseY + (AscentRatio * g.Size));
                run.Glyphs.Add(new PlacedGlyph(g.Codepoint, RectTransform.Transform2(origin, toScreen)));
            }
        }
    }
}
