using System.Runtime.CompilerServices;

namespace Burgmark.Game.Kernel;

/// <summary>
/// A value kept once per running game. The kernel's statics (the event registry, the game state, singleton slots,
/// the current installer, the shared random sequence) live here rather than in process-wide fields, because several
/// runtimes run side by side in the tests and each must see only its own. Code that runs outside any runtime gets a
/// value of its own per thread.
/// </summary>
public sealed class RuntimeLocal<T>
    where T : class
{
    private readonly ConditionalWeakTable<GameRuntime, T> _byRuntime = new();
    private readonly ConditionalWeakTable<Thread, T> _detached = new();
    private readonly Func<T> _create;

    // Made once: a lambda at each look-up would be an allocation on every read of a kernel static.
    private readonly ConditionalWeakTable<GameRuntime, T>.CreateValueCallback _forRuntime;
    private readonly ConditionalWeakTable<Thread, T>.CreateValueCallback _forThread;

    public RuntimeLocal(Func<T> create)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _forRuntime = _ => _create();
        _forThread = _ => _create();
    }

    /// <summary>The value of the current runtime, made on first use.</summary>
    public T Value => For(GameRuntime.Current);

    public T For(GameRuntime? runtime) =>
        runtime is null
            ? _detached.GetValue(Thread.CurrentThread, _forThread)
            : _byRuntime.GetValue(runtime, _forRuntime);

    /// <summary>Forgets the current runtime's value; the next use makes a fresh one.</summary>
    public void Reset()
    {
        if (GameRuntime.Current is { } runtime)
        {
            _byRuntime.Remove(runtime);
        }
        else
        {
            _detached.Remove(Thread.CurrentThread);
        }
    }
}
