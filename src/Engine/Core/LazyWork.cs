namespace Burgmark.Engine.Core;

/// <summary>Work made once per process on first use that may be started early, while something else waits.</summary>
public static class LazyWork
{
    /// <summary>
    /// Starts making the value on a worker thread unless that has begun; whoever asks for it later finds it made or
    /// waits for the making under way. A failure there fails again where the value is asked for.
    /// </summary>
    public static void StartInBackground<T>(this Lazy<T> lazy)
    {
        ArgumentNullException.ThrowIfNull(lazy);
        if (!lazy.IsValueCreated)
        {
            _ = Task.Run(() => lazy.Value);
        }
    }
}
