namespace Burgmark.Engine.Tests.UI;

public class TextTests
{
    private static readonly string ContentRoot = HeadlessHost.FindContentRoot()!;

    /// <summary>
    /// Builds a new library at each use, so a test that needs several values from one library keeps
    /// it in a local.
    /// </summary>
    private static FontLibrary Fonts => new(ContentRoot);

    [Fact]
    public void TheBundledFontsAreMeasuredFromTheirTables()
    {
        var fonts = Fonts;
        var r = fonts.Regular;

        // Ascent minus descent is 1901 + 483 = 2384, and the size is spread over that height, not
        // over the 2048 units of the em. At size 30 the letter 'A' is therefore 1401 * 30 / 2384,
        // about 17.63 wide.
        Assert.Equal(2048, r.UnitsPerEm);
        Assert.Equal(1901, r.Ascent);
        Assert.Equal(-483, r.Descent);

        // At a size equal to ascent minus descent, advances come out in font units.
        Assert.Equal(1401f, r.Advance('A', 2384), 2);
        Assert.Equal(1303f, r.Advance('7', 2384), 2);
        Assert.Equal(2206f, r.Advance('Ж', 2384), 2);
        Assert.Equal(651f, r.Advance(' ', 2384), 2);
        Assert.Equal(1585f, fonts.Bold.Advance('A', fonts.Bold.Ascent - fonts.Bold.Descent), 2);
        Assert.True(r.HasGlyph('я') && r.HasGlyph('ß') && r.HasGlyph('€'));
        Assert.Equal(r.Advance('A', 30) * 2, r.Advance('A', 60), 3);
    }

