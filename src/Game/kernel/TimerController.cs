namespace Burgmark.Game.Kernel;

/// <summary>The label a timer draws its remaining time into (a UI component on the timer's object).</summary>
public interface ITimerView
{
    /// <summary>Stores the full duration and draws it.</summary>
    void Initialize(float releaseValue);

    /// <summary>Draws a remaining time in seconds.</summary>
    void UpdateElements(float currentValue);
}

/// <summary>
/// A countdown: the remaining time falls by a tick period (or by the frame time in every-frame mode), tick callbacks
/// hear the remaining time, and the release callbacks run when it reaches zero. Timers started with
/// <see cref="Initialize"/> are also shortened by the time spent away from the game.
/// </summary>
public class TimerController : Component
{
    internal const string NoViewMessage = "View has not been assigned Exception";

    protected ITimerView? view;
    public float currentTime;
    protected float subCurrentTime;
    protected float subRealeseTime = 1f;
    protected Action? onRelease;
    protected Action<float>? onTick;
    protected Action? onDispose;
    protected Action<float>? onFocusCallback;
    public bool updateEveryFrame;
    public bool isCycled;

    private float _releaseTime;
    private readonly CompositeDisposable _focusSubscriptions = new();
    private bool _disposed;

    /// <summary>The full duration; also what a requested remaining time of 0 stands for.</summary>
    public float releaseTime
    {
        get => _releaseTime;
        set => _releaseTime = value;
    }

    public float CurrentTime => currentTime;

    /// <summary>The tick period in seconds.</summary>
    public float UpdateRate => subRealeseTime;

    public bool IsDisposed => _disposed;

    /// <summary>True: every tick draws the remaining time on the view (once at once, too); false: drops the tick callbacks.</summary>
    public bool isVisible
    {
        set
        {
            if (value)
            {
                if (view is null)
                {
                    Log.Exception(new InvalidOperationException(NoViewMessage));
                    return;
                }

                var v = view;
                onTick = v.UpdateElements;
                onTick(currentTime);
            }
            else
            {
                onTick = null;
            }
        }
    }

    /// <summary>Starts the timer and subscribes it to the time away. A start value of 0 means the full duration.</summary>
    public void Initialize(float releaseTime, Action? onRelease, bool isCycled = false, float updateRate = 1f, float currentTime = 0f, Action? onDispose = null)
    {
        Enabled = true;
        this.onDispose = onDispose;
        this.onRelease = onRelease;
        _releaseTime = releaseTime;
        subRealeseTime = updateRate;
        this.isCycled = isCycled;
        this.currentTime = currentTime == 0f ? releaseTime : currentTime;
        view = GetComponent<ITimerView>();
        view?.Initialize(releaseTime);
        SubscribeFocus();
    }

    public TimerController SetReleaseTime(float time)
    {
        _releaseTime = time;
        return this;
    }

    public TimerController SetCurrentTime(float time)
    {
        currentTime = time == 0f ? _releaseTime : time;
        return this;
    }

    public TimerController Play()
    {
        Enabled = true;
        return this;
    }

    public TimerController Loop(bool value)
    {
        isCycled = value;
        return this;
    }

    public TimerController UpdateEveryFrame()
    {
        updateEveryFrame = true;
        return this;
    }

    public TimerController SetOnFocusBack(Action<float>? callback)
    {
        onFocusCallback = callback;
        return this;
    }

    /// <summary>Replaces the tick callbacks and, when one is given, calls it at once with the remaining time.</summary>
    public TimerController SetOnTick(Action<float>? callback)
    {
        onTick = callback;
        callback?.Invoke(currentTime);
        return this;
    }

    public TimerController AddOnTick(Action<float>? callback)
    {
        if (callback is not null)
        {
            onTick += callback;
        }

        return this;
    }

    public TimerController RemoveOnTick(Action<float>? callback)
    {
        onTick -= callback;
        return this;
    }

    public TimerController SetOnRelease(Action? callback)
    {
        onRelease = callback;
        return this;
    }

    public TimerController AddOnRelease(Action? callback)
    {
        onRelease += callback;
        return this;
    }

    public TimerController RemoveOnRelease(Action? callback)
    {
        onRelease -= callback;
        return this;
    }

    /// <summary>Adds <paramref name="time"/> (signed) to the remaining time and tells the tick callbacks.</summary>
    public TimerController ChangeTime(float time)
    {
        currentTime += time;
        onTick?.Invoke(currentTime);
        return this;
    }

