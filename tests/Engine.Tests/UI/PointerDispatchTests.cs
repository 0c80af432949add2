/*
 * Checks how pointer input travels from the host through the UI system to buttons, toggles,
 * sliders, event triggers and scroll views. Tests place widgets in canvas units, convert points
 * with the fixture's Screen, and either use its Tap and Drag helpers or queue host pointer events
 * and run a frame so that they are handled. Results are mostly collected in a log list filled by
 * listeners, which proves both what fired and in which order. MakeButton and MakeScroll build the
 * widgets that several tests share.
 */
namespace Burgmark.Engine.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>
    /// The image from Box is what the pointer hits, and the button on the same object takes the
    /// click. Without a log no listener is added, so a test can attach its own.
    /// </summary>
    private static Button MakeButton(UiFixture ui, string name, float x, float y, List<string>? log = null)
    {
        var image = ui.Box(name, x, y, 200, 100);
        var button = image.SceneObject.AddComponent<Button>();
        if (log is not null)
        {
            button.OnClick.AddListener(() => log.Add(name));
        }

        return button;
    }

    [Fact]
    public void PressAndReleaseOnTheSameButtonClicks()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        MakeButton(ui, "Ok", 100, 100, log);

        ui.Tap(ui.Screen(150, 150));

        Assert.Equal(["Ok"], log);
    }

    /// <summary>
    /// The limit itself already counts as a drag: 9 still clicks, 10 does not.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    [InlineData(60f, false)]
    public void MovingPastTheDragThresholdIsNotAClick(float distance, bool clicks)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = MakeButton(ui, "Wide", 100, 100, log);
        // At 600 wide, the button still lies under the pointer at the furthest release, x = 210,
        // so the distance alone decides.
        button.RectTransform.SizeDelta = new Vector2(600, 100);

        var from = ui.Screen(150, 150);
        ui.Drag(from, from + new Vector2(distance, 0));

        Assert.Equal(clicks ? ["Wide"] : [], log);
    }

    [Fact]
    public void ReleasingOnAnotherWidgetIsNotAClick()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        MakeButton(ui, "A", 100, 100, log);
        MakeButton(ui, "B", 100, 300, log);
        // The move is 200 long; with the threshold far above that it is no drag, so the missing
        // click comes from the release being on another widget.
        ui.Ui.DragThreshold = 1000;

        ui.Drag(ui.Screen(150, 150), ui.Screen(150, 350));

        Assert.Empty(log);
    }

    [Fact]
    public void AButtonThatCannotBeUsedDoesNotClickButStillCoversWhatIsBelow()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        MakeButton(ui, "Below", 100, 100, log);
        // Same rectangle as the one below and created later, so it lies on top and takes the
        // pointer.
        var top = MakeButton(ui, "Top", 100, 100, log);

        top.Interactable = false;
        ui.Tap(ui.Screen(150, 150));
        top.Interactable = true;
        // This disables the button component but not its image, which still covers the button
        // below.
        top.Enabled = false;
        ui.Tap(ui.Screen(150, 150));
        top.Enabled = true;
        var group = top.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Tap(ui.Screen(150, 150));

        // None of the three taps reached either button; a tap falling through would have logged
        // "Below".
        Assert.Empty(log);
        // Click follows the same rule as the pointer: it returns false and runs no listener while
        // the group is not interactable.
        Assert.False(top.Click());
        group.Interactable = true;
        Assert.True(top.Click());
        Assert.Equal(["Top"], log);
    }

    [Fact]
    public void ListenersRunInOrderAndCanBeReplaced()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = MakeButton(ui, "Button", 100, 100);
        // Held in a variable because removing a listener needs the same delegate; writing the
        // lambda again would make a different one.
        Action second = () => log.Add("second");
        button.OnClick.AddListener(() => log.Add("first"));
        button.OnClick.AddListener(second);
        button.OnClick.AddListener(() => log.Add("third"));

        ui.Tap(ui.Screen(150, 150));
        Assert.Equal(["first", "second", "third"], log);

        log.Clear();
        Assert.True(button.OnClick.RemoveListener(second));
        // The second removal finds nothing and reports false instead of throwing.
        Assert.False(button.OnClick.RemoveListener(second));
        button.Click();
        Assert.Equal(["first", "third"], log);

        log.Clear();
        // Replaces all the listeners added so far, not just one.
        button.OnClick.SetListener(() => log.Add("only"));
        button.Click();
        Assert.Equal(["only"], log);

        log.Clear();
        button.OnClick.RemoveAllListeners();
        button.Click();
        Assert.Empty(log);
    }

    [Fact]
    public void AListenerMayRemoveItselfAndAFailingOneDoesNotStopTheRest()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = MakeButton(ui, "Button", 100, 100);
        // Declared before the lambda is assigned so that the lambda can name itself when it
        // removes itself.
        Action? once = null;
        once = () =>
        {
            log.Add("once");
            button.OnClick.RemoveListener(once!);
        };
        button.OnClick.AddListener(once);
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        button.OnClick.AddListener(() => log.Add("after"));

        ui.Tap(ui.Screen(150, 150));
        ui.Tap(ui.Screen(150, 150));

        // The first tap runs all three listeners, the second the remaining two. Removing one
        // during the call did not skip its neighbour, and the exception went to the log without
        // stopping "after".
        Assert.Equal(["once", "after", "after"], log);
        Assert.True(ui.Host.Log.Contains(LogLevel.Exception, "broken listener"));
    }

    [Fact]
    public void EventTriggerEntriesAddedAtRunTimeFire()
    {
        using var ui = new UiFixture();
        var item = ui.Box("Item", 100, 100, 200, 200);
        var trigger = item.SceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.Add(PointerEventKind.PointerDown, _ => log.Add("down"));
        trigger.Add(PointerEventKind.PointerClick, _ => log.Add("click"));

        ui.Tap(ui.Screen(150, 150));
        // Added after the first tap, to show that entries can join while the trigger is in use. It
        // compares the press position, which must stay where the pointer went down and not where
        // the drag was recognised.
        trigger.Add(PointerEventKind.BeginDrag, e => log.Add("begin " + (e.PressPosition == ui.Screen(150, 150))));
        ui.Drag(ui.Screen(150, 150), ui.Screen(250, 150));

        // The drag gives a second "down" but no second "click", since it moved 100, well past the
        // threshold.
        Assert.Equal(["down", "click", "down", "begin True"], log);
    }

    [Fact]
    public void AClickEntryLeavesTheDragToTheScrollViewBehindIt()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeScroll(ui, 400, 1200);
        var item = ui.Box("Item", 0, 0, 200, 200, content.Transform);
        var clicks = 0;
        // The trigger has an entry for clicks alone, so it does not take the drag, which goes on
        // to the scroll view above it in the hierarchy.
        item.SceneObject.AddComponent<EventTrigger>().Add(PointerEventKind.PointerClick, _ => clicks++);

        ui.Drag(ui.Screen(150, 150), ui.Screen(50, 150));

        Assert.Equal(0, clicks);
        // The pointer moved 100 to the left; the bound of 50 leaves room for the part of the
        // movement used up before the drag began.
        Assert.True(content.AnchoredPosition.X < -50, $"content at {content.AnchoredPosition}");
        Assert.True(scroll.HorizontalNormalizedPosition > 0f);
    }

    [Fact]
    public void AButtonInAScrollViewClicksOnATapAndScrollsOnADrag()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeScroll(ui, 400, 1200);
        var log = new List<string>();
        var button = UiKit.AddImage(UiKit.CreateNode(content.Transform, "Buy", Vector2.Zero, new Vector2(200, 200), new Vector2(0, 0)), null).SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => log.Add("buy"));

        ui.Drag(ui.Screen(150, 150), ui.Screen(60, 150));
        Assert.Empty(log);
        // Once the scroll view takes over the drag, the button must let go of its press, or it
        // would stay drawn as held down.
        Assert.False(button.IsPointerDown);

        Assert.True(content.AnchoredPosition.X < -80f);

        // Speed left over from the drag could otherwise move the content again in the next frame,
        // after the position has been reset.
        scroll.StopMovement();
        scroll.HorizontalNormalizedPosition = 0f;
        ui.Host.Frame();
        // The centre is read after the frame, when the content is back at its start and the button
        // is inside the view.
        ui.Tap(button.RectTransform.ScreenRect.Center);
        Assert.Equal(["buy"], log);
    }

    /// <summary>
    /// Stands in for game code: on each update it records what the input and the UI report at that
    /// moment. Ui has to be set before the first frame, since OnUpdate uses it without a null
    /// check.
    /// </summary>
    private sealed class GameInputProbe : Component
    {
        public UiSystem? Ui { get; set; }

        public List<(bool Pressed, bool OverUi, bool Captured)> Seen { get; } = new();

        protected internal override void OnUpdate()
        {
            var input = Runtime.GetService<Burgmark.Engine.Input.InputState>()!;
            Seen.Add((input.PointerPressedThisFrame, Ui!.IsPointerOverInteractive, Ui.PointerCapturedByUi));
        }
    }

    [Fact]
    public void TheGameSeesThatThePointerBelongsToTheUiInTheFrameOfThePress()
    {
        using var ui = new UiFixture();
        var clicked = false;
        MakeButton(ui, "Button", 100, 100).OnClick.AddListener(() => clicked = true);
        ui.Box("Decoration", 600, 100, 200, 100);
        var probe = new SceneObject("Game").AddComponent<GameInputProbe>();
        probe.Ui = ui.Ui;
        ui.Host.Frame();

        ui.Host.PointerDown(ui.Screen(150, 150));
        ui.Host.Frame();
        // The last record is from the frame of the press, so the UI must have handled the pointer
        // before components were updated. Otherwise the game would act on a press meant for the
        // button.
        Assert.Equal((true, true, true), probe.Seen[^1]);
        ui.Host.PointerUp(ui.Screen(150, 150));
        ui.Host.Frame();
        Assert.True(clicked);
        // The capture lasts through the frame of the release, so the game does not take that
        // release as its own.
        Assert.True(probe.Seen[^1].Captured);

        ui.Host.PointerDown(ui.Screen(650, 150));
        ui.Host.Frame();
        // A plain image is not interactive, yet it still captures the pointer, so a press on it
        // does not go through to the game.
        Assert.Equal((true, false, true), probe.Seen[^1]);
        Assert.True(ui.Ui.IsPointerOverWidget);
        ui.Host.PointerUp(ui.Screen(650, 150));
        ui.Host.Frame();
        // The release frame still counts as captured; this second frame clears it.
        ui.Host.Frame();
        Assert.False(ui.Ui.PointerCapturedByUi);

        // A point that no widget covers: the press is seen, and the UI claims nothing.
        ui.Host.PointerDown(ui.Screen(1500, 900));
        ui.Host.Frame();
        Assert.Equal((true, false, false), probe.Seen[^1]);
    }

    [Fact]
    public void HoverAndPressShowInTheButtonState()
    {
        using var ui = new UiFixture();
        var button = MakeButton(ui, "Button", 100, 100);
        ui.Host.PointerMove(ui.Screen(150, 150));
        ui.Host.Frame();
        Assert.Equal(SelectionState.Highlighted, button.State);

        ui.Host.PointerDown(ui.Screen(150, 150));
        ui.Host.Frame();
        Assert.Equal(SelectionState.Pressed, button.State);

        ui.Host.PointerMove(ui.Screen(900, 900));
        ui.Host.Frame();
        // The pointer is still down, but away from the button, so it shows neither pressed nor
        // highlighted.
        Assert.Equal(SelectionState.Normal, button.State);
        button.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.State);
    }

    [Fact]
    public void AButtonAddedBeforeItsImageStillShowsItsStateOnIt()
    {
        using var ui = new UiFixture();
        var node = ui.Node("Button", 100, 100, 200, 100);
        // At this point the object has no graphic, so the button cannot settle on its target while
        // being added and has to find the image later.
        var button = node.SceneObject.AddComponent<Button>();
        var image = UiKit.AddImage(node, null);
        button.Interactable = false;

        var list = ui.Ui.BuildDrawList();

        Assert.Same(image, button.TargetGraphic);
        // The 0.7 alpha is the disabled tint; seeing it in the vertices shows that the state
        // reached the late image.
        Assert.All(list.VerticesOf(list.Batches.Single(b => b.Source == image)), v => Assert.Equal(0.7f, v.Color.A, 3));
    }

    [Fact]
    public void TogglesFlipAndAGroupKeepsOneOn()
    {
        using var ui = new UiFixture();
        var group = ui.Node("Tabs", 0, 0, 10, 10).SceneObject.AddComponent<ToggleGroup>();
        var a = ui.Box("A", 100, 100, 100, 100).SceneObject.AddComponent<Toggle>();
        var b = ui.Box("B", 300, 100, 100, 100).SceneObject.AddComponent<Toggle>();
        var mark = ui.Box("Mark", 0, 0, 20, 20, b.Transform);
        b.Graphic = mark;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a " + v));
        b.OnValueChanged.AddListener(v => changes.Add("b " + v));
        a.Group = group;
        b.Group = group;
        // Both toggles are in the group by now, so the group knows which one is on before the
        // first tap.
        a.IsOn = true;

        ui.Tap(ui.Screen(350, 150));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.True(mark.Enabled);

        ui.Tap(ui.Screen(350, 150));
        // Tapping the toggle that is on leaves it on, because the group does not allow none; no
        // change is reported either.
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        ui.Tap(ui.Screen(350, 150));
        Assert.False(b.IsOn);
        Assert.False(mark.Enabled);
        // Switching over reports the old toggle going off before the new one comes on. The second
        // tap left no entry.
        Assert.Equal(["a True", "a False", "b True", "b False"], changes);
    }

    [Fact]
    public void ASliderFollowsPressAndDragWithinItsRange()
    {
        using var ui = new UiFixture();
        var track = ui.Box("Track", 100, 100, 400, 40);
        var slider = track.SceneObject.AddComponent<Slider>();
        var area = UiKit.CreateStretched(track.Transform, "Handle Area");
        var handle = UiKit.CreateNode(area.Transform, "Handle", new Vector2(0, 0.5f), new Vector2(40, 40));
        handle.Pivot = new Vector2(0.5f);
        var fillArea = UiKit.CreateStretched(track.Transform, "Fill Area");
        var fill = UiKit.CreateStretched(fillArea.Transform, "Fill");
        slider.HandleRect = handle;
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track runs from 100 to 500, so 200 is a quarter of the way and gives 2.5 out of 10.
        // Handle centre and fill edge meet at the same point.
        ui.Tap(ui.Screen(200, 120));
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(200f, handle.CanvasRect.Center.X, 2);
        Assert.Equal(200f, fill.CanvasRect.XMax, 2);

        ui.Drag(ui.Screen(200, 120), ui.Screen(700, 120), steps: 3);
        // The drag ends at 700, beyond the track, and the value stops at the maximum.
        Assert.Equal(10f, slider.Value);

        slider.WholeNumbers = true;
        // With whole numbers on, 3.6 is rounded to 4 when it is set.
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        slider.Value = float.NaN;
        // NaN is turned into a usable number, here 0, which is also the minimum of the range.
        Assert.Equal(0f, slider.Value);
        // The listener was never given more than the maximum, even during the steps of the drag
        // past the end.
        Assert.Equal(10f, values.Max());
    }

    /// <summary>
    /// Builds a masked view 200 high at (100, 100) with content held at its left edge. With a view
    /// of 400 and content of 1200 there are 800 units to scroll.
    /// </summary>
    internal static (ScrollRect Scroll, RectTransform Content) MakeScroll(UiFixture ui, float viewWidth, float contentWidth)
    {
        var view = ui.Box("Scroll", 100, 100, viewWidth, 200);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = UiKit.CreateNode(view.Transform, "Content", new Vector2(0, 0.5f), new Vector2(contentWidth, 200));
        scroll.Content = content;
        // Runs a frame so that the view and its content have been through an update before a test
        // starts dragging.
        ui.Host.Frame();
        return (scroll, content);
    }
}
