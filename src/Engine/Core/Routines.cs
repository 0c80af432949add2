using System.Collections;
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Core;

/// <summary>A yield instruction a routine can wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(GameRuntime runtime);

    internal virtual void Begin(GameRuntime runtime)
    {
    }

    /// <summary>Timed waits always last into a later frame, even for zero seconds, so a loop of them cannot hang a frame.</summary>
    internal virtual bool SpansAFrame => false;
}

/// <summary>Waits a number of seconds on one of the runtime's clocks. At least until the next frame.</summary>
public abstract class TimedWait : YieldInstruction
{
    private double _until;

    private protected TimedWait(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    internal override bool SpansAFrame => true;

    /// <summary>The clock the wait is measured on, now.</summary>
    private protected abstract double Now(GameRuntime runtime);

    internal override void Begin(GameRuntime runtime) => _until = Now(runtime) + Seconds;

    internal override bool KeepWaiting(GameRuntime runtime) => Now(runtime) < _until - 1e-9;
}

/// <summary>Waits a number of scaled seconds (frozen while the time scale is 0). At least until the next frame.</summary>
public sealed class WaitSeconds : TimedWait
{
    public WaitSeconds(float seconds)
        : base(seconds)
    {
    }

    private protected override double Now(GameRuntime runtime) => runtime.Time.Time;
}

/// <summary>Waits a number of unscaled seconds. At least until the next frame.</summary>
public sealed class WaitSecondsRealtime : TimedWait
{
    public WaitSecondsRealtime(float seconds)
        : base(seconds)
    {
    }

    private protected override double Now(GameRuntime runtime) => runtime.Time.UnscaledTime;
}

/// <summary>Waits until the condition holds (checked at once, then once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    internal override bool KeepWaiting(GameRuntime runtime) => !_condition();
}

/// <summary>Waits while the condition holds (checked at once, then once per frame).</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    internal override bool KeepWaiting(GameRuntime runtime) => _condition();
}

/// <summary>Waits for a number of frames; 0 goes on at once.</summary>
public sealed class WaitFrames : YieldInstruction
{
    private long _until;

    public WaitFrames(int frames)
    {
        Frames = frames;
    }

    public int Frames { get; }

    internal override void Begin(GameRuntime runtime) => _until = runtime.Time.FrameCount + Frames;

    internal override bool KeepWaiting(GameRuntime runtime) => runtime.Time.FrameCount < _until;
}

/// <summary>
/// A running resumable routine. Yield null to wait a frame, a <see cref="YieldInstruction"/> to wait on it,
/// another <see cref="IEnumerator"/> to run it nested to its end, or a <see cref="Routine"/> to wait until it finishes.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private YieldInstruction? _waitingOn;
    private Routine? _waitingOnRoutine;

    /// <summary>Most resumptions one routine may make in one frame without waiting.</summary>
    public const int MaximumMovesPerStep = 100_000;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Frame in which the routine last ran, so one started during a frame does not run twice in it.</summary>
    internal long LastStepFrame { get; set; } = -1;

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next yield. Returns false when the routine is done.</summary>
    internal bool Step(GameRuntime runtime)
    {
        if (!IsRunning)
        {
            return false;
        }

        LastStepFrame = runtime.Time.FrameCount;
        if (_waitingOn is not null)
        {
            if (_waitingOn.KeepWaiting(runtime))
            {
                return true;
            }

            _waitingOn = null;
        }

        if (_waitingOnRoutine is not null)
        {
            if (_waitingOnRoutine.IsRunning)
            {
                return true;
            }

            _waitingOnRoutine = null;
        }

        var moves = 0;
        while (_stack.Count > 0)
        {
            if (++moves > MaximumMovesPerStep)
            {
                // A loop over waits that are already over would never hand the frame back.
                IsRunning = false;
                runtime.Logger.Error($"Routine of {Owner?.GetType().Name ?? "the runtime"} went on for {MaximumMovesPerStep} steps without waiting and was stopped");
                return false;
            }

            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsRunning = false;
                runtime.Logger.Exception(e, $"Routine of {Owner?.GetType().Name ?? "the runtime"}");
                return false;
            }

            if (!IsRunning)
            {
                return false;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case YieldInstruction y:
                    y.Begin(runtime);
                    if (y.SpansAFrame || y.KeepWaiting(runtime))
                    {
                        _waitingOn = y;
                        return true;
                    }

                    continue;
                case IEnumerator nested:
                    if (_stack.Count >= 256)
                    {
                        IsRunning = false;
                        runtime.Logger.Error($"Routine of {Owner?.GetType().Name ?? "the runtime"} nested more than 256 routines deep and was stopped");
                        return false;
                    }

                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (ReferenceEquals(other, this))
                    {
                        // Waiting on itself would never end.
                        return true;
                    }

                    if (other.IsRunning)
                    {
                        _waitingOnRoutine = other;
                        return true;
                    }

                    continue;
                default:
                    // Any other value is a plain one-frame wait.
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }
}

