/*
 * Checks the triangles that images and buttons put into the UI draw list. A test sets up a
 * graphic, builds the list, gathers the vertices of the batches that came from that graphic, and
 * compares their positions, texture coordinates, colours or total area with hand-worked values.
 * Positions are in screen pixels with Y running down, and the expected numbers rely on one canvas
 * unit being one pixel. The list is built anew after a property changes, so each check sees the
 * current state.
 */
namespace Burgmark.Engine.Tests.UI;

public class ImageGeometryTests
{
    /// <summary>
    /// Joins the vertices of every batch drawn for the graphic, in list order, so a graphic split
    /// over several batches is still measured whole.
    /// </summary>
    private static List<UiVertex> VerticesOf(UiDrawList list, Graphic g) =>
        list.Batches.Where(b => b.Source == g).SelectMany(list.VerticesOf).ToList();

    /// <summary>
    /// The fixture is handed back with the image because the caller has to dispose it; each test
    /// does so through its "using var _" line.
    /// </summary>
    private static (Image Image, UiFixture Ui) Make(string? sprite, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var image = UiKit.AddImage(ui.Node("Image", x, y, w, h), sprite);
        return (image, ui);
    }

    [Fact]
    public void ASlicedPanelKeepsItsCornersAndStretchesTheMiddle()
    {
        var (panel, ui) = Make(UiSprites.Panel, 100, 100, 900, 520);
        using var _ = ui;
        var v = VerticesOf(ui.Ui.BuildDrawList(), panel);

        // Nine cells, each of two triangles with three vertices of their own.
        Assert.Equal(9 * 6, v.Count);
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        Assert.Equal(new[] { 100f, 132f, 968f, 1000f }, xs);
        // The panel's upper edge is at canvas height 100 + 520 = 620, which is its smallest screen
        // Y.
        var top = ui.Screen(0, 620).Y;
        Assert.Equal(new[] { top, top + 32, top + 520 - 32, top + 520 }, ys);

        // The corner cells map onto the sprite's 32-pixel corners.
        var sprite = panel.Sprite!;
        var us = v.Select(p => p.Uv.X).Distinct().Order().ToArray();
        Assert.Equal(sprite.Uv(32f / 96f, 0).X, us[1], 5);
        Assert.Equal(sprite.Uv(64f / 96f, 0).X, us[2], 5);
    }

    [Fact]
    public void ASlicedImageSmallerThanItsBordersSqueezesThem()
    {
        var (track, ui) = Make(UiSprites.Pill, 0, 0, 300, 20);
        using var _ = ui;
        var v = VerticesOf(ui.Ui.BuildDrawList(), track);

        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        // The two borders need more than the 20 units of height, so they shrink to 10 each and
        // meet; the middle row has no height and two of the four lines coincide.
        Assert.Equal(3, ys.Length);
        Assert.Equal(10f, ys[1] - ys[0], 3);
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        // Across the width of 300 there is room, so the side borders keep their full 24.
        Assert.Equal(24f, xs[1] - xs[0], 3);
    }

    /// <summary>
    /// A quarter of 400 is 100 units, measured from the origin's side: 0 to 100 from the left, 300
    /// to 400 from the right. The amount 1.7 is held to 1 and shows the whole bar.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Left, 0.25f, 0f, 100f)]
    [InlineData(FillOrigin.Right, 0.25f, 300f, 400f)]
    [InlineData(FillOrigin.Left, 1.7f, 0f, 400f)]
    public void AHorizontalFillShowsPartOfTheImage(FillOrigin origin, float amount, float left, float right)
    {
        var (bar, ui) = Make(null, 0, 0, 400, 20);
        using var _ = ui;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;

        var v = VerticesOf(ui.Ui.BuildDrawList(), bar);

        Assert.Equal(left, v.Min(p => p.Position.X), 3);
        Assert.Equal(right, v.Max(p => p.Position.X), 3);
        Assert.Equal(Math.Clamp(amount, 0, 1), bar.FillAmount);
    }

    [Fact]
    public void AnEmptyFillDrawsNothingAndNaNReadsAsEmpty()
    {
        var (bar, ui) = Make(null, 0, 0, 400, 20);
        using var _ = ui;
        bar.Type = ImageType.Filled;
        bar.FillAmount = float.NaN;

        // NaN fails every ordinary comparison, so it needs its own handling to end up as 0 and not
        // reach the geometry.
        Assert.Equal(0f, bar.FillAmount);
        Assert.Empty(VerticesOf(ui.Ui.BuildDrawList(), bar));
    }

