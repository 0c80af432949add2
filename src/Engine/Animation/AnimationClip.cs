using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Animation;

/// <summary>What a clip curve drives on the object: one axis of its local position, scale or Euler angles.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    RotationX,
    RotationY,
    RotationZ,
}

/// <summary>What a clip does at its end.</summary>
public enum ClipWrap
{
    /// <summary>Stops at the end (the last pose stays).</summary>
    Once,

    Loop,

    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>
/// A named animation: curves over the local position, scale and rotation of its object (and of named children),
/// an optional custom sampler for anything else, and events at set times.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<(string Path, ClipProperty Property, AnimationCurve Curve)> _curves = new();
    private readonly List<(float Time, Action<SceneObject> Callback)> _events = new();

    // The curves by child path, in the order the paths first appear; made again when a curve is added, so a clip
    // played every frame walks them without sorting or allocating.
    private List<CurveGroup>? _groups;

    public AnimationClip(string name, float length, ClipWrap wrap = ClipWrap.Once)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Wrap = wrap;
    }

    public string Name { get; }

    public float Length { get; }

    public ClipWrap Wrap { get; set; }

    /// <summary>Called with the object and the clip time after the curves are applied.</summary>
    public Action<SceneObject, float>? Sampler { get; set; }

    /// <summary>A curve on the object itself, or on the child at <paramref name="childPath"/> ("a/b").</summary>
    public AnimationClip AddCurve(ClipProperty property, AnimationCurve curve, string childPath = "")
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add((childPath, property, curve));
        _groups = null;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with the playing object when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, Action<SceneObject> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _events.Add((Math.Clamp(time, 0f, Length), callback));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Puts the object in the clip's pose at <paramref name="time"/>.</summary>
    public void Sample(SceneObject target, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var group in Groups())
        {
            var t = group.Parts.Length == 0 ? target.Transform : FindChild(target.Transform, group.Parts);
            if (t is null)
            {
                continue;
            }

            var pos = t.LocalPosition;
            var scale = t.LocalScale;
            var euler = t.LocalEulerAngles;
            bool movesPos = false, movesScale = false, movesRot = false;
            foreach (var (property, curve) in group.Curves)
            {
                var v = curve.Evaluate(time);
                switch (property)
                {
                    case ClipProperty.PositionX: pos.X = v; movesPos = true; break;
                    case ClipProperty.PositionY: pos.Y = v; movesPos = true; break;
                    case ClipProperty.PositionZ: pos.Z = v; movesPos = true; break;
                    case ClipProperty.ScaleX: scale.X = v; movesScale = true; break;
                    case ClipProperty.ScaleY: scale.Y = v; movesScale = true; break;
                    case ClipProperty.ScaleZ: scale.Z = v; movesScale = true; break;
                    case ClipProperty.RotationX: euler.X = v; movesRot = true; break;
                    case ClipProperty.RotationY: euler.Y = v; movesRot = true; break;
                    case ClipProperty.RotationZ: euler.Z = v; movesRot = true; break;
                }
            }

            if (movesPos)
            {
                t.LocalPosition = pos;
            }

            if (movesScale)
            {
                t.LocalScale = scale;
            }

            if (movesRot)
            {
                t.LocalEulerAngles = euler;
            }
        }

        Sampler?.Invoke(target, time);
    }

    /// <summary>Fires the events in (from, to]; an event at 0 fires when <paramref name="from"/> is below 0.</summary>
    internal void FireEvents(SceneObject target, float from, float to)
    {
        foreach (var (time, callback) in _events)
        {
            if (time > from && time <= to)
            {
                callback(target);
            }
        }
    }

    private List<CurveGroup> Groups()
    {
        if (_groups is { } groups)
        {
            return groups;
        }

        groups = new List<CurveGroup>();
        foreach (var (path, property, curve) in _curves)
        {
            var group = groups.Find(g => g.Path == path);
            if (group is null)
            {
                group = new CurveGroup(path, path.Split('/', StringSplitOptions.RemoveEmptyEntries));
                groups.Add(group);
            }

            group.Curves.Add((property, curve));
        }

        _groups = groups;
        return groups;
    }

    private static Transform? FindChild(Transform root, string[] parts)
    {
        var t = root;
        foreach (var part in parts)
        {
            t = t.Find(part);
            if (t is null)
            {
                return null;
            }
        }

        return t;
    }
}