/// <summary>Runs the routines of one runtime, once per frame after the updates.</summary>
public sealed class RoutineRunner
{
    private readonly GameRuntime _runtime;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Routines still running.</summary>
    public int Count => _routines.Count(static r => r.IsRunning);

    /// <summary>Starts a routine that belongs to no component (it stops only when asked or when it ends).</summary>
    public Routine Start(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(null, body);
    }

    internal Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);

        // The body runs up to its first yield at once; what follows comes in the routine pass of a later frame.
        if (routine.Step(_runtime))
        {
            _routines.Add(routine);
            if (owner is not null)
            {
                owner.RoutineCount++;
            }
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Tick()
    {
        // Routines started during this pass wait for the next frame.
        var frame = _runtime.Time.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.LastStepFrame == frame)
            {
                continue;
            }

            if (r.Owner is { } owner && !(owner.IsAlive && owner.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }

            r.Step(_runtime);
        }

        _routines.RemoveAll(static r =>
        {
            if (r.IsRunning)
            {
                return false;
            }

            if (r.Owner is { } owner)
            {
                owner.RoutineCount--;
            }

            return true;
        });
    }
}

/// <summary>Delayed and repeating calls by name, on scaled time. They run after the routines.</summary>
public sealed class InvokeScheduler
{
    /// <summary>A repeating call catches up on missed periods after a long frame, but never more than this many times in one frame.</summary>
    public const int MaximumRepeatsPerFrame = 64;

    private const int InitialSpares = 4;

    private readonly GameRuntime _runtime;
    private readonly List<Entry> _entries = new();

    // Entries that ran or were cancelled, kept for the next call so a cycle of invokes allocates nothing.
    private readonly Stack<Entry> _spare = new(16);

    // The sweep's test, made once: a cancelled entry is cleared and kept as a spare.
    private readonly Predicate<Entry> _putAside;

    internal InvokeScheduler(GameRuntime runtime)
    {
        _runtime = runtime;
        _putAside = PutAside;

        // A call that schedules the next one (a cycle) runs before its own entry is put aside, so the first turn of a
        // cycle would make an entry mid-game: a few are made here instead.
        for (var i = 0; i < InitialSpares; i++)
        {
            _spare.Push(new Entry());
        }
    }


    /// <summary>Calls still pending.</summary>
    public int Count => _entries.Count(static e => !e.Cancelled);

    internal void Schedule(Component owner, string name, Action action, float delay, float repeatRate)
    {
        var wait = float.IsNaN(delay) || delay < 0f ? 0f : delay;
        var entry = _spare.TryPop(out var spare) ? spare : new Entry();
        entry.Set(owner, name, action, _runtime.Time.Time + wait, repeatRate);
        _entries.Add(entry);
        owner.InvokeCount++;
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name))
            {
                Retire(e);
            }
        }
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    internal void Tick()
    {
        var now = _runtime.Time.Time;
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            for (var repeat = 0; repeat < MaximumRepeatsPerFrame && !e.Cancelled && now + 1e-9 >= e.Due; repeat++)
            {
                if (!e.Owner.IsAlive || !e.Owner.SceneObject.ActiveInHierarchy)
                {
                    Retire(e);
                    break;
                }

                if (e.RepeatRate > 0f)
                {
                    e.Due += e.RepeatRate;
                }
                else
                {
                    Retire(e);
                }

                try
                {
                    e.Action();
                }
                catch (Exception ex)
                {
                    _runtime.Logger.Exception(ex, $"Invoke {e.Owner.GetType().Name}.{e.Name}");
                }
            }

            if (!e.Cancelled && e.RepeatRate > 0f && now + 1e-9 >= e.Due)
            {
                // Too far behind: drop the missed periods rather than run them in later frames.
                var behind = Math.Floor((now - e.Due) / e.RepeatRate) + 1;
                e.Due += behind * e.RepeatRate;
            }
        }

        _entries.RemoveAll(_putAside);
    }

    private bool PutAside(Entry e)
    {
        if (!e.Cancelled)
        {
            return false;
        }

        e.Clear();
        _spare.Push(e);
        return true;
    }

    private static void Retire(Entry e)
    {
        e.Cancelled = true;
        e.Owner.InvokeCount--;
    }

    private sealed class Entry
    {
        public Component Owner { get; private set; } = null!;

        public string Name { get; private set; } = string.Empty;

        public Action Action { get; private set; } = null!;

        public double Due { get; set; }

        public float RepeatRate { get; private set; }

        public bool Cancelled { get; set; }

        public void Set(Component owner, string name, Action action, double due, float repeatRate)
        {
            Owner = owner;
            Name = name;
            Action = action;
            Due = due;
            RepeatRate = repeatRate;
            Cancelled = false;
        }

        /// <summary>Lets go of the owner and the call, so a spare entry keeps nothing alive.</summary>
        public void Clear()
        {
            Owner = null!;
            Action = null!;
            Name = string.Empty;
        }
    }
}
