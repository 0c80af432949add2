/*
 * Reads pixels back from the interface kit's sprites to check their colours, and drives the atlas
 * that packs sprites into pages. The kit tests go through UiSprites; the packing tests build their
 * own SpriteAtlas with a small page, so its limits are reached with a few small images. Pixel and
 * AssertColor turn stored bytes into colours and compare them, and the tests share no state.
 */
namespace Burgmark.Engine.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// Pixels lie row after row, four bytes each. In a sprite 96 wide, pixel (48, 4) starts at byte
    /// ((4 * 96) + 48) * 4 = 1728.
    /// </summary>
    private static UiColor Pixel(SpriteSource s, int x, int y)
    {
        var i = ((y * s.Width) + x) * 4;
        return UiColor.FromBytes(s.Rgba[i], s.Rgba[i + 1], s.Rgba[i + 2], s.Rgba[i + 3]);
    }

    /// <summary>
    /// Each channel is compared alone. Colours read from bytes come in steps of 1/255, so 0.02 lets
    /// a channel be about five steps off.
    /// </summary>
    private static void AssertColor(UiColor expected, UiColor actual, float tolerance = 0.02f) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");

    [Fact]
    public void TheKitHasEverySpriteTheInterfaceAsksForByName()
    {
        var atlas = UiSprites.CreateAtlas();
        string[] names =
        [
            UiSprites.Panel, UiSprites.Shadow, UiSprites.Ribbon, UiSprites.Card, UiSprites.Pill, UiSprites.Ring, UiSprites.Cross,
            UiSprites.Star, UiSprites.StarEmpty, UiSprites.Hand, UiSprites.ButtonGreen, UiSprites.ButtonGold, UiSprites.ButtonBlue,
            UiSprites.ButtonRed, UiSprites.ButtonGrey,
        ];

        foreach (var name in names)
        {
            Assert.True(atlas.TryGet(name, out var s), name);
            Assert.True(s.Width > 0 && s.Height > 0);
        }

        Assert.Equal(new Vector4(32), atlas.Find(UiSprites.Panel)!.Border);
        Assert.Equal(new Vector4(20), atlas.Find(UiSprites.ButtonGreen)!.Border);
    }

    [Fact]
    public void AFailedLookUpIsLoggedOnceAndGivesNothing()
    {
        using var host = new HeadlessHost();
        var atlas = UiSprites.For(host.Runtime);

        // The same missing name is asked for twice, so the single warning expected below shows
        // that a repeated miss stays quiet.
        Assert.Null(atlas.Find("Icon_Gold"));
        Assert.Null(atlas.Find("Icon_Gold"));
        Assert.Null(atlas.ResolveSpriteAsset("SpriteAsset_Soft", 1));

        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Icon_Gold", StringComparison.Ordinal));
        Assert.Same(atlas, UiSprites.For(host.Runtime));
    }

    [Fact]
    public void PanelsAndButtonsHaveTheirLayersInTheKitColours()
    {
        var panel = UiSprites.Source(UiSprites.Panel);
        Assert.Equal(0, Pixel(panel, 0, 0).A, 2);
        AssertColor(UiKit.Colors.PanelFrameDark, Pixel(panel, 48, 0));
        AssertColor(UiKit.Colors.PanelFrame, Pixel(panel, 48, 4));
        AssertColor(UiKit.Colors.Panel, Pixel(panel, 48, 48));

        var button = UiSprites.Source(UiSprites.ButtonGreen);
        AssertColor(UiKit.Colors.Outline, Pixel(button, 32, 0));
        AssertColor(UiKit.Colors.ButtonGreen.Lightened(0.12f), Pixel(button, 32, 10));
        AssertColor(UiKit.Colors.ButtonGreen, Pixel(button, 32, 40));
        AssertColor(UiKit.Colors.ButtonGreenDark, Pixel(button, 32, 59));
    }

    [Fact]
    public void SoftEdgesKeepTheirColourAndNothingIsPureBlackOrWhite()
    {
        foreach (var s in UiSprites.All)
        {
            for (var i = 0; i < s.Width * s.Height; i++)
            {
                var a = s.Rgba[(i * 4) + 3];
                if (a == 0)
                {
                    continue;
                }

                var (r, g, b) = (s.Rgba[i * 4], s.Rgba[(i * 4) + 1], s.Rgba[(i * 4) + 2]);
                var white = r == 255 && g == 255 && b == 255;
                // White is let through for these sprites because multiplying white by a tint gives
                // exactly the tint.
                var tintable = s.Name is UiSprites.Card or UiSprites.CardHeader or UiSprites.Pill or UiSprites.Disc or UiSprites.Ring or UiSprites.Gable or "White";
                Assert.False(r == 0 && g == 0 && b == 0, $"{s.Name} has a black pixel");
                Assert.True(!white || tintable, $"{s.Name} has a pure white pixel");
            }
        }

        // An anti-aliased edge of the red cross is red, not darkened towards black.
        var cross = UiSprites.Source(UiSprites.Cross);
        // Counts the pixels checked, so the test cannot pass because the filter below matched
        // none.
        var rim = 0;
        for (var y = 0; y < cross.Height; y++)
        {
            for (var x = 0; x < cross.Width; x++)
            {
                var p = Pixel(cross, x, y);
                // Picks partly covered pixels whose centre, hence the + 0.5, lies more than 34.5
                // from (36, 36). Their colour must stay the full outline colour while alpha alone
                // falls: a channel of 0.4 stays 0.4 at half cover, not 0.2.
                if (p.A is > 0.05f and < 0.95f && Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(36)) > 34.5f)
                {
                    AssertColor(UiKit.Colors.Outline with { A = p.A }, p, 0.03f);
                    rim++;
                }
            }
        }

        Assert.True(rim > 50);
    }

    [Fact]
    public void PackingPadsSpritesWithTheirEdgeColour()
    {
        var atlas = new SpriteAtlas(256);
        var img = new PixelImage(16, 16);
        img.Fill(Shape.Rect(new UiRect(-1, -1, 18, 18)), UiKit.Colors.ButtonRed);
        var s = atlas.Add("Red", img);
        var page = atlas.Pages[s.Page];

        // Byte offset of the pixel two columns left of the sprite and four rows down, in the
        // padding. It must be transparent yet still hold the sprite's red, because filtered
        // sampling at the edge mixes in neighbouring pixels.
        var i = (((s.PixelY + 4) * page.Width) + s.PixelX - 2) * 4;
        Assert.Equal(0, page.Rgba[i + 3]);
        AssertColor(UiKit.Colors.ButtonRed.WithAlpha(0), UiColor.FromBytes(page.Rgba[i], page.Rgba[i + 1], page.Rgba[i + 2], page.Rgba[i + 3]));
        // 300 is wider than the 256 page, and a 4 by 4 sprite needs 4 * 4 * 4 = 64 bytes, not 10.
        Assert.Throws<ArgumentException>(() => atlas.Add("Huge", new PixelImage(300, 10)));
        Assert.Throws<ArgumentException>(() => atlas.Add("Short", 4, 4, new byte[10]));
    }

    [Fact]
    public void AFullPageSpillsOntoANewOne()
    {
        var atlas = new SpriteAtlas(128);
        // A page of 128 has room for at most two sprites of 50 along each side, four in all, so
        // six need a second page.
        var sprites = Enumerable.Range(0, 6).Select(i => atlas.Add("S" + i, new PixelImage(50, 50))).ToArray();

        Assert.True(atlas.Pages.Count >= 2);
        for (var a = 0; a < sprites.Length; a++)
        {
            for (var b = a + 1; b < sprites.Length; b++)
            {
                if (sprites[a].Page != sprites[b].Page)
                {
                    continue;
                }

                var ra = new UiRect(sprites[a].PixelX, sprites[a].PixelY, 50, 50);
                var rb = new UiRect(sprites[b].PixelX, sprites[b].PixelY, 50, 50);
                var overlap = ra.Intersect(rb);
                Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{sprites[a]} overlaps {sprites[b]}");
            }
        }
    }
}
