/*
 * Pins the rules by which the window manager queues, shows, closes and refocuses windows. A test
 * builds a UiFixture, opens windows through it, often empties the journal with Take so that just
 * the step under test is heard, and then compares journal, queue, views and global state. The head
 * of the queue is the current window: ordinary windows line up behind it, while sub-windows of the
 * current one and shared popups go on top. Later tests open or close windows from inside a close
 * callback or a deferred action, where the queue changes while the manager is still working on it.
 */
namespace Burgmark.Game.Tests.UI;

using static Burgmark.Game.Kernel.WindowName;

public class WindowManagerTests
{
    /// <summary>Two ordinary popups, the world map with two sub-windows, the settings with the rate-us sub-window.</summary>
    private static readonly WindowSpec[] Scene =
    [
        new(Building),
        new(MarketPlace),
        new(Global, Popup: false, SubWindows: [WindowName.City, LockedCity]),
        new(WindowName.City),
        new(LockedCity),
        new(WindowName.Settings, Popup: false, SubWindows: [RateUs]),
        new(RateUs),
    ];

    /// <summary>
    /// Before's events are thrown away, so Heard is the exact journal of Act alone. Queue lists the
    /// head first. Captures is different: it counts the blur stills since the fixture was built,
    /// Before included. The shared popup row expects 2, one for Building and one for AdsFailed on
    /// top of it.
    /// </summary>
    public sealed record Scenario(string Name, Action<UiFixture> Before, Action<UiFixture> Act, string[] Heard, WindowName[] Queue, State State, int Captures)
    {
        /// <summary>
        /// Gives each run the rule's sentence as its name in the test output instead of the
        /// record's member dump.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A named empty step for rows that start from a fresh fixture. The state is then still
    /// State.init, which the row that closes with nothing open relies on.
    /// </summary>
    private static void Nothing(UiFixture ui)
    {
    }

