using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Core;

/// <summary>
/// The components that take one per-frame hook, kept in execution order. Only started, enabled components on
/// active objects whose type overrides the hook are in it, so a frame costs what is active, not what exists.
/// Removal only clears a flag and the list is compacted before the next pass; components added during a pass
/// wait for the next one. Nothing here allocates per frame.
/// </summary>
internal sealed class TickList
{
    private readonly byte _bit;
    private readonly List<Component> _items = new();
    private readonly List<Component> _addedWhileRunning = new();
    private bool _needsSort;
    private bool _needsCompact;
    private bool _running;

    public TickList(byte bit)
    {
        _bit = bit;
    }

    /// <summary>Components wanted in the list (the ones a pass would call).</summary>
    public int Count { get; private set; }

    public void Add(Component c)
    {
        if ((c.TickWanted & _bit) != 0)
        {
            return;
        }

        c.TickWanted |= _bit;
        Count++;
        if ((c.TickPresent & _bit) != 0)
        {
            // Removed and added back before the list was compacted: it never left.
            return;
        }

        c.TickPresent |= _bit;
        if (_running)
        {
            _addedWhileRunning.Add(c);
            return;
        }

        Append(c);
    }

    public void Remove(Component c)
    {
        if ((c.TickWanted & _bit) == 0)
        {
            return;
        }

        c.TickWanted &= (byte)~_bit;
        Count--;
        _needsCompact = true;
    }

    public void Run(Action<Component> hook, string hookName, ComponentRegistry registry)
    {
        if (_running)
        {
            throw new InvalidOperationException($"GameRuntime.Frame: {hookName} pass entered again from inside itself");
        }

        Prepare();
        _running = true;
        try
        {
            var items = _items;
            var count = items.Count;
            for (var i = 0; i < count; i++)
            {
                var c = items[i];
                if ((c.TickWanted & _bit) != 0)
                {
                    registry.Call(c, hook, hookName);
                }
            }
        }
        finally
        {
            _running = false;
            foreach (var c in _addedWhileRunning)
            {
                Append(c);
            }

            _addedWhileRunning.Clear();
        }
    }

    private void Append(Component c)
    {
        if (_items.Count > 0 && ComponentRegistry.CompareOrder(_items[^1], c) > 0)
        {
            _needsSort = true;
        }

        _items.Add(c);
    }

    private void Prepare()
    {
        if (_needsCompact)
        {
            var write = 0;
            for (var read = 0; read < _items.Count; read++)
            {
                var c = _items[read];
                if ((c.TickWanted & _bit) != 0)
                {
                    _items[write++] = c;
                }
                else
                {
                    c.TickPresent &= (byte)~_bit;
                }
            }

            _items.RemoveRange(write, _items.Count - write);
            _needsCompact = false;
        }

        if (_needsSort)
        {
            _items.Sort(ComponentRegistry.CompareOrderComparison);
            _needsSort = false;
        }
    }
}
