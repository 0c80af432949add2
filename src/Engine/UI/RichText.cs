/*
 * Turns a marked-up string into a flat list of styled text runs and inline sprites. `Parse` walks
 * the string once from left to right, keeping counters for bold and italic, stacks for color and
 * size, and a buffer of pending characters. Each candidate between angle brackets goes to
 * `Tag.Read`, whose result either changes that state or sends the bracket back into the buffer as
 * text. The buffer must be flushed before the state changes, because a run takes its style at the
 * moment of flushing. `StripTags` builds on the same parse, so both agree on what counts as a tag.
 */
namespace Burgmark.Engine.UI;

/// <summary>The style rich-text tags have set for a stretch of text.</summary>
public readonly record struct RichStyle(bool Bold, bool Italic, UiColor? Color, float? Size, float SizeFactor = 1f)
{
    /// <summary>
    /// Built through the constructor so that `SizeFactor` is 1. A `default` RichStyle has factor 0
    /// and would resolve to size 0. This value equals the style `Parse` produces when no tag is
    /// open.
    /// </summary>
    public static readonly RichStyle Plain = new(false, false, null, null);

    /// <summary>The size of this stretch, given the text's own size: an absolute size wins, then a percentage.</summary>
    public float ResolveSize(float baseSize) => Size ?? (baseSize * SizeFactor);
}

public enum RichElementKind
{
    Text = 0,
    Sprite = 1,
}

/// <summary>A stretch of text in one style, or an inline sprite.</summary>
public readonly record struct RichElement(RichElementKind Kind, string Text, RichStyle Style, string? SpriteName = null, int SpriteIndex = 0)
{
    /// <summary>
    /// Wraps the string without reading tags, so any '&lt;' in it stays literal.
    /// </summary>
    public static RichElement Plain(string text) => new(RichElementKind.Text, text, RichStyle.Plain);
}