    [Fact]
    public void ADamagedFontIsLoggedAndMeasuredWithStandInMetrics()
    {
        var bytes = File.ReadAllBytes(Path.Combine(ContentRoot, FontLibrary.RegularFile));
        // Parse throws on data it cannot read, while LoadFile below turns the same kind of damage
        // into a logged error and fallback metrics that still give widths above zero.
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(bytes[..2000]));
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(new byte[12]));

        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, "broken.ttf");
        File.WriteAllBytes(path, bytes[..5000]);
        var metrics = FontMetrics.LoadFile(path);

        Assert.True(metrics.IsFallback);
        Assert.True(metrics.Advance('A', 30) > 0);
        Assert.True(host.Log.Contains(LogLevel.Error, "broken.ttf"));
    }

    [Fact]
    public void TheAtlasCharsetHoldsTheLocalizationCharactersTheFontHas()
    {
        using var host = new HeadlessHost();
        var root = Path.Combine(host.DataFolder, "content");
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        Directory.CreateDirectory(Path.Combine(root, "Localization"));
        File.Copy(Path.Combine(ContentRoot, FontLibrary.RegularFile), Path.Combine(root, FontLibrary.RegularFile));
        File.WriteAllText(Path.Combine(root, "Localization", "ru.json"), "{\"Objects\":[{\"Key\":\"A\",\"Value\":\"Ωμέγα ЁЖ \\u2192 \U0001F600 漢\"}]}");

        var library = new FontLibrary(root);
        var set = library.Codepoints;

        Assert.Contains('Ω', set);
        Assert.Contains('έ', set);
        // The file written above has no 'Я', so the set must also hold characters that no
        // localization text asked for.
        Assert.Contains('Я', set);
        Assert.Contains('A', set);
        Assert.Contains(0x1F600, set);
        Assert.DoesNotContain('漢', set);
        Assert.DoesNotContain('\n', set);
        // The set has to come out in ascending order, and the next line adds that no code point
        // appears twice.
        Assert.Equal(set.OrderBy(c => c), set);
        Assert.Equal(set.Distinct().Count(), set.Count);
    }

    /// <summary>
    /// The defaults give one unwrapped line at size 30. A width has an effect on line breaks only
    /// together with wrap: true.
    /// </summary>
    private static TextLayout Lay(string text, float width = 0f, bool wrap = false, float size = 30f) =>
        TextLayout.Build(RichText.Parse(text), new TextSettings(FontFace.Regular, size, wrap, width, 1.25f, false), Fonts, UiSprites.CreateAtlas());

    [Fact]
    public void UnwrappedTextIsOneLineAsWideAsItsAdvances()
    {
        var fonts = Fonts;
        var layout = Lay("Hello, мир");
        var expected = "Hello, мир".Sum(c => fonts.Regular.Advance(c, 30));

        Assert.Single(layout.Lines);
        Assert.Equal(expected, layout.Width, 2);
        Assert.Equal(37.5f, layout.Height, 3);
        Assert.Equal("Hello, мир", layout.LineText(0));
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndInsideWordsTooLongForALine()
    {
        var text = "The market sells upgrades for every specialization";
        var width = 260f;
        var layout = Lay(text, width, wrap: true);

        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f, $"line of {l.Width}"));
        // Joining the trimmed lines with single spaces must give back the whole sentence, which
        // shows that breaks fell at spaces and no word was split or lost.
        var joined = string.Join(" ", Enumerable.Range(0, layout.Lines.Count).Select(i => layout.LineText(i).Trim()));
        Assert.Equal(text, joined);

        var word = Lay("Wallet" + new string('W', 40), 300f, wrap: true);
        Assert.True(word.Lines.Count > 1);
        Assert.All(word.Lines, l => Assert.True(l.Width <= 300.01f));
        // This word has no space to break at, so its lines are joined with nothing between them:
        // no letter may be dropped and no hyphen added.
        Assert.Equal("Wallet" + new string('W', 40), string.Concat(Enumerable.Range(0, word.Lines.Count).Select(word.LineText)));
    }

    [Fact]
    public void LineBreaksAndSizesSetTheLineHeights()
    {
        var layout = Lay("first\n<size=60>second</size>\n\nfourth");

        Assert.Equal(4, layout.Lines.Count);
        Assert.Equal(37.5f, layout.Lines[0].Height, 3);
        Assert.Equal(75f, layout.Lines[1].Height, 3);
        Assert.Equal(37.5f, layout.Lines[2].Height, 3);
        // The tagged line is 60 * 1.25 = 75 high, and the empty line keeps the base size's 37.5,
        // so the total is 187.5.
        Assert.Equal(37.5f + 75f + 37.5f + 37.5f, layout.Height, 3);
        Assert.Equal("", layout.LineText(2));
        Assert.True(layout.Lines[1].Baseline > layout.Lines[0].Baseline + 37.5f);
    }

    [Fact]
    public void BoldStretchesMeasureWithTheBoldFace()
    {
        var plain = Lay("Market");
        var bold = Lay("<b>Market</b>");

        Assert.True(bold.Width > plain.Width * 1.05f);
        Assert.All(bold.Glyphs, g => Assert.Equal(FontFace.Bold, g.Face));
    }

    [Fact]
    public void AnInlineSpriteTakesItsPlaceInTheLineAndUnknownOnesAreSkipped()
    {
        using var host = new HeadlessHost();
        var atlas = UiSprites.CreateAtlas();
        atlas.RegisterSpriteAsset("SpriteAsset_Wood", UiSprites.Star);
        var settings = new TextSettings(FontFace.Regular, 30, false, 0, 1.25f, false);

        var layout = TextLayout.Build(RichText.Parse("Collect 1,23 K <sprite=\"SpriteAsset_Wood\" index=0>"), settings, Fonts, atlas);
        var sprite = layout.Glyphs.Single(g => g.Kind == LaidKind.Sprite);
        Assert.Equal(UiSprites.Star, sprite.Sprite!.Name);
        // The sprite is 1.2 times the font size wide plus a gap of 0.08 times it: 36 + 2.4 = 38.4.
        Assert.Equal((30 * 1.2f) + (30 * 0.08f), sprite.Advance, 3);
        Assert.Equal(layout.Width, sprite.X + sprite.Advance, 3);

        var missing = TextLayout.Build(RichText.Parse("a<sprite=\"SpriteAsset_Gold\" index=0>b<sprite=\"SpriteAsset_Wood\" index=3>"), settings, Fonts, atlas);
        // An unknown asset and an index that is not registered both drop out of the line, leaving
        // the letters around them side by side.
        Assert.Equal("ab", missing.LineText(0));
        Assert.True(host.Log.Contains(LogLevel.Warning, "SpriteAsset_Gold"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "index 3"));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AlignmentPlacesTheLinesInTheRectangle(TextAnchor alignment, float h, float v)
    {
        using var ui = new UiFixture();
        var node = ui.Node("Label", 100, 100, 800, 400);
        var text = UiKit.AddText(node, "Enter the city", TextRole.Body, alignment);
        var width = text.PreferredWidth;
        var lineHeight = 37.5f;

        var run = ui.Ui.BuildDrawList().GlyphRuns.Single();
        var first = run.Glyphs[0].Origin;

        // h is the share of free width left of the text, and 1 - v the share of free height above
        // it. Canvas y runs up, so the node's top is at 500; centred, the line's top is 500 -
        // (362.5 * 0.5) = 318.75. Of the line's 37.5, 7.5 is spacing, and half of that, 30 * 0.125
        // = 3.75, lies above the glyphs.
        var expectedLeft = 100 + ((800 - width) * h);
        var lineTop = 100 + 400 - ((400 - lineHeight) * (1 - v));
        var ascentTop = lineTop - (30 * 0.125f);
        Assert.Equal(expectedLeft, first.X, 1);
        Assert.Equal(ui.Screen(0, ascentTop).Y, first.Y, 1);
        Assert.Equal(30, run.PixelSize);
        Assert.Equal(new Vector2(1, 0), run.AxisX);
        Assert.Equal(new Vector2(0, 1), run.AxisY);
    }

    [Fact]
    public void ALabelReportsWhatItSaysAndItsSize()
    {
        using var ui = new UiFixture(1280, 720);
        var node = ui.Node("Label", 0, 0, 300, 100);
        var text = UiKit.AddText(node, "<b>1,23 K</b> <sprite=\"SpriteAsset_Soft\" index=0>", TextRole.Body);

        Assert.Equal("1,23 K ", text.VisibleText);
        Assert.False(text.RaycastTarget);
        Assert.Equal(37.5f, text.PreferredHeight, 3);

        text.RichText = false;
        // With rich text off the tags become ordinary letters, so the label grows wider than its
        // 300 node and its preferred height takes more than one line.
        Assert.Equal("<b>1,23 K</b> <sprite=\"SpriteAsset_Soft\" index=0>", text.VisibleText);
        Assert.True(text.PreferredWidth > 300f);
        Assert.True(text.PreferredHeight > 37.5f);

        text.RichText = true;
        text.Content = "Long enough to need two lines at this width";
        var run = ui.Ui.BuildDrawList().GlyphRuns.First();
        // The canvas is scaled by 1280 / 1920, so text of size 30 is drawn at 20 pixels.
        Assert.Equal(20, run.PixelSize);
        Assert.Equal(2, text.Layout.Lines.Count);
    }

    [Fact]
    public void ACharacterMissingFromTheFontIsReportedOnce()
    {
        using var ui = new UiFixture();
        UiKit.AddText(ui.Node("Label", 0, 0, 400, 100), "smile \U0001F600 \U0001F600", TextRole.Body);

        ui.Ui.BuildDrawList();
        ui.Ui.BuildDrawList();

        // The character stands twice in the label and the label is drawn twice, yet one log line
        // is allowed.
        Assert.Single(ui.Host.Log.Lines, l => l.Message.Contains("U+1F600", StringComparison.Ordinal));
    }
}
