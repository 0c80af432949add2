using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Animation;

/// <summary>
/// Small reactive helpers run by the animation system each frame: every-frame calls, value watches and timers.
/// Each returns a handle that stops it when disposed; given an owner component, it also stops when the owner dies.
/// </summary>
public static class Observe
{
    /// <summary>Calls <paramref name="action"/> every frame from the next one on.</summary>
    public static IDisposable EveryFrame(Action action, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new Watch(owner, _ =>
        {
            action();
            return true;
        }), owner, "Observe.EveryFrame");
    }

    /// <summary>
    /// Delivers the value now, then each frame it differs from the last delivered one.
    /// </summary>
    public static IDisposable EveryValueChanged<T>(Func<T> read, Action<T> changed, Component? owner = null, IEqualityComparer<T>? comparer = null)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(changed);
        var cmp = comparer ?? EqualityComparer<T>.Default;
        var last = read();
        changed(last);
        return Add(new Watch(owner, _ =>
        {
            var v = read();
            if (!cmp.Equals(v, last))
            {
                last = v;
                changed(v);
            }

            return true;
        }), owner, "Observe.EveryValueChanged");
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> on the given clock.</summary>
    public static IDisposable Timer(float seconds, Action action, TimeClock clock = TimeClock.Scaled, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var left = Math.Max(0f, seconds);
        return Add(new Watch(owner, rt =>
        {
            left -= AnimationSystem.DeltaOf(rt, clock);
            if (left > 1e-6f)
            {
                return true;
            }

            action();
            return false;
        }), owner, "Observe.Timer");
    }

    /// <summary>
    /// Calls <paramref name="action"/> every <paramref name="period"/> seconds on the given clock; a long frame catches
    /// up by calling it once per period passed.
    /// </summary>
    public static IDisposable Interval(float period, Action action, TimeClock clock = TimeClock.Scaled, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(period > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(period), $"Observe.Interval: period {period} must be above zero");
        }

        var elapsed = 0f;
        return Add(new Watch(owner, rt =>
        {
            elapsed += AnimationSystem.DeltaOf(rt, clock);
            while (elapsed + 1e-6f >= period)
            {
                elapsed -= period;
                action();
            }

            return true;
        }), owner, "Observe.Interval");
    }

    private static IDisposable Add(Watch w, Component? owner, string member)
    {
        var system = owner?.SceneObject.Runtime is { } rt ? AnimationSystem.Of(rt) : AnimationSystem.Current(member);
        system.Add(w);
        return w;
    }

    private sealed class Watch : IAnimated, IDisposable
    {
        private readonly Component? _owner;
        private readonly Func<GameRuntime, bool> _step;
        private bool _disposed;

        public Watch(Component? owner, Func<GameRuntime, bool> step)
        {
            _owner = owner;
            _step = step;
        }

        public bool Advance(GameRuntime runtime)
        {
            if (_disposed || (_owner is not null && !_owner.IsAlive))
            {
                return false;
            }

            if (!_step(runtime))
            {
                _disposed = true;
                return false;
            }

            return !_disposed;
        }

        public void Dispose() => _disposed = true;
    }
}

/// <summary>Handles disposed together. Cleared, it disposes them and stays usable; disposed, it disposes late additions at once.</summary>
public sealed class CompositeDisposable : IDisposable
{
    private readonly List<IDisposable> _items = new();

    public int Count => _items.Count;

    public bool IsDisposed { get; private set; }

    public void Add(IDisposable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsDisposed)
        {
            item.Dispose();
            return;
        }

        _items.Add(item);
    }

    public bool Remove(IDisposable item)
    {
        if (!_items.Remove(item))
        {
            return false;
        }

        item.Dispose();
        return true;
    }

    public void Clear()
    {
        var items = _items.ToArray();
        _items.Clear();
        foreach (var i in items)
        {
            i.Dispose();
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Clear();
    }
}

/// <summary>Holds one handle at a time: setting a new one disposes the old.</summary>
public sealed class SerialDisposable : IDisposable
{
    private IDisposable? _current;
    private bool _disposed;

    public IDisposable? Disposable
    {
        get => _current;
        set
        {
            if (_disposed)
            {
                value?.Dispose();
                return;
            }

            var old = _current;
            _current = value;
            old?.Dispose();
        }
    }

    public void Dispose()
    {
        _disposed = true;
        var old = _current;
        _current = null;
        old?.Dispose();
    }
}

/// <summary>Ties a handle's life to a component: <c>Observe.EveryFrame(...).AddTo(bag)</c>.</summary>
public static class DisposableExtensions
{
    public static T AddTo<T>(this T disposable, CompositeDisposable bag)
        where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(bag);
        bag.Add(disposable);
        return disposable;
    }
}
