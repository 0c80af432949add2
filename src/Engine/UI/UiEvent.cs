using Burgmark.Engine.Platform;

namespace Burgmark.Engine.UI;

/// <summary>
/// An ordered list of listeners. Invoking calls them in the order they were added, over a snapshot, so a listener may
/// add or remove listeners (itself included) without upsetting the call in progress. A failing listener is logged and
/// the rest still run.
/// </summary>
public abstract class UiListeners<TListener>
    where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public IReadOnlyList<TListener> Listeners => _listeners;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; false when it was not there.</summary>
    public bool RemoveListener(TListener listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i < 0)
        {
            return false;
        }

        _listeners.RemoveAt(i);
        return true;
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Replaces every listener by this one.</summary>
    public void SetListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Clear();
        _listeners.Add(listener);
    }

    /// <summary>Calls every listener through <paramref name="call"/> with <paramref name="value"/>, over a snapshot.</summary>
    protected void InvokeAll<TValue>(TValue value, Action<TListener, TValue> call)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var l in _listeners.ToArray())
        {
            try
            {
                call(l, value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UiEvent.Invoke");
            }
        }
    }
}

/// <summary>An ordered list of listeners taking no argument; see <see cref="UiListeners{TListener}"/>.</summary>
public sealed class UiEvent : UiListeners<Action>
{
    public void Invoke() => InvokeAll(0, static (l, _) => l());
}

/// <summary>An ordered list of listeners taking one argument; see <see cref="UiListeners{TListener}"/>.</summary>
public sealed class UiEvent<T> : UiListeners<Action<T>>
{
    public void Invoke(T value) => InvokeAll(value, static (l, v) => l(v));
}