    /// <summary>
    /// Reading the journals: a first opening gives LayerOff, Invoke, Opened, Focused and State:ui,
    /// while a waiting window that takes over gives neither LayerOff nor State:ui, because the town
    /// is hidden already. AdsFailed is not in Scene, and no Invoke or Close entries are heard for
    /// it, just Opened, Focused and Closed. A new still is taken for the first opening and for a
    /// shared popup on top; a sub-window uses a fixed background and leaves the count at 1.
    /// </summary>
    public static TheoryData<Scenario> Scenarios => new()
    {
        new("open with none open", Nothing, ui => ui.Open(Building),
            ["LayerOff", "Invoke:Building", "Opened:Building", "Focused:Building", "State:ui"], [Building], State.ui, 1),
        new("open behind an open window: it waits", ui => ui.Open(Building), ui => ui.Open(MarketPlace),
            [], [Building, MarketPlace], State.ui, 1),
        new("closing the first shows the waiting one, no new still, no state change", ui => { ui.Open(Building); ui.Open(MarketPlace); }, ui => ui.Manager.CloseCurrentWindow(),
            ["Close:Building", "Closed:Building", "Invoke:MarketPlace", "Opened:MarketPlace", "Focused:MarketPlace"], [MarketPlace], State.ui, 1),
        new("a window queued twice is shown twice in a row", ui => { ui.Open(Building); ui.Open(MarketPlace); ui.Open(MarketPlace); ui.Manager.CloseCurrentWindow(); }, ui => ui.Manager.CloseCurrentWindow(),
            ["Close:MarketPlace", "Closed:MarketPlace", "Invoke:MarketPlace", "Opened:MarketPlace", "Focused:MarketPlace"], [MarketPlace], State.ui, 1),
        new("opening the current window again changes nothing", ui => ui.Open(Building), ui => ui.Open(Building),
            [], [Building], State.ui, 1),
        new("a sub-window opens on top over a fixed background", ui => ui.Open(Global), ui => ui.Open(WindowName.City),
            ["Focused:Global", "LayerOff", "Invoke:City", "Opened:City", "Focused:City"], [WindowName.City, Global], State.ui, 1),
        new("closing a sub-window gives focus back without showing the parent again", ui => { ui.Open(Global); ui.Open(WindowName.City); }, ui => ui.Manager.CloseCurrentWindow(),
            ["Close:City", "Closed:City", "Focused:Global"], [Global], State.ui, 1),
        new("a window that is not a sub-window of the current one waits", ui => ui.Open(WindowName.Settings), ui => ui.Open(WindowName.City),
            [], [WindowName.Settings, WindowName.City], State.ui, 1),
        new("a shared popup opens on top of a queue with a fresh still", ui => { ui.Open(Building); ui.Open(MarketPlace); }, ui => ui.Open(AdsFailed),
            ["Focused:Building", "LayerOff", "Opened:AdsFailed", "Focused:AdsFailed"], [AdsFailed, Building, MarketPlace], State.ui, 2),
        new("closing a shared popup gives focus back; the queue still waits", ui => { ui.Open(Building); ui.Open(MarketPlace); ui.Open(AdsFailed); }, ui => ui.Manager.CloseCurrentWindow(),
            ["Closed:AdsFailed", "Focused:Building"], [Building, MarketPlace], State.ui, 2),
        new("closing a waiting window removes it silently", ui => { ui.Open(Building); ui.Open(MarketPlace); }, ui => ui.Manager.CloseWindow(MarketPlace),
            [], [Building], State.ui, 1),
        new("closing the current window by name closes it normally", ui => { ui.Open(Building); ui.Open(MarketPlace); }, ui => ui.Manager.CloseWindow(Building),
            ["Close:Building", "Closed:Building", "Invoke:MarketPlace", "Opened:MarketPlace", "Focused:MarketPlace"], [MarketPlace], State.ui, 1),
        new("closing a window that is not in the queue does nothing", ui => ui.Open(Building), ui => ui.Manager.CloseWindow(WindowName.Settings),
            [], [Building], State.ui, 1),
        new("the last close brings the town back", ui => ui.Open(Building), ui => ui.Manager.CloseCurrentWindow(),
            ["Close:Building", "Closed:Building", "State:idle", "LayerOn", "Focused:None"], [], State.idle, 1),
        new("closing with nothing open does nothing", Nothing, ui => ui.Manager.CloseCurrentWindow(),
            [], [], State.init, 0),
        new("surplus closes do nothing", ui => { ui.Open(Building); ui.Open(MarketPlace); }, ui => ui.Manager.CloseWindows(5),
            ["Close:Building", "Closed:Building", "Invoke:MarketPlace", "Opened:MarketPlace", "Focused:MarketPlace", "Close:MarketPlace", "Closed:MarketPlace", "State:idle", "LayerOn", "Focused:None"], [], State.idle, 1),
        new("closing all closes the queue in order", ui => { ui.Open(Global); ui.Open(WindowName.City); ui.Open(Building); }, ui => ui.Manager.CloseWindows(),
            ["Close:City", "Closed:City", "Focused:Global", "Close:Global", "Closed:Global", "Invoke:Building", "Opened:Building", "Focused:Building", "Close:Building", "Closed:Building", "State:idle", "LayerOn", "Focused:None"], [], State.idle, 1),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void TheManagerShowsQueuesAndClosesByItsRules(Scenario s)
    {
        using var ui = new UiFixture(Scene);
        s.Before(ui);
        // Take returns the journal and empties it. Without this call the events of Before would
        // come first in the comparison with Heard.
        ui.Take();

        s.Act(ui);

        // Compares the whole sequence, so an extra event or a swapped order fails as well as a
        // missing one.
        Assert.Equal(s.Heard, ui.Take());
        Assert.Equal(s.Queue, ui.Queue);
        Assert.Equal(s.State, StateController.CurrentState);
        Assert.Equal(s.Captures, ui.Parts.Blur.Captures);
        // The head-up display and the blurred still exclude each other: the first shows exactly
        // when the queue is empty, the second exactly when it is not. This holds in the initial
        // state too, before a window has been opened.
        Assert.Equal(s.Queue.Length == 0, ui.HudShown);
        Assert.Equal(s.Queue.Length > 0, ui.Snapshot.Visible);
        // Checked in one direction. A window outside the queue must be hidden, but a queued one
        // may be hidden as well, since it can still be waiting for its turn.
        foreach (var w in ui.Windows.Values)
        {
            if (!ui.Manager.WindowsQueue.Contains(w))
            {
                Assert.False(w.View.IsShown, $"{w.Name} is not in the queue but its view shows");
            }
        }
    }

    /// <summary>
    /// A repeated opening of the current window hands back the same object without invoking it
    /// again, so Invokes stays at 1. The arguments are replaced all the same, and the repeat is
    /// reported in the log rather than thrown at the caller.
    /// </summary>
    [Fact]
    public void OpeningTheCurrentWindowAgainLogsAndKeepsTheNewArguments()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building, "first");

