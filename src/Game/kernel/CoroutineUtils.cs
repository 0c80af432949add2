namespace Burgmark.Game.Kernel;

/// <summary>
/// The scene's shared host of routines for code that is not a component itself. It stands in the game scene and lives
/// with it: its routines end when its object is destroyed.
/// </summary>
public sealed class Coroutiner : Component
{
    private static readonly RuntimeLocal<Holder> Holders = new(() => new Holder());

    /// <summary>The host of the current runtime, set when the component is created.</summary>
    public static Coroutiner? Instance
    {
        get => Holders.Value.Host is { IsAlive: true } host ? host : null;
        set => Holders.Value.Host = value;
    }

    protected override void OnCreate() => Holders.For(SceneObject.Runtime).Host = this;

    protected override void OnDestroyed()
    {
        var holder = Holders.For(SceneObject.Runtime);
        if (holder.Host == this)
        {
            holder.Host = null;
        }
    }

    private sealed class Holder
    {
        public Coroutiner? Host { get; set; }
    }
}

/// <summary>Ready-made waits, run as routines on the <see cref="Coroutiner"/>.</summary>
public static class CoroutineUtils
{
    /// <summary>Starts <paramref name="routine"/> on the host and returns its handle.</summary>
    public static Routine Start(IEnumerator routine) => Host(nameof(Start)).StartRoutine(routine);

    /// <summary>Starts <see cref="start"/> on the host.</summary>
    public static Routine Start(Action action, float delay, bool delayAtStart) => Start(start(action, delay, delayAtStart));

    /// <summary>Stops the routine of the handle; nothing when there is none or it has finished.</summary>
    public static void Reset(Routine? handle)
    {
        handle?.Stop();
    }

    /// <summary>
    /// With <paramref name="delayAtStart"/>: waits <paramref name="delay"/> seconds, then runs the action. Without: runs it
    /// at once, then waits, so the routine reports finished only after the wait.
    /// </summary>
    public static IEnumerator start(Action action, float delay, bool delayAtStart)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Body();

        IEnumerator Body()
        {
            if (delayAtStart)
            {
                yield return new WaitSeconds(delay);
                action();
            }
            else
            {
                action();
                yield return new WaitSeconds(delay);
            }
        }
    }

    public static IEnumerator DelaySeconds(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Body();

        IEnumerator Body()
        {
            yield return new WaitSeconds(delay);
            action();
        }
    }

    public static IEnumerator WaitForSeconds(float time)
    {
        yield return new WaitSeconds(time);
    }

    /// <summary>Runs each action one frame from now, each in a routine of its own on the host.</summary>
    public static void StartAtNextFrame(params Action[] actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var host = Host(nameof(StartAtNextFrame));
        Log.Info($"CoroutineUtils.StartAtNextFrame on {host.SceneObject}");
        foreach (var action in actions)
        {
            host.StartRoutine(NextFrame(action));
        }

        static IEnumerator NextFrame(Action action)
        {
            yield return null;
            action();
        }
    }

    /// <summary>Runs the routines one after the other on the host, each only once the one before has finished.</summary>
    public static IEnumerator Chain(params IEnumerator[] routines)
    {
        ArgumentNullException.ThrowIfNull(routines);
        foreach (var r in routines)
        {
            yield return Host(nameof(Chain)).StartRoutine(r);
        }
    }

    /// <summary>Restarts the animation, waits its clip's length plus <paramref name="offsetValue"/> seconds, then runs the action.</summary>
    public static IEnumerator WaitforAnimaAndExecute(Action action, IClipAnimation animation, float offsetValue)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(animation);
        animation.Stop();
        animation.Play();
        yield return new WaitSeconds(animation.CurrentClipLength + offsetValue);
        action();
    }

    private static Coroutiner Host(string member) =>
        Coroutiner.Instance ?? throw new InvalidOperationException($"CoroutineUtils.{member}: there is no Coroutiner in the scene");
}
