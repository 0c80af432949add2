namespace Burgmark.Game.Kernel;

/// <summary>What the player is doing; decides who handles touches.</summary>
public enum State
{
    init = 0,
    idle = 1,
    build = 2,
    ui = 3,
    externalActivity = 4,
}

/// <summary>
/// The global game state. Every change publishes the leave event of the old state, then the enter event of the new one,
/// both after the new state and the previous one are stored. The state is kept per running game.
/// </summary>
public static class StateController
{
    private static readonly RuntimeLocal<Store> Stores = new(() => new Store());

    public static State CurrentState
    {
        get => Stores.Value.state;
        set
        {
            var s = Stores.Value;
            if (value == s.state)
            {
                return;
            }

            s.prevState = s.state;
            s.state = value;
            LeaveEvent(s.prevState)?.Publish();
            switch (value)
            {
                case State.externalActivity:
                    break;
                case State.init or State.idle or State.build or State.ui:
                    EnterEvent(value)!.Publish();
                    break;
                default:
                    Log.Warning("Unknown State");
                    break;
            }
        }
    }

    /// <summary>The state that was current before the last change.</summary>
    public static State PrevState => Stores.Value.prevState;

    /// <summary>Goes back to the previous state, through the same rule as setting it.</summary>
    public static void SetPrevState() => CurrentState = Stores.Value.prevState;

    private static GameEvents.Event? LeaveEvent(State state) => state switch
    {
        State.init => Events.InitStateEnded,
        State.idle => Events.IdleStateEnded,
        State.build => Events.BuildStateEnded,
        State.ui => Events.UiStateEnded,
        State.externalActivity => Events.OnFocusFromExternalActivity,
        _ => null,
    };

    private static GameEvents.Event? EnterEvent(State state) => state switch
    {
        State.init => Events.InitStateStarted,
        State.idle => Events.IdleStateStarted,
        State.build => Events.BuildStateStarted,
        State.ui => Events.UiStateStarted,
        _ => null,
    };

    private sealed class Store
    {
        public State state = State.init;
        public State prevState = State.init;
    }
}
