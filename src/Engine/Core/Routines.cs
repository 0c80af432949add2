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
}

/// <summary>Waits a number of scaled seconds.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    private double _until;

    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    internal override void Begin(GameRuntime runtime) => _until = runtime.Time.Time + Seconds;

    internal override bool KeepWaiting(GameRuntime runtime) => runtime.Time.Time < _until - 1e-9;
}

/// <summary>Waits a number of unscaled seconds.</summary>
public sealed class WaitSecondsRealtime : YieldInstruction
{
    private double _until;

    public WaitSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    internal override void Begin(GameRuntime runtime) => _until = runtime.Time.UnscaledTime + Seconds;

    internal override bool KeepWaiting(GameRuntime runtime) => runtime.Time.UnscaledTime < _until - 1e-9;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition;
    }

    internal override bool KeepWaiting(GameRuntime runtime) => !_condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition)
    {
        _condition = condition;
    }

    internal override bool KeepWaiting(GameRuntime runtime) => _condition();
}

/// <summary>Waits for a number of frames.</summary>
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

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next yield. Returns false when the routine is done.</summary>
    internal bool Step(GameRuntime runtime)
    {
        if (!IsRunning)
        {
            return false;
        }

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

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsRunning = false;
                runtime.Logger.Exception(e, $"Routine of {Owner?.GetType().Name ?? "runtime"}");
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
                    if (y.KeepWaiting(runtime))
                    {
                        _waitingOn = y;
                        return true;
                    }

                    continue;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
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

    public int Count => _routines.Count(r => r.IsRunning);

    /// <summary>Starts a routine that belongs to no component (it stops only when asked or when it ends).</summary>
    public Routine Start(IEnumerator body) => Start(null, body);

    internal Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);

        // Unity-style: the body runs up to its first yield at once.
        if (routine.Step(_runtime))
        {
            _routines.Add(routine);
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
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                continue;
            }

            if (r.Owner is not null && !(r.Owner.IsAlive && r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }

            r.Step(_runtime);
        }

        _routines.RemoveAll(r => !r.IsRunning);
    }
}

/// <summary>Delayed and repeating calls by name, on scaled time.</summary>
public sealed class InvokeScheduler
{
    private readonly GameRuntime _runtime;
    private readonly List<Entry> _entries = new();

    internal InvokeScheduler(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    internal void Schedule(Component owner, string name, Action action, float delay, float repeatRate)
    {
        _entries.Add(new Entry(owner, name, action, _runtime.Time.Time + Math.Max(0f, delay), repeatRate));
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component owner, string name) =>
        _entries.Any(e => !e.Cancelled && e.Owner == owner && e.Name == name);

    internal void Tick()
    {
        var now = _runtime.Time.Time;
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                continue;
            }

            if (!e.Owner.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }

            if (now + 1e-9 < e.Due)
            {
                continue;
            }

            // A disabled component still receives its invokes; an inactive object does not.
            if (!e.Owner.SceneObject.ActiveInHierarchy)
            {
                e.Cancelled = true;
                continue;
            }

            if (e.RepeatRate > 0f)
            {
                e.Due += e.RepeatRate;
            }
            else
            {
                e.Cancelled = true;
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

        _entries.RemoveAll(x => x.Cancelled);
    }

    private sealed class Entry
    {
        public Entry(Component owner, string name, Action action, double due, float repeatRate)
        {
            Owner = owner;
            Name = name;
            Action = action;
            Due = due;
            RepeatRate = repeatRate;
        }

        public Component Owner { get; }

        public string Name { get; }

        public Action Action { get; }

        public double Due { get; set; }

        public float RepeatRate { get; }

        public bool Cancelled { get; set; }
    }
}
