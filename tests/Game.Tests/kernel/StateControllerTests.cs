/*
 * Checks the order in which StateController publishes its events and what CurrentState and
 * PrevState hold meanwhile. A test creates a host, brings the controller to a starting state,
 * calls Record to listen, makes the change under test and compares the recorded names. Both the
 * state and the events are static members that serve the current runtime, so the host has to come
 * before either is touched.
 */
namespace Burgmark.Game.Tests.Kernel;

public class StateControllerTests
{
    /// <summary>
    /// The names are looked up through Events.GetEvent, so they must match its names exactly: an
    /// unknown one would break Record. OnFocusFromExternalActivity stands as the leave event of
    /// externalActivity, which has no enter event.
    /// </summary>
    private static readonly string[] StateEvents =
    [
        "InitStateStarted", "InitStateEnded", "IdleStateStarted", "IdleStateEnded", "BuildStateStarted", "BuildStateEnded",
        "UiStateStarted", "UiStateEnded", "OnFocusFromExternalActivity",
    ];

    /// <summary>
    /// Returns a live list that goes on growing as events are published. Call it after the set-up
    /// changes, or their events end up in the expected sequence too.
    /// </summary>
    private static List<string> Record()
    {
        var calls = new List<string>();
        foreach (var name in StateEvents)
        {
            Events.GetEvent(name)!.Subscribe(() => calls.Add(name));
        }

        return calls;
    }

    [Fact]
    public void TheGameStartsInInitAndItsFirstChangeLeavesInitThenEntersTheNewState()
    {
        using var host = TestHosts.Create();
        var calls = Record();
        Assert.Equal(State.init, StateController.CurrentState);

        StateController.CurrentState = State.idle;

        Assert.Equal(["InitStateEnded", "IdleStateStarted"], calls);
        Assert.Equal(State.init, StateController.PrevState);
    }

    [Theory]
    [InlineData(State.idle, State.build, "IdleStateEnded", "BuildStateStarted")]
    [InlineData(State.build, State.ui, "BuildStateEnded", "UiStateStarted")]
    [InlineData(State.ui, State.idle, "UiStateEnded", "IdleStateStarted")]
    [InlineData(State.idle, State.externalActivity, "IdleStateEnded", null)]
    [InlineData(State.externalActivity, State.idle, "OnFocusFromExternalActivity", "IdleStateStarted")]
    [InlineData(State.ui, State.init, "UiStateEnded", "InitStateStarted")]
    public void EveryChangePublishesTheLeaveEventThenTheEnterEvent(State from, State to, string leave, string? enter)
    {
        using var host = TestHosts.Create();
        // Setting a state that is already current publishes nothing, so this first moves to some
        // other state and makes the next line a real change. For from = ui the path is init, ui;
        // for from = init it would be init, idle, init.
        StateController.CurrentState = from == State.init ? State.idle : State.init;
        StateController.CurrentState = from;
        var calls = Record();

        StateController.CurrentState = to;

        // With no enter event for the new state, the leave event must be the only one recorded.
        Assert.Equal(enter is null ? [leave] : new[] { leave, enter }, calls);
    }

    [Fact]
    public void SettingTheSameStatePublishesNothingAndKeepsThePreviousState()
    {
        using var host = TestHosts.Create();
        StateController.CurrentState = State.idle;
        StateController.CurrentState = State.build;
        var calls = Record();

        StateController.CurrentState = State.build;

        Assert.Empty(calls);
        Assert.Equal(State.idle, StateController.PrevState);
    }

    [Fact]
    public void SubscribersAlreadySeeTheNewStateAndThePreviousOne()
    {
        using var host = TestHosts.Create();
        StateController.CurrentState = State.build;
        (State Current, State Prev)? seen = null;
        // The leave event is the earliest point a subscriber can look, so seeing (ui, build) here
        // proves that both values are stored before anything is published.
        Events.BuildStateEnded.Subscribe(() => seen = (StateController.CurrentState, StateController.PrevState));

        StateController.CurrentState = State.ui;

        Assert.Equal((State.ui, State.build), seen);
    }

    [Fact]
    public void SetPrevStateTwiceTogglesBetweenTheLastTwoStates()
    {
        using var host = TestHosts.Create();
        StateController.CurrentState = State.idle;
        StateController.CurrentState = State.ui;
        var calls = Record();

        // Going back is a normal change that also moves PrevState: from ui with idle before it,
        // the first call gives idle with ui before it, and the second returns to ui.
        StateController.SetPrevState();
        Assert.Equal(State.idle, StateController.CurrentState);
        StateController.SetPrevState();
        Assert.Equal(State.ui, StateController.CurrentState);

        Assert.Equal(["UiStateEnded", "IdleStateStarted", "IdleStateEnded", "UiStateStarted"], calls);
    }

    [Fact]
    public void AnUnknownStateIsStoredLeavesTheOldOneAndOnlyWarns()
    {
        using var host = TestHosts.Create();
        StateController.CurrentState = State.idle;
        var calls = Record();

        StateController.CurrentState = (State)7;

        Assert.Equal(["IdleStateEnded"], calls);
        Assert.Equal((State)7, StateController.CurrentState);
        Assert.True(host.Log.Contains(LogLevel.Warning, "Unknown State"));

        calls.Clear();
        // The unknown state has no leave event, so only the enter event of idle is heard on the
        // way out.
        StateController.CurrentState = State.idle;
        Assert.Equal(["IdleStateStarted"], calls);
    }

    [Fact]
    public void AChangeMadeInsideAStateEventRunsInFullBeforeTheOuterEnterEvent()
    {
        using var host = TestHosts.Create();
        StateController.CurrentState = State.idle;
        var calls = Record();
        // Subscribed after Record, so IdleStateEnded is already in the list when the nested change
        // starts.
        Events.IdleStateEnded.Subscribe(() => StateController.CurrentState = State.ui);

        StateController.CurrentState = State.build;

        // build is left while its enter event has not been published yet: the outer change then announces build.
        Assert.Equal(["IdleStateEnded", "BuildStateEnded", "UiStateStarted", "BuildStateStarted"], calls);
        // The nested change wins although BuildStateStarted is heard last: the outer change had
        // stored build before publishing and does not store it again.
        Assert.Equal(State.ui, StateController.CurrentState);
    }

    [Fact]
    public void EachRuntimeHasItsOwnState()
    {
        using HeadlessHost first = TestHosts.Create();
        StateController.CurrentState = State.build;
        using var second = TestHosts.Create();
        Assert.Equal(State.init, StateController.CurrentState);
        first.Runtime.MakeCurrent();
        Assert.Equal(State.build, StateController.CurrentState);
    }
}
