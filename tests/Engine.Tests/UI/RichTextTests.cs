/*
 * Pins down how RichText.Parse splits a marked-up string into styled text and sprite elements.
 * Describe flattens the parsed elements into one string, so a whole result can be compared with a
 * literal in the test data. One table covers tags that take effect, another covers input that has
 * to survive as visible text, and a last test covers a very long input, null and StripTags.
 */
namespace Burgmark.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Elements written compactly: T:text[b][i][#RRGGBB][s40][%150] or S:name:index.</summary>
    private static string Describe(IReadOnlyList<RichElement> elements) => string.Join(" | ", elements.Select(e =>
    {
        if (e.Kind == RichElementKind.Sprite)
        {
            return $"S:{e.SpriteName}:{e.SpriteIndex}";
        }

        // Suffixes are appended in a fixed order (bold, italic, colour, size, percentage),
        // whatever the nesting order in the input, and expected strings must follow it.
        var s = "T:" + e.Text;
        if (e.Style.Bold)
        {
            s += "[b]";
        }

        if (e.Style.Italic)
        {
            s += "[i]";
        }

        if (e.Style.Color is { } c)
        {
            s += "[" + c.ToHex() + "]";
        }

        // An absolute size and a percentage are held separately: Size is null unless set, and
        // SizeFactor is 1 when untouched, so unstyled text gets no suffix.
        if (e.Style.Size is { } size)
        {
            s += "[s" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
        }

        if (e.Style.SizeFactor != 1f)
        {
            s += "[%" + (e.Style.SizeFactor * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "]";
        }

        return s;
    }));

    /// <summary>
    /// Styles add up while nested and end with their closers: in the bold, colour, size row, y
    /// carries the three styles and z none. An unclosed tag reaches the end of the text, a stray
    /// closer vanishes, and a sprite without an index gets 0.
    /// </summary>
    [Theory]
    [InlineData("plain text", "T:plain text")]
    [InlineData("a <b>bold</b> word", "T:a  | T:bold[b] | T: word")]
    [InlineData("<i>slant</i>", "T:slant[i]")]
    [InlineData("<B>upper</B>", "T:upper[b]")]
    [InlineData("<color=#FF0000>red</color> back", "T:red[#FF0000] | T: back")]
    [InlineData("<color=#11223380>faint</color>", "T:faint[#11223380]")]
    [InlineData("<color=\"#00FF00\">green</color>", "T:green[#00FF00]")]
    [InlineData("<size=40>big</size>", "T:big[s40]")]
    [InlineData("<size=150%>bigger</size>", "T:bigger[%150]")]
    [InlineData("<b><color=#FFFFFF>x<size=20>y</size></color></b>z", "T:x[b][#FFFFFF] | T:y[b][#FFFFFF][s20] | T:z")]
    [InlineData("Collect 1,23 K <sprite=\"SpriteAsset_Wood\" index=0> now", "T:Collect 1,23 K  | S:SpriteAsset_Wood:0 | T: now")]
    [InlineData("<sprite=\"Icon_Soft\">", "S:Icon_Soft:0")]
    [InlineData("<sprite=Icon_Soft index=2>", "S:Icon_Soft:2")]
    [InlineData("<b>open to the end", "T:open to the end[b]")]
    [InlineData("</b>stray closers</color></size>", "T:stray closers")]
    public void WellFormedTagsStyleTheText(string input, string expected) => Assert.Equal(expected, Describe(RichText.Parse(input)));

    /// <summary>
    /// A rejected opener is kept as plain text, merged with its neighbours, yet its closer is still
    /// dropped, as in the color=red row. A second '&lt;' before any '&gt;' turns the first into
    /// text, so "&lt;&lt;b&gt;&gt;" gives "&lt;" and then a bold "&gt;".
    /// </summary>
    [Theory]
    [InlineData("<unknown>tag", "T:<unknown>tag")]
    [InlineData("a < b and c > d", "T:a < b and c > d")]
    [InlineData("<b", "T:<b")]
    [InlineData("x <b <i>y", "T:x <b  | T:y[i]")]
    [InlineData("<color=red>word</color>", "T:<color=red>word")]
    [InlineData("<color=#GG0000>word", "T:<color=#GG0000>word")]
    [InlineData("<color=#FFF>short", "T:<color=#FFF>short")]
    [InlineData("<color=>empty", "T:<color=>empty")]
    [InlineData("<size=-3>neg", "T:<size=-3>neg")]
    [InlineData("<size=abc>nan", "T:<size=abc>nan")]
    [InlineData("<size=1e9>huge", "T:<size=1e9>huge")]
    [InlineData("<size=99999>huge", "T:<size=99999>huge")]
    [InlineData("<sprite=\"Unclosed index=0>", "T:<sprite=\"Unclosed index=0>")]
    [InlineData("<sprite=\"A\" index=x>", "T:<sprite=\"A\" index=x>")]
    [InlineData("<sprite=\"A\" index=-1>", "T:<sprite=\"A\" index=-1>")]
    [InlineData("<sprite=\"\" index=0>", "T:<sprite=\"\" index=0>")]
    [InlineData("<sprite index=0>", "T:<sprite index=0>")]
    [InlineData("<<b>>", "T:< | T:>[b]")]
    [InlineData("<>", "T:<>")]
    [InlineData("trailing <", "T:trailing <")]
    public void MalformedOrUnknownTagsStayAsWritten(string input, string expected) => Assert.Equal(expected, Describe(RichText.Parse(input)));

    [Fact]
    public void PathologicalInputIsReadAsTextInOnePass()
    {
        // These 30,000 characters contain no '>', so no tag can ever complete and the whole input
        // must come back as a single element.
        var many = new string('<', 20000) + string.Concat(Enumerable.Repeat("<b", 5000));
        var elements = RichText.Parse(many);

        Assert.Single(elements);
        Assert.Equal(many, elements[0].Text);
        Assert.Empty(RichText.Parse(null));
        // The sprite goes but the spaces on both sides of it stay, hence the double space.
        Assert.Equal("Collect 1,23 K  now", RichText.StripTags("Collect <b>1,23 K</b> <sprite=\"SpriteAsset_Wood\" index=0> now"));
    }
}
