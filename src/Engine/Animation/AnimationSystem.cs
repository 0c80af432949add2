using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Animation;

/// <summary>Which clock something runs on.</summary>
public enum TimeClock
{
    /// <summary>Game time: follows the time scale and stops when it is 0.</summary>
    Scaled,

    /// <summary>Real frame time, whatever the time scale.</summary>
    Unscaled,
}

/// <summary>Something the animation system advances once per frame.</summary>
internal interface IAnimated
{
    /// <summary>False once it is finished and should be dropped.</summary>
    bool Advance(GameRuntime runtime);
}

/// <summary>
/// Runs tweens, clip players, animators, timers and frame observers once per frame, after routines and invokes.
/// Each runtime has one, made on first use.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<IAnimated> _items = new();
    private readonly List<IAnimated> _added = new();
    private bool _ticking;

    public FrameStage Stage => FrameStage.Animation;

    /// <summary>How many tweens, timers and observers are live.</summary>
    public int Count => _items.Count + _added.Count;

    public static AnimationSystem Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static () => new AnimationSystem());
    }

    internal static AnimationSystem Current(string member) =>
        Of(GameRuntime.Current ?? throw new InvalidOperationException($"{member}: no runtime is current"));

    internal static AnimationSystem For(object? target, string member)
    {
        var runtime = target switch
        {
            SceneObject o => o.Runtime,
            Transform t => t.SceneObject.Runtime,
            Component c => c.SceneObject.Runtime,
            _ => null,
        };
        return runtime is not null ? Of(runtime) : Current(member);
    }

    internal void Add(IAnimated item)
    {
        if (_ticking)
        {
            _added.Add(item);
        }
        else
        {
            _items.Add(item);
        }
    }

    internal IEnumerable<IAnimated> Items => _items.Concat(_added);

    public void Tick(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _ticking = true;
        try
        {
            for (var i = 0; i < _items.Count; i++)
            {
                bool keep;
                try
                {
                    keep = _items[i].Advance(runtime);
                }
                catch (Exception e)
                {
                    // A failing callback ends its own animation only.
                    runtime.Logger.Exception(e, $"AnimationSystem: {_items[i].GetType().Name}");
                    keep = false;
                }

                if (!keep)
                {
                    _items.RemoveAt(i);
                    i--;
                }
            }
        }
        finally
        {
            _ticking = false;
            _items.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>The owner object of an animated target (the target itself, a transform's or a component's object).</summary>
    internal static SceneObject? OwnerOf(object? target) => target switch
    {
        SceneObject o => o,
        Transform t => t.SceneObject,
        Component c => c.SceneObjectOrNull,
        _ => null,
    };

    internal static float DeltaOf(GameRuntime runtime, TimeClock clock) =>
        clock == TimeClock.Unscaled ? runtime.Time.UnscaledDeltaTime : runtime.Time.DeltaTime;
}