        var returned = ui.Open(Building, "second");

        Assert.Same(ui[Building], returned);
        Assert.Equal(1, ui[Building].Invokes);
        Assert.Equal(new object[] { "second" }, ui[Building].InitialParameters);
        Assert.True(ui.Logged(LogLevel.Exception, "Window is alredy opened"));
    }

    /// <summary>
    /// MayShowCopies lifts the rule that opening the current window again changes nothing: the name
    /// enters the queue a second time. Both entries stand for one window object, so closing the
    /// first hides the very view that the second needs, and the manager has to invoke and show it
    /// again.
    /// </summary>
    [Fact]
    public void AWindowThatMayShowCopiesQueuesItsCopyAndShowsItWhenTheFirstCloses()
    {
        using var ui = new UiFixture(new WindowSpec(Dialogue, Popup: false, MayShowCopies: true));
        ui.Open(Dialogue);
        ui.Take();

        ui.Open(Dialogue);
        // The copy only joins the queue here; nothing is invoked or focused until the first one
        // closes.
        Assert.Empty(ui.Take());
        Assert.Equal(new[] { Dialogue, Dialogue }, ui.Queue);

        ui.Manager.CloseCurrentWindow();
        Assert.Equal(new[] { "Close:Dialogue", "Closed:Dialogue", "Invoke:Dialogue", "Opened:Dialogue", "Focused:Dialogue" }, ui.Take());
        Assert.True(ui[Dialogue].View.IsShown);
    }