    [Fact]
    public void ARadialFillFromTheTopTurnsClockwise()
    {
        var (ring, ui) = Make(UiSprites.Ring, 0, 0, 200, 200);
        using var _ = ui;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.FillAmount = 0.25f;

        // A quarter from twelve o'clock clockwise is the upper-right quadrant (screen: x right of centre, y above it).
        var centre = ui.Screen(100, 100);
        var v = VerticesOf(ui.Ui.BuildDrawList(), ring);
        Assert.NotEmpty(v);
        Assert.All(v, p => Assert.True(p.Position.X >= centre.X - 0.01f && p.Position.Y <= centre.Y + 0.01f, $"{p.Position}"));
        var area = TriangleArea(v);
        // One quadrant of the 200 x 200 rectangle; the fill cuts the rectangle, not a circle, so
        // the area is that of a square.
        Assert.Equal(100f * 100f, area, 0);

        // 216 degrees: two quadrants, then 36 degrees past six o'clock along the bottom edge.
        ring.FillAmount = 0.6f;
        // The last wedge is a right triangle, 100 high and 100 * tan(36°) = 72.65 along the bottom
        // edge, so the total is about 20000 + 3633. This holds up to 45 degrees, where the edge
        // reaches the corner.
        var expected = 20000f + (0.5f * 100f * 100f * MathF.Tan(36f * MathF.PI / 180f));
        Assert.Equal(expected, TriangleArea(VerticesOf(ui.Ui.BuildDrawList(), ring)), 0);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        var (icon, ui) = Make(UiSprites.Disc, 0, 0, 300, 100);
        using var _ = ui;
        icon.PreserveAspect = true;

        var v = VerticesOf(ui.Ui.BuildDrawList(), icon);

        // The sprite is as wide as it is high, so it shrinks to 100 x 100 and is centred in the
        // 300 wide rectangle, from 100 to 200.
        Assert.Equal(100f, v.Min(p => p.Position.X), 3);
        Assert.Equal(200f, v.Max(p => p.Position.X), 3);
    }

    [Fact]
    public void TintAlphaAndClippingReachTheVertices()
    {
        using var ui = new UiFixture();
        var holder = ui.Node("Mask", 100, 100, 200, 200);
        holder.SceneObject.AddComponent<RectMask>();
        holder.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Larger than the 200 x 200 mask, so the clip rectangle has to come from the mask and not
        // from the image.
        var image = UiKit.AddImage(UiKit.CreateNode(holder.Transform, "Image", Vector2.Zero, new Vector2(400, 400)), null, UiKit.Colors.ButtonRed);

        var list = ui.Ui.BuildDrawList();
        var batch = list.Batches.Single(b => b.Source == image);

        // The mask's upper edge is at canvas height 300, hence the flipped Y. The clip travels
        // with the batch, while the group's alpha is already in the vertex colours.
        Assert.Equal(new UiRect(100, ui.Screen(0, 300).Y, 200, 200), batch.Clip);
        Assert.All(list.VerticesOf(batch), p => Assert.Equal(UiKit.Colors.ButtonRed.WithAlpha(0.5f), p.Color));
    }

    [Fact]
    public void APressedButtonSinksAndTintsItsFace()
    {
        using var ui = new UiFixture();
        var button = UiKit.CreateButton(ui.Root, "Buy", "Buy", ButtonStyle.Gold, Vector2.Zero, new Vector2(300, 96), new Vector2(150, 48));
        var face = (Image)button.TargetGraphic!;
        // The largest Y is the face's lower edge on screen; it is taken before the press as the
        // reference.
        var before = VerticesOf(ui.Ui.BuildDrawList(), face).Max(p => p.Position.Y);

        ui.Host.PointerDown(ui.Screen(150, 48));
        ui.Host.Frame();
        var pressed = VerticesOf(ui.Ui.BuildDrawList(), face);

        // Screen Y grows downwards, so adding 4 means the face has sunk.
        Assert.Equal(before + 4f, pressed.Max(p => p.Position.Y), 3);
        Assert.All(pressed, p => Assert.Equal(0.9f, p.Color.R, 3));

        button.Interactable = false;
        var list = ui.Ui.BuildDrawList();
        var grey = UiSprites.For(ui.Host.Runtime).Find(UiSprites.ButtonGrey)!;
        // The same graphic now shows the grey sprite, recognised by the texture coordinate of that
        // sprite's corner.
        Assert.Contains(VerticesOf(list, face), p => p.Uv == grey.Uv(0, 0));
    }

    /// <summary>
    /// Sums half the absolute cross product of each triangle's sides, so the winding does not
    /// matter. Overlapping triangles would count twice, which lets the area checks notice doubled
    /// geometry; one or two leftover vertices at the end are ignored.
    /// </summary>
    private static float TriangleArea(List<UiVertex> v)
    {
        var sum = 0f;
        for (var i = 0; i + 2 < v.Count; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            sum += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;
        }

        return sum;
    }
}
