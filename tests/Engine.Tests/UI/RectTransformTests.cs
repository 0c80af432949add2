/*
 * Checks where UI rectangles end up, from anchors, pivot and offsets through resizing,
 * re-parenting, rotation, sibling order and cloning. Each test builds its own UiFixture, places
 * nodes through it or UiKit, changes one of them and compares the resulting rectangle, hit or
 * order with numbers worked out by hand. CanvasRect values have Y growing upwards, so a
 * rectangle's X and Y name its lower-left corner. AssertRect does the comparing with a tolerance
 * and is shared with the popup tests, while RectTransformTestsMath supplies a point transform for
 * the round-trip test.
 */
namespace Burgmark.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the pivot then lands on the
    /// matching point within the anchor span, shifted by anchoredPosition. In the row with anchors
    /// 0.25 to 0.75, the width is 0.5 * 1000 + 0 = 500, and with pivot (0, 0.5) the left edge is
    /// 250 and the bottom is 250 - 30 / 2 = 235.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in the parent's space (parent 1000 x 500 at 0,0)
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new UiRect(450, 225, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new UiRect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-24, -24), new(96, 96), new UiRect(880, 380, 96, 96) },
        { new(0, 1), new(0, 1), new(0, 1), new(16, -16), new(200, 40), new UiRect(16, 444, 200, 40) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new UiRect(0, 0, 1000, 500) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -20), new UiRect(20, 10, 960, 480) },
        { Vector2.Zero, Vector2.One, new(0.5f), new(30, 0), new(-40, -20), new UiRect(50, 10, 960, 480) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 8), new(0, 60), new UiRect(0, 8, 1000, 60) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0.5f), Vector2.Zero, new(0, 30), new UiRect(250, 235, 500, 30) },
        { new(0.5f), new(0.5f), new(1, 0), new(0, 0), new(100, 50), new UiRect(400, 250, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchorsPivotAndOffsetsPlaceTheRectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, UiRect expected)
    {
        using var ui = new UiFixture();
        var parent = ui.Node("Parent", 0, 0, 1000, 500);
        var child = UiKit.CreateNode(parent.Transform, "Child", new Vector2(0.5f), new Vector2(10, 10));
        // Set replaces the centre anchor and 10 x 10 size given at creation, so the expected
        // rectangle depends on the row's five values alone.
        child.Set(anchorMin, anchorMax, pivot, position, sizeDelta);

        AssertRect(expected, child.CanvasRect);
    }

    /// <summary>
    /// With full stretch, offsetMin is measured from the parent's lower-left corner and offsetMax
    /// from its upper-right, so insets at the top and right are negative. The first row gives 1000
    /// - 10 - 30 = 960 by 500 - 20 - 40 = 440. The pivot varies to show that it does not influence
    /// the outcome.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, UiRect> OffsetCases => new()
    {
        // pivot, offsetMin, offsetMax on a fully stretched child of a 1000 x 500 parent -> rect
        { new(0.5f), new(10, 20), new(-30, -40), new UiRect(10, 20, 960, 440) },
        { Vector2.Zero, new(64, 168), new(-64, -72), new UiRect(64, 168, 872, 260) },
        { Vector2.One, Vector2.Zero, new(-500, 0), new UiRect(0, 0, 500, 500) },
    };

    [Theory]
    [MemberData(nameof(OffsetCases))]
    public void OffsetsMoveTheCornersAndKeepTheOthers(Vector2 pivot, Vector2 offsetMin, Vector2 offsetMax, UiRect expected)
    {
        using var ui = new UiFixture();
        var parent = ui.Node("Parent", 0, 0, 1000, 500);
        var child = UiKit.CreateStretched(parent.Transform, "Child");
        child.Pivot = pivot;
        child.OffsetMin = offsetMin;
        child.OffsetMax = offsetMax;

        AssertRect(expected, child.CanvasRect);
        // Reading both back shows that setting OffsetMax afterwards left OffsetMin alone, although
        // the two share the same underlying position and size.
        Assert.Equal(offsetMin, child.OffsetMin);
        Assert.Equal(offsetMax, child.OffsetMax);
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentWhenItResizes()
    {
        using var ui = new UiFixture();
        var parent = ui.Node("Parent", 100, 100, 400, 200);
        // The single anchor argument also serves as the pivot, so this node's right edge sits 25
        // inside the parent's right edge.
        var right = UiKit.CreateNode(parent.Transform, "Right", new Vector2(1, 0.5f), new Vector2(50, 50), new Vector2(-25, 0));
        var fill = UiKit.CreateStretched(parent.Transform, "Fill", 10);

        parent.SizeDelta = new Vector2(600, 300);

        // The parent now ends at x = 700 and its middle is at y = 250, so the node spans 625 to
        // 675 and starts at 250 - 25 = 225. The fill keeps its margin of 10 and grows to 580 x
        // 280.
        AssertRect(new UiRect(625, 225, 50, 50), right.CanvasRect);
        AssertRect(new UiRect(110, 110, 580, 280), fill.CanvasRect);
    }

    [Fact]
    public void ReparentingKeepsTheScreenPlaceOrTheRectValues()
    {
        using var ui = new UiFixture();
        var a = ui.Node("A", 100, 100, 200, 200);
        var b = ui.Node("B", 900, 500, 400, 400);
        // A scaled new parent makes the two modes differ in size as well as position: keeping the
        // world place has to cancel this factor of 2.
        b.Scale = new Vector2(2, 2);
        var keepWorld = UiKit.CreateNode(a.Transform, "KeepWorld", new Vector2(0.5f), new Vector2(40, 40), new Vector2(10, 20));
        var keepLocal = UiKit.CreateNode(a.Transform, "KeepLocal", new Vector2(0.5f), new Vector2(40, 40), new Vector2(10, 20));
        var worldBefore = keepWorld.ScreenRect;

        keepWorld.SetParent(b.Transform, keepWorld: true);
        keepLocal.SetParent(b.Transform, keepWorld: false);

        AssertRect(worldBefore, keepWorld.ScreenRect, 0.01f);
        Assert.Equal(new Vector2(10, 20), keepLocal.AnchoredPosition);
        Assert.Equal(new Vector2(40, 40), keepLocal.SizeDelta);

        // Under B (lower-left 900, 500, scale 2, so centre 1300, 900) the kept-local node sits at B's centre plus twice its offset.
        AssertRect(new UiRect(1300 + 20 - 40, 900 + 40 - 40, 80, 80), keepLocal.CanvasRect);
    }

    [Fact]
    public void APositionWrittenStraightToTheTransformIsAdopted()
    {
        using var ui = new UiFixture();
        var a = ui.Node("A", 100, 100, 200, 200);
        var b = ui.Node("B", 700, 300, 300, 300);
        var child = UiKit.CreateNode(a.Transform, "Child", new Vector2(0.5f), new Vector2(40, 40));
        // Refresh settles the layout first, so the move below acts on a rectangle that already has
        // its place.
        ui.Ui.Refresh();
        var before = child.CanvasRect;

        // The engine's own re-parenting keeps the world position; the rectangle takes it over.
        child.Transform.SetParent(b.Transform, keepWorld: true);

        AssertRect(before, child.CanvasRect, 0.01f);
        // The child's centre stays at (200, 200) while the anchor is now B's centre, (700 + 150,
        // 300 + 150), which leaves an offset of (-650, -250).
        Assert.Equal(new Vector2(200 - 850, 200 - 450), child.AnchoredPosition);
    }

    [Fact]
    public void RotationAndScaleShowInScreenCornersAndHits()
    {
        using var ui = new UiFixture();
        var node = ui.Node("Node", 960, 540, 200, 100);
        node.Pivot = new Vector2(0.5f);
        // Written again after the pivot change so that the centre lies exactly on (960, 540), the
        // point that rotation and scale turn about.
        node.AnchoredPosition = new Vector2(960, 540);
        node.ZRotation = 90f;

        var r = node.CanvasRect;
        // CanvasRect is the upright box around the turned corners, so 200 x 100 becomes 100 x 200
        // about the same centre.
        AssertRect(new UiRect(910, 440, 100, 200), r, 0.01f);
        // Both points are 80 from the centre. Upwards that is inside the turned half-height of
        // 100, sideways it is outside the half-width of 50; without the rotation the two answers
        // would swap.
        Assert.True(node.ContainsScreenPoint(ui.Screen(960, 620)));
        Assert.False(node.ContainsScreenPoint(ui.Screen(1040, 540)));

        node.ZRotation = 0f;
        node.Scale = new Vector2(0.5f, 0.5f);
        AssertRect(new UiRect(910, 515, 100, 50), node.CanvasRect, 0.01f);
    }

    [Fact]
    public void ScreenConversionsRoundTrip()
    {
        using var ui = new UiFixture(1280, 720);
        var node = ui.Node("Node", 300, 200, 400, 100);
        node.ZRotation = 30f;
        node.Scale = new Vector2(1.5f, 0.75f);
        var local = new Vector2(123, 45);
        // The screen point comes from the node's own matrix, so the check below proves that
        // ScreenPointToLocal inverts it even with rotation and uneven scale combined.
        var screen = RectTransformTestsMath.Apply(node.LocalToScreenMatrix, local);

        Assert.True(node.ScreenPointToLocal(screen, out var back));
        Assert.Equal(local.X, back.X, 3);
        Assert.Equal(local.Y, back.Y, 3);

        node.SetScreenPosition(new Vector2(640, 360));
        Assert.Equal(640f, node.ScreenPosition.X, 3);
        Assert.Equal(360f, node.ScreenPosition.Y, 3);
    }

    [Fact]
    public void SiblingMovesChangeDrawingAndHitOrder()
    {
        using var ui = new UiFixture();
        var first = ui.Box("First", 100, 100, 200, 200);
        var second = ui.Box("Second", 150, 150, 200, 200);
        var third = ui.Box("Third", 200, 200, 200, 200);
        // This point lies in the overlap of the three boxes, so the raycast result depends purely
        // on which is drawn last.
        var point = ui.Screen(250, 250);

        Assert.Same(third.SceneObject, ui.Ui.Raycast(point));

        third.Transform.SetAsFirstSibling();
        Assert.Same(second.SceneObject, ui.Ui.Raycast(point));
        Assert.Equal(new Graphic[] { third, first, second }, ui.Ui.DrawOrder);

        first.Transform.SetAsLastSibling();
        Assert.Same(first.SceneObject, ui.Ui.Raycast(point));
        Assert.Equal(new Graphic[] { third, second, first }, ui.Ui.DrawOrder);
    }

    [Fact]
    public void ACloneIsAnIndependentCopyOfItsRectangle()
    {
        using var ui = new UiFixture();
        var parent = ui.Node("Parent", 0, 0, 1000, 500);
        var source = UiKit.CreateNode(parent.Transform, "Source", new Vector2(0.5f), new Vector2(100, 60), new Vector2(20, 10));
        var copy = Instantiation.Clone(source.SceneObject, parent.Transform).GetComponent<RectTransform>()!;

        copy.AnchoredPosition = new Vector2(-200, 0);

        Assert.Equal(new Vector2(20, 10), source.AnchoredPosition);
        // The copy's centre is 500 - 200 = 300 across and 250 up; subtracting half of 100 x 60
        // gives (250, 220).
        AssertRect(new UiRect(250, 220, 100, 60), copy.CanvasRect);
    }

    internal static void AssertRect(UiRect expected, UiRect actual, float tolerance = 0.001f)
    {
        // A NaN in either rectangle fails the check, because comparisons with NaN are false.
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}

internal static class RectTransformTestsMath
{
    /// <summary>
    /// Uses the row-vector layout of Matrix4x4, with the translation in M41 and M42, for a point at
    /// z = 0; swapping to columns would turn rotations the wrong way.
    /// </summary>
    public static Vector2 Apply(Matrix4x4 m, Vector2 p) => new((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);
}