    /// <summary>
    /// The arguments belong to the window object and not to its queue entry. The queue is Building,
    /// MarketPlace, MarketPlace, and the first MarketPlace to show already carries "new", although
    /// it was queued with "old".
    /// </summary>
    [Fact]
    public void AQueuedWindowShowsTheArgumentsOfItsLastOpening()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui.Open(MarketPlace, "old");
        ui.Open(MarketPlace, "new");

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new object[] { "new" }, ui[MarketPlace].InitialParameters);
    }

    [Theory]
    [InlineData(WindowName.City, GameSprites.GlobalMapBlurBackground)]
    [InlineData(LockedCity, GameSprites.GlobalMapBlurBackground)]
    [InlineData(RateUs, GameSprites.SettingsBlurBackground)]
    public void TheFixedBackgroundGoesRightBehindTheSubWindowsContent(WindowName sub, string sprite)
    {
        using var ui = new UiFixture(Scene);
        // The parent has to be the current window, as listed in Scene; under another window the
        // sub-window would wait in the queue and no background would be placed.
        var parent = sub == RateUs ? WindowName.Settings : Global;
        ui.Open(parent);

        ui.Open(sub);

        var custom = ui.Manager.CustomBackgroundGO!;
        Assert.True(custom.ActiveSelf);
        Assert.Same(ui[sub].SceneObject.Transform, custom.Transform.Parent);
        // Index 0 puts the background behind its siblings, and the view's root at index 1 comes
        // directly in front of it.
        Assert.Equal(0, custom.Transform.SiblingIndex);
        Assert.Same(ui[sub].View.Root, ui[sub].SceneObject.Transform.GetChild(1).SceneObject);
        Assert.Equal(sprite, custom.GetComponent<Image>()!.Sprite!.Name);
        // The size is divided by the popups' scale factor to make up for the scaling: with a
        // factor of 0.8 the background is 1.25 times the reference resolution, and 1.25 times 0.8
        // is 1 again.
        Assert.Equal(UiRoot.ReferenceResolution / ui.Manager.model!.PopupsScaleFactor, custom.GetComponent<RectTransform>()!.SizeDelta);
        // A name without a background of its own gets the default sprite.
        Assert.Equal(GameSprites.DefaultBlurBackground, ui.Manager.GetBlurSpriteBy(Area));

        ui.Manager.CloseCurrentWindow();
        // Back on the parent, the fixed background must be switched off, or it would stay active
        // under a sub-window that is closed.
        Assert.False(custom.ActiveSelf);
    }

    /// <summary>
    /// Deferred actions run in the order they were added, after the idle state and the layer are
    /// back and before Focused:None. An action can therefore count on the town being restored, and
    /// a listener to the final focus on the actions being done. The list must end empty, or the
    /// next last close would run them again.
    /// </summary>
    [Fact]
    public void TheLastCloseRunsTheDeferredActionsInOrderBeforeTheFinalFocus()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui.Manager.AddUIAction(() => ui.Journal.Add("Action1"));
        ui.Manager.AddUIAction(() => ui.Journal.Add("Action2"));
        ui.Take();

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new[] { "Close:Building", "Closed:Building", "State:idle", "LayerOn", "Action1", "Action2", "Focused:None" }, ui.Take());
        Assert.Empty(ui.Manager.additionalUIActions);
    }

    /// <summary>
    /// With no window open there is no last close to wait for, so the action runs inside the
    /// AddUIAction call and is not stored.
    /// </summary>
    [Fact]
    public void AnActionAddedWithNothingOpenRunsAtOnce()
    {
        using var ui = new UiFixture(Scene);
        var ran = false;

        ui.Manager.AddUIAction(() => ran = true);

        Assert.True(ran);
        Assert.Empty(ui.Manager.additionalUIActions);
    }

    /// <summary>
    /// Covers three rules at once: an action that opens a window does not stop the rest of the run,
    /// an action that throws is logged and skipped over, and an action added while that new window
    /// is open waits for the next last close.
    /// </summary>
    [Fact]
    public void ADeferredActionThatOpensAWindowLetsTheRestOfItsRunGoOnAndLaterOnesWait()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        var ran = new List<string>();
        ui.Manager.AddUIAction(() =>
        {
            ran.Add("opens");
            ui.Open(MarketPlace);
            // MarketPlace is open by now, so this action is deferred instead of running at once.
            // It is heard after the second close further down and not in the run that added it.
            ui.Manager.AddUIAction(() => ran.Add("added during the run"));
        });
        ui.Manager.AddUIAction(() => throw new InvalidOperationException("broken action"));
        ui.Manager.AddUIAction(() => ran.Add("after"));

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new[] { "opens", "after" }, ran);
        Assert.Equal(new[] { MarketPlace }, ui.Queue);
        Assert.True(ui.Logged(LogLevel.Exception, "broken action"));

        ui.Manager.CloseCurrentWindow();
        Assert.Equal(new[] { "opens", "after", "added during the run" }, ran);
    }

    [Fact]
    public void QueriesWithNothingOpen()
    {
        using var ui = new UiFixture(Scene);

        // Asking for None gives false even though CurrentWindowName is None at that moment: no
        // window showing does not count as a window named None showing.
        Assert.False(UiController.IsShowing(None));
        Assert.False(UiController.IsShowing(Building));
        Assert.Equal(None, ui.Manager.CurrentWindowName);
        Assert.Null(UiController.CurrentWindow);
        Assert.False(UiController.IsInQueue(Global));
    }

    /// <summary>
    /// Area has no window in this fixture. Both the query and the close by name must cope with
    /// that, and neither may add an entry to the registry as a side effect of looking the name up.
    /// </summary>
    [Fact]
    public void AskingWhetherAnUnknownNameIsQueuedRegistersNothing()
    {
        using var ui = new UiFixture(new WindowSpec(Building));

        Assert.False(UiController.IsInQueue(Area));
        ui.Manager.CloseWindow(Area);

        Assert.False(ui.Manager.windows.Contains(Area));
    }

    /// <summary>
    /// The order matters for lookups by type: GetWindow gives the first match, which is Building
    /// here, and GetWindowView finds the one full-screen view although it is registered second.
    /// Registered windows start hidden, whatever the scene held.
    /// </summary>
    [Fact]
    public void TheRegistryIsInSceneOrderAndASecondWindowOfOneNameIsLeftOut()
    {
        using var ui = new UiFixture(new WindowSpec(Building), new WindowSpec(WindowName.Settings, Popup: false), new WindowSpec(MarketPlace));

        Assert.Equal(new[] { Building, WindowName.Settings, MarketPlace }, ui.Manager.windows.Select(w => w.Name));
        Assert.Same(ui[WindowName.Settings].View, UiController.GetWindowView<FullScreenView>());
        Assert.Same(ui[Building], UiController.GetWindow<RecordingWindow>());
        Assert.All(ui.Windows.Values, w => Assert.False(w.View.IsShown));
    }

    /// <summary>
    /// The two specs differ in kind, so a replacement would be a different window. The clash is
    /// logged as an error and does not throw, so the fixture still starts and the count stays at 1.
    /// </summary>
    [Fact]
    public void ADuplicateWindowNameIsLoggedAndTheFirstKept()
    {
        using var ui = new UiFixture(new WindowSpec(Building), new WindowSpec(Building, Popup: false));

        Assert.Equal(1, ui.Manager.windows.Count);
        Assert.Same(ui[Building], ui.Manager.windows[Building]);
        Assert.True(ui.Logged(LogLevel.Error, "window Building is already registered"));
    }

    // ---- re-entrance through close callbacks ----

    [Fact]
    public void ASharedPopupOpenedFromACloseStaysOnTopAndTheClosedWindowIsTheOneRemoved()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Global);
        ui.Open(Building);
        // The callback runs while Global is still queued, so the queue is for a moment AdsFailed,
        // Global, Building. The manager must then remove Global itself; removing whatever stands
        // at the head would drop the popup just opened.
        ui[Global].SetOnClose(() => ui.Open(AdsFailed));
        ui.Take();

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new[] { AdsFailed, Building }, ui.Queue);
        Assert.Equal(1, ui[Global].Invokes);
        Assert.False(ui[Global].View.IsShown);
        Assert.True(UiController.GetWindow(AdsFailed)!.View.IsShown);
        // Building is next in line but still covered by the popup, so it must not be invoked
        // before that closes.
        Assert.Equal(0, ui[Building].Invokes);
        Assert.Equal(State.ui, StateController.CurrentState);

        // Closing the popup then shows the window that was waiting.
        ui.Manager.CloseCurrentWindow();
        Assert.Equal(1, ui[Building].Invokes);
        Assert.Equal(new[] { Building }, ui.Queue);
    }

    /// <summary>
    /// Closing a sub-window normally hands focus back to its parent. Here the parent is the window
    /// being closed, so it must leave the queue from beneath City, be invoked no second time, and
    /// leave City alone and shown.
    /// </summary>
    [Fact]
    public void ASubWindowOpenedFromItsParentsCloseDoesNotGetTheParentShownAgain()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Global);
        ui[Global].SetOnClose(() => ui.Open(WindowName.City));

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new[] { WindowName.City }, ui.Queue);
        Assert.Equal(1, ui[Global].Invokes);
        Assert.Equal(1, ui[WindowName.City].Invokes);
        Assert.True(ui[WindowName.City].View.IsShown);
    }

    /// <summary>
    /// The inner call would hit a queue that the outer close has not finished changing. It is
    /// refused with a warning, so one request removes one window. The third window makes a slip
    /// visible: if the inner close went through, Settings alone would be left.
    /// </summary>
    [Fact]
    public void ACloseAskedForFromInsideACloseIsRefused()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui.Open(MarketPlace);
        ui.Open(WindowName.Settings);
        ui[Building].SetOnClose(() => ui.Manager.CloseCurrentWindow());

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(1, ui[Building].Closes);
        Assert.Equal(0, ui[MarketPlace].Closes);
        Assert.Equal(new[] { MarketPlace, WindowName.Settings }, ui.Queue);
        Assert.True(ui[MarketPlace].View.IsShown);
        Assert.True(ui.Logged(LogLevel.Warning, "Building is closing already"));
    }

    /// <summary>
    /// The queue is refilled before the manager decides whether this was the last close. That is
    /// why the journal has no State:idle and no LayerOn: the town is not brought back for a moment
    /// between the two windows.
    /// </summary>
    [Fact]
    public void AnOrdinaryWindowOpenedFromTheLastCloseIsShownRightAfterAndTheTownStaysHidden()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui[Building].SetOnClose(() => ui.Open(MarketPlace));
        ui.Take();

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new[] { "Close:Building", "Closed:Building", "Invoke:MarketPlace", "Opened:MarketPlace", "Focused:MarketPlace" }, ui.Take());
        Assert.Equal(State.ui, StateController.CurrentState);
        Assert.False(ui.HudShown);
    }

    /// <summary>
    /// CloseWindows goes on until the queue is empty instead of closing the number of windows it
    /// found at the start. One window was open, yet two are closed.
    /// </summary>
    [Fact]
    public void ClosingAllClosesWhatClosingWindowsOpen()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui[Building].SetOnClose(() => ui.Open(MarketPlace));

        ui.Manager.CloseWindows();

        Assert.Empty(ui.Queue);
        Assert.Equal(1, ui[MarketPlace].Closes);
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    /// <summary>
    /// Building and MarketPlace reopen each other, so emptying the queue would never end. The
    /// manager gives up after a limit, logs an error and leaves the last opened window in the
    /// queue.
    /// </summary>
    [Fact]
    public void ClosingAllStopsWhenClosingWindowsKeepOpeningOthers()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui[Building].SetOnClose(() => ui.Open(MarketPlace));
        ui[MarketPlace].SetOnClose(() => ui.Open(Building));

        ui.Manager.CloseWindows();

        Assert.Single(ui.Queue);
        Assert.True(ui.Logged(LogLevel.Error, "windows keep opening as others close"));
        // The range leaves room for how the one window queued at the start is counted against the
        // limit.
        Assert.InRange(ui[Building].Closes + ui[MarketPlace].Closes, UiController.MaxClosesBeyondQueue, UiController.MaxClosesBeyondQueue + 2);
    }

    /// <summary>
    /// Unlike a nested CloseCurrentWindow, a nested CloseWindows is kept and carried out once the
    /// running close is over. Building is already on its way out, so it must not be closed a second
    /// time: each count is exactly 1.
    /// </summary>
    [Fact]
    public void ClosingAllFromInsideACloseClosesEverythingOnceThatCloseIsOver()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui.Open(MarketPlace);
        ui.Open(WindowName.Settings);
        ui[Building].SetOnClose(() => ui.Manager.CloseWindows());

        ui.Manager.CloseCurrentWindow();

        Assert.Empty(ui.Queue);
        Assert.Equal(new[] { 1, 1, 1 }, new[] { ui[Building].Closes, ui[MarketPlace].Closes, ui[WindowName.Settings].Closes });
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    /// <summary>
    /// The exception is logged and the removal goes on. Otherwise Building would stay at the head
    /// and block the windows waiting behind it.
    /// </summary>
    [Fact]
    public void AFailingCloseStillTakesTheWindowOutOfTheQueue()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui.Open(MarketPlace);
        ui[Building].SetOnClose(() => throw new InvalidOperationException("broken close"));

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new[] { MarketPlace }, ui.Queue);
        Assert.True(ui[MarketPlace].View.IsShown);
        Assert.True(ui.Logged(LogLevel.Exception, "broken close"));
    }

    [Fact]
    public void AWaitingWindowShownAfterAClosePlaysInTheUiStateEvenWhenTheRadialMenuSetIdle()
    {
        using var ui = new UiFixture(Scene);
        var fan = ui.Parts.HudController.RadialBarController!;
        fan.SetState(true);
        fan.SetState(false);
        ui.Open(Building);
        ui.Open(MarketPlace);
        ui.Take();

        // The construction bar's menu closes on every window opening, setting the idle state.
        ui.Manager.CloseCurrentWindow();

        // Proves that the menu really did set idle during this close. Without it, the state check
        // that follows could pass with nothing having disturbed the state.
        Assert.Contains("State:idle", ui.Take());

        Assert.Equal(State.ui, StateController.CurrentState);
        Assert.Equal(new[] { MarketPlace }, ui.Queue);
    }

    /// <summary>
    /// Closing a popup normally just refocuses the window below, as that one is already on screen.
    /// Here the queue goes from AdsFailed, Building, MarketPlace to AdsFailed, MarketPlace and then
    /// to MarketPlace, which must be invoked and shown because focus alone would leave it hidden.
    /// </summary>
    [Fact]
    public void AHiddenWindowThatBecomesCurrentBelowAClosingPopupIsShown()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(Building);
        ui.Open(MarketPlace);
        ui.Open(AdsFailed);

        // The shown window under the popup leaves silently; the waiting one below it has never been shown.
        ui.Manager.CloseWindow(Building);
        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new[] { MarketPlace }, ui.Queue);
        Assert.True(ui[MarketPlace].View.IsShown);
        Assert.Equal(1, ui[MarketPlace].Invokes);
    }

    [Fact]
    public void TheSameSharedPopupQueuedTwiceIsShownAgainWhenTheFirstCloses()
    {
        using var ui = new UiFixture(Scene);
        ui.Open(AdsFailed);
        // Set between the two openings, so that the second one is queued as a copy and not turned
        // down as a repeat. Both entries share one view, which the first close hides.
        UiController.GetWindow(AdsFailed)!.MayShowCopies = true;
        ui.Open(AdsFailed);

        ui.Manager.CloseCurrentWindow();

        Assert.Equal(new[] { AdsFailed }, ui.Queue);
        Assert.True(UiController.GetWindow(AdsFailed)!.View.IsShown);
    }

    [Fact]
    public void TheEconomyReachesTheManagerThroughItsScreens()
    {
        using var ui = new UiFixture(Scene);
        var screens = Burgmark.Game.Economy.EconomyController.Screens;
        Assert.Same(ui.Manager, screens);

        screens!.ShowWindow(Building, Array.Empty<object>());

        Assert.True(screens.IsCurrentWindow(Building));
        Assert.False(screens.IsCurrentWindow(MarketPlace));
        Assert.False(screens.IsInputLocked);
        // Set on the model and read through Screens, so the lock has to be looked up at each
        // question and not remembered from the earlier false.
        ui.Manager.model!.IsInputLocked = true;
        Assert.True(screens.IsInputLocked);
    }

    [Fact]
    public void PopupsRegisteredAtStartAreScaledToTheScreenAndFullScreenWindowsAreNot()
    {
        using var ui = new UiFixture(new Vector2(2340, 1080), new WindowSpec(Building), new WindowSpec(WindowName.Settings, Popup: false));

        // The factor is the screen's height over width, relative to that of 1920 by 1080: 0.4615 /
        // 0.5625 is about 0.8205. A full-screen window keeps a scale of 1 on the same screen.
        Assert.Equal(1080f / 2340f / (1080f / 1920f), ui[Building].Content.Transform.LocalScale.X, 4);
        Assert.Equal(1f, ui[WindowName.Settings].Content.Transform.LocalScale.X);
    }
}
