/*
 * Verifies horizontal scrolling of a ScrollRect: normalized position, fling, spring-back, clamping
 * and wheel. PointerDispatchTests.MakeScroll supplies a view of the first width over content of
 * the second, and the content moves to negative X as the view scrolls towards its end. Motion
 * after a release advances with the host's frames, so the tests run a number of them before
 * checking where the content rests.
 */
namespace Burgmark.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// The hidden part is 1200 - 400 = 800 wide, so a normalized 0.5 puts the content at -0.5 * 800
    /// = -400.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -400f)]
    [InlineData(1f, -800f)]
    public void TheNormalizedPositionMapsOntoTheHiddenPart(float normalized, float contentX)
    {
        using var ui = new UiFixture();
        var (scroll, content) = PointerDispatchTests.MakeScroll(ui, 400, 1200);

        scroll.HorizontalNormalizedPosition = normalized;

        Assert.Equal(contentX, content.AnchoredPosition.X, 2);
        Assert.Equal(normalized, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void AFlingKeepsMovingAndSlowsDownToAStop()
    {
        using var ui = new UiFixture();
        // Content of 4000 leaves 3600 hidden, which gives the fling far more room than the 200 of
        // the drag itself.
        var (scroll, content) = PointerDispatchTests.MakeScroll(ui, 400, 4000);
        var moved = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moved.Add);

        ui.Drag(ui.Screen(450, 200), ui.Screen(250, 200), steps: 4);
        var atRelease = content.AnchoredPosition.X;
        var velocity = scroll.Velocity.X;
        Assert.True(velocity < -1000f, $"velocity {velocity}");

        ui.Host.RunFrames(10);
        var later = scroll.Velocity.X;
        Assert.True(content.AnchoredPosition.X < atRelease - 100f);
        // The speed must have dropped without changing direction: velocity is negative, so the
        // range runs from the release value up to -1.
        Assert.InRange(later, velocity, -1f);

        ui.Host.RunFrames(600);
        // Exact zero is required, so the slowdown has to end in a real stop and not just fade
        // towards one.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = content.AnchoredPosition.X;
        ui.Host.RunFrames(5);
        Assert.Equal(rest, content.AnchoredPosition.X);
        Assert.NotEmpty(moved);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void PulledPastTheStartTheContentSpringsBack()
    {
        using var ui = new UiFixture();
        var (scroll, content) = PointerDispatchTests.MakeScroll(ui, 400, 1200);
        // Without inertia the return after release comes from the spring alone, not from leftover
        // drag speed.
        scroll.Inertia = false;

        ui.Host.PointerDown(ui.Screen(150, 200));
        ui.Host.Frame();
        foreach (var x in new[] { 170f, 250f, 350f })
        {
            ui.Host.PointerMove(ui.Screen(x, 200));
            ui.Host.Frame();
        }

        var stretched = content.AnchoredPosition.X;
        // The pointer travels 200 to the right from the start edge, and the content must follow by
        // less than that, since it resists being pulled past its edge.
        Assert.InRange(stretched, 1f, 199f);

        ui.Host.PointerUp(ui.Screen(350, 200));
        ui.Host.RunFrames(120);
        Assert.Equal(0f, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void ClampedContentStopsAtItsEdges()
    {
        using var ui = new UiFixture();
        var (scroll, content) = PointerDispatchTests.MakeScroll(ui, 400, 1200);
        scroll.MovementType = MovementType.Clamped;

        // The drag covers 2450 units, far beyond the 800 available, so the content has to be held
        // at -800 through the drag and the frames after it.
        ui.Drag(ui.Screen(450, 200), ui.Screen(-2000, 200), steps: 6);
        ui.Host.RunFrames(60);

        Assert.Equal(-800f, content.AnchoredPosition.X, 1);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelScrollsAHorizontalView()
    {
        using var ui = new UiFixture();
        var (scroll, content) = PointerDispatchTests.MakeScroll(ui, 400, 1200);
        scroll.MovementType = MovementType.Clamped;
        // Starting halfway leaves 400 of room on either side, so clamping cannot hide part of the
        // wheel step.
        scroll.HorizontalNormalizedPosition = 0.5f;

        ui.Host.Input.Inject(new Burgmark.Engine.Input.RawInput(ui.Screen(300, 200), false, false, -2f));
        ui.Host.Frame();

        Assert.True(ui.Ui.WheelUsedByUi);
        // A wheel value of -2 moves the content 120 towards the end, which is 60 per unit.
        Assert.Equal(-400f - 120f, content.AnchoredPosition.X, 1);
    }
}
