/*
 * Drives the drag target, the density scaling, the click controller and the swipe trail through a
 * HeadlessHost that each test creates and disposes. The host's runtime has to be made current
 * before the first SceneObject is created. Pointer events are then queued and frames run between
 * them, because the components see the finger only as frames pass. Results are read from small
 * recording components or from the component under test.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Input;
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Tests.City.Input;

/// <summary>The drag target, the density scaling, clicks on scene objects and the swipe trail.</summary>
public class InputComponentTests
{
    /// <summary>
    /// Writes each callback down as text, so a whole sequence, order included, can be compared as
    /// one comma-joined string.
    /// </summary>
    private sealed class RecordingHandler : Component, IDraggableHandler
    {
        public List<string> Calls { get; } = new();

        public void OnActivate() => Calls.Add("Activate");

        /// <summary>
        /// Joining a bool to a string gives "True" or "False" with a capital, which the expected
        /// strings below rely on.
        /// </summary>
        public void OnDeactivate(bool isHover) => Calls.Add("Deactivate " + isHover);

        public void OnEnter() => Calls.Add("Enter");

        public void OnExit() => Calls.Add("Exit");
    }

    /// <summary>
    /// The first state that is not Inactive gives Activate alone, whichever side it names; only
    /// later changes give Enter or Exit. The flag of Deactivate follows the last reported side, so
    /// Outside followed by Inactive ends with True because no Exit was ever sent.
    /// </summary>
    public static TheoryData<string, Draggable.States[], string> Transitions => new()
    {
        // name, states written in order, the handler's calls
        { "a drag out of the button", [Draggable.States.Inside, Draggable.States.Outside], "Activate,Exit" },
        { "out and back in", [Draggable.States.Inside, Draggable.States.Outside, Draggable.States.Inside], "Activate,Exit,Enter" },
        { "dropped outside", [Draggable.States.Inside, Draggable.States.Outside, Draggable.States.Inactive], "Activate,Exit,Deactivate False" },
        { "dropped back on the button", [Draggable.States.Inside, Draggable.States.Outside, Draggable.States.Inside, Draggable.States.Inactive], "Activate,Exit,Enter,Deactivate True" },
        { "armed by a grab, dropped away: still counted as over", [Draggable.States.Outside, Draggable.States.Inactive], "Activate,Deactivate True" },
        { "the same state again does nothing", [Draggable.States.Inside, Draggable.States.Inside], "Activate" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void TheDragTargetTellsItsHandlerAsItsStateChanges(string name, Draggable.States[] states, string calls)
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var item = new SceneObject("Item");
        var handler = item.AddComponent<RecordingHandler>();
        // The target is a child of the item while the handler sits on the item itself, so the
        // calls arrive only if the target looks for its handler up the hierarchy.
        var target = new SceneObject("Target", item.Transform).AddComponent<Draggable>();

        foreach (var state in states)
        {
            target.State = state;
        }

        // Assert.True is used for its message: a failing row then shows its name and the calls
        // that were really made.
        Assert.True(calls == string.Join(",", handler.Calls), $"{name}: {string.Join(",", handler.Calls)}");
    }

    [Fact]
    public void TheDragTargetFollowsTheFingerAndARelease()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var item = new SceneObject("Item");
        var handler = item.AddComponent<RecordingHandler>();
        var target = item.AddComponent<Draggable>();
        // This stands for the button's area: x = 50 and x = 60 are over it, x = 300 is not.
        target.HitTest = p => p.X < 100;
        host.Frame();
        Assert.False(target.Enabled);

        host.PointerDown(new Vector2(50, 50));
        host.Frame();
        // The press alone does not arm the target; the state is set by hand, and the next frame
        // keeps it Inside because the finger rests at x = 50.
        target.State = Draggable.States.Inside;
        host.Frame();
        Assert.Equal(Draggable.States.Inside, target.State);
        host.PointerMove(new Vector2(300, 50));
        host.Frame();
        Assert.Equal(Draggable.States.Outside, target.State);
        // The question is about the point passed in, not the finger: (40, 40) passes the hit test
        // although the finger is at x = 300 and the state is Outside.
        Assert.True(Draggable.IsOverArmedTarget(new Vector2(40, 40)));

        // Released as the finger comes back over the target: the drag ends there. The mouse, still over the
        // button, moving off it afterwards starts nothing.
        host.PointerUp(new Vector2(60, 50));
        host.Frame();
        host.PointerMove(new Vector2(300, 50));
        host.RunFrames(2);
        // There is no Enter although the release at x = 60 is over the target, so the release must
        // win over the hover update of the same frame. The flag is False because Exit was the last
        // side reported.
        Assert.Equal("Activate,Exit,Deactivate False", string.Join(",", handler.Calls));
        Assert.Equal(Draggable.States.Inactive, target.State);
    }

    [Fact]
    public void AnInactiveTargetIsOffAndCatchesNothing()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var target = new SceneObject("Target").AddComponent<Draggable>();
        // Every point hits, so the two answers below differ through the state alone.
        target.HitTest = _ => true;
        host.Frame();

        Assert.False(target.Enabled);
        Assert.False(Draggable.IsOverArmedTarget(Vector2.Zero));
        // Leaving Inactive has to enable the component and arm the target at once; no frame runs
        // before the checks.
        target.State = Draggable.States.Outside;
        Assert.True(target.Enabled);
        Assert.True(Draggable.IsOverArmedTarget(Vector2.Zero));
    }

    /// <summary>
    /// The factor is the density divided by 160, but never below 1: 480 gives 3, so 0.1 becomes
    /// 0.3, and 320 gives 2, so 10 becomes 20. A density of 120 or 0 leaves the value as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 0.1f)]
    [InlineData(120f, 0.1f, 0.1f)]
    [InlineData(160f, 0.1f, 0.1f)]
    [InlineData(480f, 0.1f, 0.3f)]
    [InlineData(320f, 10f, 20f)]
    public void ThresholdsGrowWithTheScreensDensityAboveTheReference(float dpi, float value, float expected)
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        DragThresholdUtil.ScreenDpi = dpi;

        Assert.Equal(expected, DragThresholdUtil.GetSensitivityCorrectByDPI(value), 5);
    }

    [Fact]
    public void TheInterfacesDragThresholdIsScaledOnceWhenTheUtilityStarts()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        DragThresholdUtil.ScreenDpi = 400;
        var util = new SceneObject("Dpi").AddComponent<DragThresholdUtil>();
        // Set after the component is added but before its first frame, so the scaling has to wait
        // for the start to see this value.
        util.DragThreshold = 10;

        host.RunFrames(3);

        // 400 / 160 is 2.5, and 10 × 2.5 is 25. Scaling again in the second or third frame would
        // go past that.
        Assert.Equal(25, util.DragThreshold);
    }

    private sealed class Ship : Component, IClickHandler
    {
        public int Clicks { get; private set; }

        public void HandleClick() => Clicks++;
    }

    /// <summary>
    /// Builds the scene for click tests and hands the host over to the caller, who must dispose it.
    /// The layers are defined before any object looks one up, and the state is set to idle because
    /// taps are refused in the ui state.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) ClickScene()
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        CityLayers.EnsureDefined(host.Runtime.Layers);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -20);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Near = 1f;
        _ = new SceneObject("Clicks").AddComponent<GameObjectClickController>();
        StateController.CurrentState = State.idle;
        return (host, camera);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(60f, 1)]
    [InlineData(140f, 0)]
    public void ATapOnAClickableObjectClicksItUnlessTheFingerTravelledTooFar(float travel, int clicks)
    {
        var (host, _) = ClickScene();
        using var _host = host;
        var ship = new SceneObject("Ship") { Layer = CityLayers.Find(host.Runtime.Layers, CityLayers.Clickable) };
        ship.AddComponent<BoxCollider>().Size = new Vector3(12, 12, 1);
        var handler = ship.AddComponent<Ship>();
        host.Frame();

        // The travel is spread evenly around x = 640: 60 runs from 610 to 670 and still clicks,
        // 140 runs from 570 to 710 and does not. The limit therefore lies between the two.
        host.PointerDown(new Vector2(640 - (travel / 2), 360));
        host.Frame();
        host.PointerMove(new Vector2(640 + (travel / 2), 360));
        host.Frame();
        host.PointerUp(new Vector2(640 + (travel / 2), 360));
        host.Frame();

        Assert.Equal(clicks, handler.Clicks);
    }

    [Fact]
    public void AClickableObjectWithoutAHandlerIsReportedAndNoTapIsTakenOutsideTheIdleState()
    {
        var (host, _) = ClickScene();
        using var _host = host;
        var ship = new SceneObject("Ship") { Layer = CityLayers.Find(host.Runtime.Layers, CityLayers.Clickable) };
        ship.AddComponent<BoxCollider>().Size = new Vector3(12, 12, 1);
        host.Frame();

        host.Tap(new Vector2(640, 360));
        // The count is exact: one tap on an object without a handler logs this message twice.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "GameObject with layer \"Clickable\" is used to have IClickHandler"));

        // With a handler in place, a count of zero can only come from the ui state.
        var handler = ship.AddComponent<Ship>();
        StateController.CurrentState = State.ui;
        host.Tap(new Vector2(640, 360));
        Assert.Equal(0, handler.Clicks);
    }

    [Fact]
    public void TheSwipeTrailShowsAfterTheTriggerAndFollowsTheTouch()
    {
        var (host, _) = ClickScene();
        using var _host = host;
        var trail = new SceneObject("Trail").AddComponent<SwipeTrailView>();
        trail.SceneObject.SetActive(false);
        var trigger = new SceneObject("Trigger").AddComponent<SipeCollectionTrigger>();
        var holder = new SceneObject("Swipe");
        // The holder stays inactive until both fields are set, so whatever the controller does on
        // activation finds them filled.
        holder.SetActive(false);
        var controller = holder.AddComponent<SwipeCollectionController>();
        controller.swipeTrail = trail;
        controller.swipeCollectionTrigger = trigger;
        holder.SetActive(true);

        // Called directly, without a pointer event, so the trail is shown before any touch has
        // begun.
        trigger.OnPointerDown();
        Assert.True(trail.SceneObject.ActiveSelf);
        Assert.True(controller.IsSwiping);

        host.PointerDown(new Vector2(300, 300));
        host.Frame();
        Assert.True(trail.IsPlaying);
        var first = trail.Transform.Position;
        host.PointerMove(new Vector2(500, 320));
        host.Frame();
        Assert.NotEqual(first, trail.Transform.Position);
        Assert.True(trail.Points.Count >= 2);
        host.PointerUp(new Vector2(500, 320));
        host.Frame();
        Assert.False(trail.IsPlaying);
        // Release stops the trail at the next frame, but its points need time to run out; half a
        // second is enough.
        host.RunSeconds(0.5f);
        Assert.Empty(trail.Points);

        // Clearing the flag hides the trail object at once, without a frame.
        controller.IsSwiping = false;
        Assert.False(trail.SceneObject.ActiveSelf);
    }
}
