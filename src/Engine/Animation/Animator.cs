using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Animation;

/// <summary>A state of an <see cref="Animator"/>: an optional clip, and where to go when the clip ends.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    /// <summary>The state entered when the clip (played once) reaches its end; null stays.</summary>
    public string? NextOnEnd { get; set; }

    /// <summary>A float parameter that multiplies the clip's speed (such as a speed multiplier), or null.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Called each time the state is entered.</summary>
    public Action? OnEnter { get; set; }

    /// <summary>Called when the state is left.</summary>
    public Action? OnExit { get; set; }
}

/// <summary>
/// A small state machine over clips: states, transitions on triggers or conditions (from one state or any),
/// bool, float and int parameters, and callbacks when states are entered.
/// Advanced by the animation system after the frame's updates.
/// </summary>
public sealed class Animator : EngineComponent
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = new();
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private Runner? _runner;
    private string? _defaultState;

    public TimeClock Clock { get; set; }

    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds since the current state was entered (scaled by the speeds).</summary>
    public float StateTime { get; private set; }

    /// <summary>Raised with the state's name whenever a state is entered.</summary>
    public event Action<string>? StateEntered;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new AnimatorState(name, clip);
        _states[name] = s;
        _defaultState ??= name;
        return s;
    }

    public AnimatorState? GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    /// <summary>From <paramref name="from"/> (null: from any state) to <paramref name="to"/> when the trigger is set.</summary>
    public void AddTransition(string? from, string to, string trigger)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        _transitions.Add(new Transition(from, to, trigger, null));
    }

    /// <summary>From <paramref name="from"/> (null: from any state) to <paramref name="to"/> while the condition holds.</summary>
    public void AddTransition(string? from, string to, Func<Animator, bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        _transitions.Add(new Transition(from, to, null, condition));
    }

    /// <summary>Calls <paramref name="callback"/> each time the named state is entered.</summary>
    public void OnStateEnter(string state, Action callback)
    {
        if (GetState(state) is not { } s)
        {
            Platform.Log.Warning($"Animator.OnStateEnter: no state '{state}' on '{SceneObject.Name}'");
            return;
        }

        s.OnEnter += callback;
    }

    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        EnsureRunner();
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        EnsureRunner();
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Enters a state now (again, when it is the current one). An unknown name is logged and ignored.</summary>
    public bool Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Platform.Log.Warning($"Animator.Play: no state '{state}' on '{SceneObject.Name}'");
            return false;
        }

        Enter(s);
        return true;
    }

    protected internal override void OnStart()
    {
        if (CurrentState is null && _defaultState is not null)
        {
            Enter(_states[_defaultState]);
        }
    }

    protected internal override void OnEnabled() => EnsureRunner();

    protected internal override void OnDisabled() => _runner = null;

    protected internal override void OnDestroyed() => _runner = null;

    /// <summary>Fires the first transition of the kind (any-state or from a state) that holds; true when one did.</summary>
    private bool FireFirst(bool anyState)
    {
        foreach (var t in _transitions)
        {
            if ((t.From is null) != anyState || (t.From is not null && t.From != CurrentState?.Name))
            {
                continue;
            }

            var fires = t.Trigger is not null ? _triggers.Contains(t.Trigger) : t.Condition!(this);
            if (!fires || !_states.TryGetValue(t.To, out var target))
            {
                continue;
            }

            if (t.Trigger is not null)
            {
                _triggers.Remove(t.Trigger);
            }
            else if (ReferenceEquals(target, CurrentState))
            {
                // A condition that keeps holding must not re-enter its own state every frame.
                continue;
            }

            Enter(target);
            return true;
        }

        return false;
    }

    internal void Step(GameRuntime runtime)
    {
        // Any-state transitions first, then the current state's, in the order they were added.
        if (!FireFirst(anyState: true))
        {
            FireFirst(anyState: false);
        }

        if (CurrentState is not { } state)
        {
            return;
        }

        var speed = Speed * (state.SpeedParameter is { } p ? GetFloat(p) : 1f);
        var from = StateTime;
        StateTime += AnimationSystem.DeltaOf(runtime, Clock) * speed;
        if (state.Clip is not { } clip)
        {
            return;
        }

        var length = clip.Length;
        var t0 = from;
        var t1 = StateTime;
        if (clip.Wrap == ClipWrap.Loop && length > 0f)
        {
            var a = t0 % length;
            var b = t1 % length;
            if (b < a)
            {
                clip.FireEvents(SceneObject, a, length);
                clip.FireEvents(SceneObject, -1f, b);
            }
            else
            {
                clip.FireEvents(SceneObject, a, b);
            }

            clip.Sample(SceneObject, b);
            return;
        }

        clip.Sample(SceneObject, Math.Min(t1, length));
        clip.FireEvents(SceneObject, t0, Math.Min(t1, length));
        if (t1 >= length && t0 < length && clip.Wrap == ClipWrap.Once && state.NextOnEnd is { } next && ReferenceEquals(CurrentState, state))
        {
            Play(next);
        }
    }

    private void Enter(AnimatorState s)
    {
        CurrentState?.OnExit?.Invoke();
        CurrentState = s;
        StateTime = 0f;
        if (s.Clip is { } clip)
        {
            clip.Sample(SceneObject, 0f);
            clip.FireEvents(SceneObject, -1f, 0f);
        }

        s.OnEnter?.Invoke();
        StateEntered?.Invoke(s.Name);
        EnsureRunner();
    }

    private void EnsureRunner()
    {
        if (_runner is not null || SceneObject.Runtime is not { } runtime || !IsActiveAndEnabled)
        {
            return;
        }

        _runner = new Runner(this);
        AnimationSystem.Of(runtime).Add(_runner);
    }

    private sealed record Transition(string? From, string To, string? Trigger, Func<Animator, bool>? Condition);

    private sealed class Runner : IAnimated
    {
        private readonly Animator _animator;

        public Runner(Animator animator) => _animator = animator;

        public bool Advance(GameRuntime runtime)
        {
            if (_animator._runner != this || !_animator.IsAlive)
            {
                return false;
            }

            _animator.Step(runtime);
            return true;
        }
    }
}
