/*
 * Checks how a canvas turns screen pixels into its own units, which at the default match setting
 * keep the width at 1920. Each test builds a fixture at some screen size, reads the canvas or
 * places widgets under its root, and compares with numbers worked out from width / 1920. Screen Y
 * runs down while canvas Y runs up, so the expected screen rectangles are flipped by hand.
 */
namespace Burgmark.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The canvas height is the screen height divided by the scale: 1000 / 0.8333333 = 1200, and
    /// 1080 / 1.21875 = 886.15.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0.6666667f, 1080f)]
    [InlineData(1600f, 1000f, 0.8333333f, 1200f)]
    [InlineData(1920f, 1080f, 1f, 1080f)]
    [InlineData(2340f, 1080f, 1.21875f, 886.1539f)]
    public void MatchingByWidthScalesByTheWidthRatio(float w, float h, float scale, float canvasHeight)
    {
        using var ui = new UiFixture(w, h);

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(1920f, ui.Canvas.Size.X, 3);
        Assert.Equal(canvasHeight, ui.Canvas.Size.Y, 2);
        // Ratio is the inverse of ScaleFactor: canvas units per screen pixel.
        Assert.Equal(1920f / w, ui.Canvas.Ratio, 4);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(1600f, 1000f)]
    public void CornerAnchoredWidgetsKeepTheirCornerAndScaleWithTheWidth(float w, float h)
    {
        using var ui = new UiFixture(w, h);
        var s = w / 1920f;
        var topRight = UiKit.CreateNode(ui.Root, "Settings", Vector2.One, new Vector2(96, 96), new Vector2(-24, -24));
        var bottomLeft = UiKit.CreateNode(ui.Root, "Build", Vector2.Zero, new Vector2(112, 112), new Vector2(24, 24));
        var centre = UiKit.CreateNode(ui.Root, "Popup", new Vector2(0.5f), new Vector2(900, 520));

        // The left edge lies 96 units of width plus 24 of margin in from the right, hence 120;
        // below, 24 + 112 = 136 up from the bottom.
        RectTransformTests.AssertRect(new UiRect(w - (120 * s), 24 * s, 96 * s, 96 * s), topRight.ScreenRect, 0.01f);
        RectTransformTests.AssertRect(new UiRect(24 * s, h - (136 * s), 112 * s, 112 * s), bottomLeft.ScreenRect, 0.01f);
        RectTransformTests.AssertRect(new UiRect((w - (900 * s)) / 2, (h - (520 * s)) / 2, 900 * s, 520 * s), centre.ScreenRect, 0.01f);
    }

    [Fact]
    public void AResizeReflowsTheCanvas()
    {
        using var ui = new UiFixture(1280, 720);
        var topRight = UiKit.CreateNode(ui.Root, "Corner", Vector2.One, new Vector2(96, 96), new Vector2(-24, -24));

        ui.Ui.ScreenSize = new Vector2(1600, 1000);
        ui.Host.Frame();

        // The scale is now 1600 / 1920 = 5/6, so 96 units become 80 pixels and the margin of 24
        // becomes 20.
        RectTransformTests.AssertRect(new UiRect(1600 - 100, 20, 80, 80), topRight.ScreenRect, 0.01f);
    }

    /// <summary>
    /// At 1600 x 1000 the ratios are 0.8333 and 0.9259; halfway in log space is their geometric
    /// mean, 0.8784, where a plain average would give 0.8796. At 1280 x 720 both ratios are 2/3, so
    /// the match value changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280f, 720f, 0.6666667f)]
    [InlineData(1f, 1280f, 720f, 0.6666667f)]
    [InlineData(1f, 1600f, 1000f, 0.9259259f)]
    [InlineData(0.5f, 1600f, 1000f, 0.8784105f)]
    public void MatchingBlendsWidthAndHeightInLogSpace(float match, float w, float h, float expected)
    {
        using var ui = new UiFixture(w, h);
        ui.Canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void ScreenAndCanvasPointsConvertBothWays()
    {
        using var ui = new UiFixture(1280, 720);

        Assert.Equal(new Vector2(0, 1080), ui.Canvas.ScreenToCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(1920, 0), ui.Canvas.ScreenToCanvas(new Vector2(1280, 720)));
        var p = new Vector2(333, 444);
        var back = ui.Canvas.CanvasToScreen(ui.Canvas.ScreenToCanvas(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void AnImpossibleReferenceResolutionIsLoggedAndReplaced()
    {
        using var ui = new UiFixture(1280, 720);
        ui.Canvas.ReferenceResolution = new Vector2(0, 0);

        // The scale matches a reference width of 1920 again, rather than the result of dividing by
        // zero.
        Assert.Equal(1280f / 1920f, ui.Canvas.ScaleFactor, 4);
        Assert.True(ui.Host.Log.Contains(Burgmark.Engine.Platform.LogLevel.Error, "reference resolution"));
    }
}