/// <summary>The curves of one child path: the path's names and what each curve drives.</summary>
internal sealed record CurveGroup(string Path, string[] Parts)
{
    public List<(ClipProperty Property, AnimationCurve Curve)> Curves { get; } = new();
}

/// <summary>
/// Plays named clips on its object, one at a time: Play, Stop, IsPlaying. Advanced by the animation system
/// after the frame's updates, on scaled or unscaled time.
/// </summary>
public sealed class AnimationPlayer : EngineComponent
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private Runner? _runner;

    /// <summary>The clip Play() without a name plays.</summary>
    public string? DefaultClip { get; set; }

    public bool PlayOnStart { get; set; }

    public float Speed { get; set; } = 1f;

    public TimeClock Clock { get; set; }

    /// <summary>The playing clip, or null.</summary>
    public AnimationClip? Current { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }

    public bool IsPlayingAny => Current is not null;

    /// <summary>Raised with the clip's name when a clip played once reaches its end.</summary>
    public event Action<string>? ClipFinished;

    public IEnumerable<string> ClipNames => _clips.Keys;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[name ?? clip.Name] = clip;
        DefaultClip ??= name ?? clip.Name;
    }

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public bool IsPlaying(string name) => Current is not null && _clips.TryGetValue(name, out var c) && ReferenceEquals(c, Current);

    /// <summary>Plays a clip from its start (restarting it when it plays already). An unknown name is logged and ignored.</summary>
    public bool Play(string? name = null)
    {
        name ??= DefaultClip;
        if (name is null || !_clips.TryGetValue(name, out var clip))
        {
            Platform.Log.Warning($"AnimationPlayer.Play: no clip '{name}' on '{SceneObject.Name}'");
            return false;
        }

        Current = clip;
        Time = 0f;
        clip.Sample(SceneObject, 0f);
        clip.FireEvents(SceneObject, -1f, 0f);
        EnsureRunner();
        return true;
    }

    /// <summary>Stops where it is (the pose stays).</summary>
    public void Stop() => Current = null;

    public void Stop(string name)
    {
        if (IsPlaying(name))
        {
            Stop();
        }
    }

    /// <summary>Moves the current clip to a time and applies the pose there.</summary>
    public void Seek(float time)
    {
        if (Current is null)
        {
            return;
        }

        Time = Math.Clamp(time, 0f, Current.Length);
        Current.Sample(SceneObject, Time);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart && DefaultClip is not null)
        {
            Play();
        }
    }

    protected internal override void OnEnabled()
    {
        if (Current is not null)
        {
            EnsureRunner();
        }
    }

    protected internal override void OnDisabled() => _runner = null;

    protected internal override void OnDestroyed()
    {
        _runner = null;
        Current = null;
    }

    internal void Step(GameRuntime runtime)
    {
        if (Current is not { } clip)
        {
            return;
        }

        var from = Time;
        var to = from + (AnimationSystem.DeltaOf(runtime, Clock) * Speed);
        if (clip.Wrap == ClipWrap.Loop && clip.Length > 0f)
        {
            while (to > clip.Length && Current == clip)
            {
                clip.FireEvents(SceneObject, from, clip.Length);
                to -= clip.Length;
                from = -1f;
                clip.FireEvents(SceneObject, from, 0f);
                from = 0f;
            }

            Time = to;
            clip.Sample(SceneObject, Time);
            clip.FireEvents(SceneObject, from, to);
            return;
        }

        if (to >= clip.Length)
        {
            Time = clip.Length;
            clip.Sample(SceneObject, clip.Length);
            clip.FireEvents(SceneObject, from, clip.Length);
            if (clip.Wrap == ClipWrap.Once && Current == clip)
            {
                Current = null;
                ClipFinished?.Invoke(clip.Name);
            }

            return;
        }

        Time = to;
        clip.Sample(SceneObject, Time);
        clip.FireEvents(SceneObject, from, to);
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

    private sealed class Runner : IAnimated
    {
        private readonly AnimationPlayer _player;

        public Runner(AnimationPlayer player) => _player = player;

        public bool Advance(GameRuntime runtime)
        {
            if (_player._runner != this || !_player.IsAlive)
            {
                return false;
            }

            if (_player.Current is null)
            {
                _player._runner = null;
                return false;
            }

            _player.Step(runtime);
            return true;
        }
    }
}