    public void UnsetOnTick() => onTick = null;

    /// <summary>Stops the countdown and the time-away shortening.</summary>
    public void Pause()
    {
        Enabled = false;
        UnsubscribeFocus();
    }

    public void Resume()
    {
        Enabled = true;
        SubscribeFocus();
    }

    /// <summary>Takes <paramref name="reduceTime"/> seconds off at once, without a tick.</summary>
    public void ReduceTime(float reduceTime) => currentTime -= reduceTime;

    /// <summary>
    /// Animates the remaining time down by <paramref name="reduceTime"/> over <paramref name="duration"/> seconds (easing
    /// out), telling the tick callbacks at each step; it ends exactly <paramref name="reduceTime"/> below where it began.
    /// </summary>
    public Routine? ReduceTime(float reduceTime, float duration)
    {
        var from = currentTime;
        var to = from - reduceTime;
        if (!(duration > 0f))
        {
            currentTime = to;
            onTick?.Invoke(currentTime);
            return null;
        }

        // Runs on the runtime, not on this component, so it goes on while the timer is paused, as a value animation would.
        return Runtime.Routines.Start(Animate(from, to, duration));
    }

    /// <summary>Calls the dispose callback, stops the time-away shortening and removes the timer.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        onDispose?.Invoke();
        UnsubscribeFocus();
        Enabled = false;
        Destroy(this);
    }

    /// <summary>The per-frame step: tick, then release at zero or below.</summary>
    protected virtual void internalUpdate()
    {
        var dt = Runtime.Time.DeltaTime;
        if (updateEveryFrame)
        {
            onTick?.Invoke(currentTime);
            currentTime -= dt;
        }
        else
        {
            if (subCurrentTime < subRealeseTime)
            {
                subCurrentTime += dt;
                return;
            }

            // The overshoot beyond the period is dropped.
            subCurrentTime = 0f;
            currentTime -= subRealeseTime;
            onTick?.Invoke(currentTime);
        }

        if (currentTime <= 0f)
        {
            Release();
        }
    }

    protected override void OnUpdate()
    {
        if (!_disposed)
        {
            internalUpdate();
        }
    }

    protected override void OnDestroyed()
    {
        // A timer destroyed with its scene must not stay subscribed to the time away.
        UnsubscribeFocus();
    }

    /// <summary>Runs the release callbacks; disposes a plain timer, restarts a cycled one from 0.</summary>
    protected void Release()
    {
        if (onRelease is null)
        {
            return;
        }

        var cycled = isCycled;
        onRelease();
        if (!cycled)
        {
            Dispose();
        }
        else
        {
            currentTime = 0f;
        }
    }

    private void OnFocusBack(TimeSpan away)
    {
        // Time away is never negative: a clock set back must not lengthen the countdown.
        var seconds = away > TimeSpan.Zero ? (float)away.TotalSeconds : 0f;
        currentTime -= seconds;
        onFocusCallback?.Invoke(currentTime);
    }

    private void SubscribeFocus()
    {
        Events.OnApplicationFocusIn.Subscribe(OnFocusBack).AddTo(_focusSubscriptions);
    }

    private void UnsubscribeFocus()
    {
        _focusSubscriptions.Clear();
    }

    private System.Collections.IEnumerator Animate(float from, float to, float duration)
    {
        var elapsed = 0f;
        while (true)
        {
            yield return null;
            if (!IsAlive || _disposed)
            {
                yield break;
            }

            elapsed += Runtime.Time.DeltaTime;
            var t = Math.Min(1f, elapsed / duration);
            currentTime = t >= 1f ? to : from + ((to - from) * Easing.OutQuad(t));
            onTick?.Invoke(currentTime);
            if (t >= 1f)
            {
                yield break;
            }
        }
    }
}

/// <summary>Makes timers that belong to no scene object of their own: all of them sit on one persistent object.</summary>
public static class TimerService
{
    public const string ContainerName = "TimerServiceContainer";

    private static readonly RuntimeLocal<Holder> Holders = new(() => new Holder());

    /// <summary>A new, enabled timer on the container object (made on first use and kept across scene loads).</summary>
    public static TimerController New
    {
        get
        {
            var holder = Holders.Value;
            if (holder.Container is not { IsAlive: true })
            {
                holder.Container = new SceneObject(ContainerName);
                SceneObject.MarkPersistent(holder.Container);
            }

            return holder.Container.AddComponent<TimerController>();
        }
    }

    private sealed class Holder
    {
        public SceneObject? Container { get; set; }
    }
}
