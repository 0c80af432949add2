using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Animation;

/// <summary>
/// A value animated from where it is when the tween starts (after its delay) to an end value. It eases by a
/// standard ease (by default <see cref="DefaultEase"/>) or a curve, may loop or go back and forth, and stops
/// without completing when killed or when its target object is destroyed.
/// </summary>
public sealed class Tween : IAnimated
{
    /// <summary>The ease every tween has unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly Action _capture;
    private readonly Action<float> _apply;
    private readonly SceneObject? _owner;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private float _time;
    private bool _started;

    private Tween(object? target, float duration, Action capture, Action<float> apply)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), $"Tween: duration {duration} must be zero or more");
        }

        Target = target;
        Duration = duration;
        _capture = capture;
        _apply = apply;
        _owner = AnimationSystem.OwnerOf(target);
    }

    /// <summary>What the tween animates; <see cref="Tweens.KillAll"/> finds tweens by it.</summary>
    public object? Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    public AnimationCurve? Curve { get; private set; }

    public TimeClock Clock { get; private set; }

    /// <summary>How many times it runs; −1 forever.</summary>
    public int Loops { get; private set; } = 1;

    public bool Yoyo { get; private set; }

    public object? Id { get; private set; }

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>True once past its delay.</summary>
    public bool HasStarted => _started;

    /// <summary>
    /// The general tween: <paramref name="get"/> reads the start when it starts, <paramref name="set"/> receives
    /// <paramref name="lerp"/>(start, end, eased t) each frame.
    /// </summary>
    public static Tween To<T>(object? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(lerp);
        var start = default(T)!;
        var tween = new Tween(target, duration, () => start = get(), t => set(lerp(start, end, t)));
        AnimationSystem.For(target, "Tween.To").Add(tween);
        return tween;
    }

    public static Tween Float(object? target, Func<float> get, Action<float> set, float end, float duration) =>
        To(target, get, set, end, duration, (a, b, t) => a + ((b - a) * t));

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/> (timers counting down, labels).</summary>
    public static Tween Value(float from, float to, float duration, Action<float> set, object? target = null) =>
        To(target, () => from, set, to, duration, (a, b, t) => a + ((b - a) * t));

    public static Tween Vector3(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        To(target, get, set, end, duration, System.Numerics.Vector3.Lerp);

    public static Tween Vector4(object? target, Func<Vector4> get, Action<Vector4> set, Vector4 end, float duration) =>
        To(target, get, set, end, duration, System.Numerics.Vector4.Lerp);

    /// <summary>The shortest turn between two rotations.</summary>
    public static Tween Rotation(object? target, Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration) =>
        To(target, get, set, end, duration, Quaternion.Slerp);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        Curve = null;
        return this;
    }

    /// <summary>Eases by a curve over 0..1 instead of a standard ease.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetClock(TimeClock clock)
    {
        Clock = clock;
        return this;
    }

    public Tween SetUnscaled() => SetClock(TimeClock.Unscaled);

    public Tween SetLoops(int loops, bool yoyo = false)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        Yoyo = yoyo;
        return this;
    }

    public Tween SetId(object id)
    {
        Id = id;
        return this;
    }

    public Tween OnStart(Action action)
    {
        _onStart += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        _onKill += action;
        return this;
    }

    /// <summary>Stops it. With <paramref name="complete"/> it jumps to its end and its completion runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            if (!_started)
            {
                Start();
            }

            _apply(Shape(EndProgress()));
            Finish();
            return;
        }

        IsActive = false;
        _onKill?.Invoke();
    }

    bool IAnimated.Advance(GameRuntime runtime)
    {
        if (!IsActive)
        {
            return false;
        }

        if (_owner is not null && !_owner.IsAlive)
        {
            // The object is gone: nothing to animate and nobody to tell.
            IsActive = false;
            return false;
        }

        _time += AnimationSystem.DeltaOf(runtime, Clock);
        if (_time < Delay)
        {
            return true;
        }

        if (!_started)
        {
            Start();
        }

        var local = _time - Delay;
        if (Duration <= 0f || (Loops > 0 && local >= Duration * Loops))
        {
            _apply(Shape(EndProgress()));
            _onUpdate?.Invoke();
            Finish();
            return false;
        }

        var cycle = (int)(local / Duration);
        var p = (local - (cycle * Duration)) / Duration;
        if (Yoyo && (cycle & 1) == 1)
        {
            p = 1f - p;
        }

        _apply(Shape(p));
        _onUpdate?.Invoke();
        return IsActive;
    }

    private float EndProgress() => Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;

    private float Shape(float p) => Curve?.Evaluate(p) ?? Easing.Evaluate(Ease, p);

    private void Start()
    {
        _started = true;
        _capture();
        _onStart?.Invoke();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>Tweens on transforms and renderers, and finding them again.</summary>
public static class Tweens
{
    public static Tween MoveTo(this Transform t, Vector3 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tween.Vector3(t, () => t.Position, v => t.Position = v, position, duration);
    }

    public static Tween MoveLocalTo(this Transform t, Vector3 localPosition, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tween.Vector3(t, () => t.LocalPosition, v => t.LocalPosition = v, localPosition, duration);
    }

    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tween.Vector3(t, () => t.LocalScale, v => t.LocalScale = v, scale, duration);
    }

    public static Tween RotateTo(this Transform t, Quaternion rotation, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tween.Rotation(t, () => t.Rotation, q => t.Rotation = q, rotation, duration);
    }

    public static Tween LocalRotateTo(this Transform t, Quaternion localRotation, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tween.Rotation(t, () => t.LocalRotation, q => t.LocalRotation = q, localRotation, duration);
    }

    public static Tween ColorTo(this Rendering.MeshRenderer r, Vector4 color, float duration)
    {
        ArgumentNullException.ThrowIfNull(r);
        return Tween.Vector4(r, () => r.Color, c => r.Color = c, color, duration);
    }

    /// <summary>The live tweens on a target, or on an object and anything of it (its transform and components).</summary>
    public static List<Tween> Of(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var system = AnimationSystem.For(target, "Tweens.Of");
        var owner = target as SceneObject;
        return system.Items.OfType<Tween>()
            .Where(t => t.IsActive && (ReferenceEquals(t.Target, target) || (owner is not null && ReferenceEquals(AnimationSystem.OwnerOf(t.Target), owner))))
            .ToList();
    }

    public static bool IsTweening(object target) => Of(target).Count > 0;

    /// <summary>Kills every tween of a target (an object: also those on its transform and components); returns how many.</summary>
    public static int KillAll(object target, bool complete = false)
    {
        var list = Of(target);
        foreach (var t in list)
        {
            t.Kill(complete);
        }

        return list.Count;
    }

    public static int KillById(object id)
    {
        var system = AnimationSystem.Current("Tweens.KillById");
        var list = system.Items.OfType<Tween>().Where(t => t.IsActive && Equals(t.Id, id)).ToList();
        foreach (var t in list)
        {
            t.Kill();
        }

        return list.Count;
    }
}