/// <summary>
/// Reads the rich-text tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt;, &lt;size=N&gt; or &lt;size=N%&gt;, their closing
/// tags, and &lt;sprite="NAME" index=N&gt;. Texts come from data files, so the reader is tolerant: an unknown or malformed
/// tag stays in the text as it was written, a closing tag with nothing open is dropped, and nothing throws.
/// One pass over the text, so the time is linear in its length.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Upper limit for an absolute size only; percentages have their own limit in `Tag.Read`.
    /// </summary>
    private const float MaxSize = 1000f;

    public static IReadOnlyList<RichElement> Parse(string? text)
    {
        var result = new List<RichElement>();
        if (string.IsNullOrEmpty(text))
        {
            return result;
        }

        var buffer = new StringBuilder();
        var bold = 0;
        var italic = 0;
        var colors = new List<UiColor>();
        var sizes = new List<(float? Size, float Factor)>();

        // Reads the captured state at the time of the call. Only the innermost color and size
        // count, so percentages don't multiply: inside `size=20` then `size=50%`, Size is null and
        // the factor is 0.5, which gives half the base size and not 10.
        RichStyle Style() => new(
            bold > 0,
            italic > 0,
            colors.Count > 0 ? colors[^1] : null,
            sizes.Count > 0 ? sizes[^1].Size : null,
            sizes.Count > 0 ? sizes[^1].Factor : 1f);

        // Ends the current run. A run whose style equals that of the text element just before it
        // is joined to it, so "a", an empty bold pair and "b" give one element "ab". A sprite in
        // between keeps the two runs apart.
        void Flush()
        {
            if (buffer.Length == 0)
            {
                return;
            }

            var style = Style();
            var s = buffer.ToString();
            buffer.Clear();
            if (result.Count > 0 && result[^1].Kind == RichElementKind.Text && result[^1].Style == style)
            {
                result[^1] = result[^1] with { Text = result[^1].Text + s };
            }
            else
            {
                result.Add(new RichElement(RichElementKind.Text, s, style));
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c != '<')
            {
                buffer.Append(c);
                i++;
                continue;
            }

            var close = text.IndexOf('>', i + 1);
            var nextOpen = text.IndexOf('<', i + 1);
            // A tag body can't hold another '<'. In "1 < 2 <b>x" the first '<' meets a second one
            // before any '>', so it is kept as text and the scan goes on to the real tag.
            if (close < 0 || (nextOpen >= 0 && nextOpen < close))
            {
                // No tag starts here: the '<' is text.
                buffer.Append(c);
                i++;
                continue;
            }

            var tag = Tag.Read(text.AsSpan(i + 1, close - i - 1));
            if (tag.Kind == TagKind.None)
            {
                // Only the '<' is buffered here; the following passes copy the rest of the refused
                // tag as ordinary characters, so it comes out unchanged.
                buffer.Append(c);
                i++;
                continue;
            }

            // Every tag ends the stretch before it.
            Flush();
            switch (tag.Kind)
            {
                case TagKind.Bold:
                    bold++;
                    break;
                case TagKind.BoldEnd:
                    // Stopping at zero keeps a stray end tag from cancelling a bold tag opened
                    // later.
                    bold = Math.Max(0, bold - 1);
                    break;
                case TagKind.Italic:
                    italic++;
                    break;
                case TagKind.ItalicEnd:
                    italic = Math.Max(0, italic - 1);
                    break;
                case TagKind.Color:
                    colors.Add(tag.Color);
                    break;
                case TagKind.ColorEnd:
                    DropLast(colors);
                    break;
                case TagKind.Size:
                    // An absolute size and a percentage exclude each other: 30 is stored as (30,
                    // 1) and 150% as (null, 1.5).
                    sizes.Add(tag.IsPercent ? (null, tag.Number / 100f) : (tag.Number, 1f));
                    break;
                case TagKind.SizeEnd:
                    DropLast(sizes);
                    break;
                case TagKind.Sprite:
                    // The sprite takes the style in force here, so it can follow the surrounding
                    // color and size.
                    result.Add(new RichElement(RichElementKind.Sprite, string.Empty, Style(), tag.Name, tag.Index));
                    break;
            }

            i = close + 1;
        }

        // Emits the text after the last tag. Tags still open at this point simply apply to the
        // end.
        Flush();
        return result;
    }

    /// <summary>An end tag closes the latest open one of its kind; one with none open is passed over.</summary>
    private static void DropLast<T>(List<T> open)
    {
        if (open.Count > 0)
        {
            open.RemoveAt(open.Count - 1);
        }
    }

    /// <summary>The text as it shows, tags removed and each sprite left out.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var e in Parse(text))
        {
            if (e.Kind == RichElementKind.Text)
            {
                sb.Append(e.Text);
            }
        }

        return sb.ToString();
    }

    private enum TagKind
    {
        /// <summary>
        /// Must stay the zero value: `Tag.Read` refuses a body by returning `default`, and `Parse`
        /// recognises that as None.
        /// </summary>
        None,
        Bold,
        BoldEnd,
        Italic,
        ItalicEnd,
        Color,
        ColorEnd,
        Size,
        SizeEnd,
        Sprite,
    }

    private readonly record struct Tag(TagKind Kind, UiColor Color = default, float Number = 0f, bool IsPercent = false, string? Name = null, int Index = 0)
    {
        // The tags that carry no value, by their text.
        private static readonly (string Name, TagKind Kind)[] PlainTags =
        [
            ("b", TagKind.Bold),
            ("/b", TagKind.BoldEnd),
            ("i", TagKind.Italic),
            ("/i", TagKind.ItalicEnd),
            ("/color", TagKind.ColorEnd),
            ("/size", TagKind.SizeEnd),
        ];

        /// <summary>
        /// Takes the text between the brackets, 1 to 200 characters. Names match in any letter case
        /// but otherwise exactly, so "b " with a trailing space is refused.
        /// </summary>
        public static Tag Read(ReadOnlySpan<char> body)
        {
            if (body.Length == 0 || body.Length > 200)
            {
                return default;
            }

            foreach (var (name, kind) in PlainTags)
            {
                if (Is(body, name))
                {
                    return new Tag(kind);
                }
            }

            if (TryValue(body, "color", out var colorText))
            {
                // The '#' is required here whatever the hex parser accepts. The quote is trimmed
                // first so that quoted values pass too.
                return UiColor.TryParseHex(Unquote(colorText), out var color) && colorText.TrimStart('"').StartsWith('#')
                    ? new Tag(TagKind.Color, Color: color)
                    : default;
            }

            if (TryValue(body, "size", out var sizeText))
            {
                sizeText = Unquote(sizeText);
                var percent = sizeText.EndsWith('%');
                if (percent)
                {
                    sizeText = sizeText[..^1];
                }

                // The number style allows digits and a decimal point but no sign, exponent or
                // spaces. The negated comparison refuses NaN as well as zero.
                if (!float.TryParse(sizeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) || !(n > 0f))
                {
                    return default;
                }

                if (percent ? n > 1000f : n > MaxSize)
                {
                    return default;
                }

                return new Tag(TagKind.Size, Number: n, IsPercent: percent);
            }

            // Doesn't go through `TryValue`, which refuses spaces, since a sprite name may contain
            // them when quoted and an index may follow.
            if (body.StartsWith("sprite=", StringComparison.OrdinalIgnoreCase))
            {
                return ReadSprite(body["sprite=".Length..]);
            }

            return default;
        }

        private static Tag ReadSprite(ReadOnlySpan<char> rest)
        {
            // "NAME" [index=N]   or   NAME [index=N]
            string name;
            if (rest.Length > 0 && rest[0] == '"')
            {
                var end = rest[1..].IndexOf('"');
                if (end < 0)
                {
                    return default;
                }

                name = rest.Slice(1, end).ToString();
                // `end` is counted from after the opening quote, so the closing quote sits at end
                // + 1. For `"ab" index=2`, end is 2, the name is "ab" and the rest starts at
                // position 4.
                rest = rest[(end + 2)..];
            }
            else
            {
                var end = rest.IndexOf(' ');
                name = (end < 0 ? rest : rest[..end]).ToString();
                rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[end..];
            }

            if (name.Length == 0 || name.Contains('"', StringComparison.Ordinal) || name.Contains('=', StringComparison.Ordinal))
            {
                return default;
            }

            rest = rest.Trim();
            var index = 0;
            if (rest.Length > 0)
            {
                // The index is optional and defaults to 0. Anything else after the name, including
                // a negative or overflowing number, refuses the whole tag.
                if (!TryValue(rest, "index", out var indexText)
                    || !int.TryParse(Unquote(indexText), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                {
                    return default;
                }
            }

            return new Tag(TagKind.Sprite, Name: name, Index: index);
        }

        private static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);

        /// <summary>
        /// Succeeds only when '=' directly follows the name and the value is non-empty and free of
        /// spaces. Use `value` only on true, as it may also be set on a refusal.
        /// </summary>
        private static bool TryValue(ReadOnlySpan<char> body, string name, out ReadOnlySpan<char> value)
        {
            value = default;
            if (!body.StartsWith(name, StringComparison.OrdinalIgnoreCase) || body.Length <= name.Length || body[name.Length] != '=')
            {
                return false;
            }

            value = body[(name.Length + 1)..];
            return value.Length > 0 && !value.Contains(' ');
        }

        /// <summary>
        /// Strips one matching pair of quotes. The length check keeps a lone quote from counting as
        /// both ends.
        /// </summary>
        private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
            v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;
    }
}
