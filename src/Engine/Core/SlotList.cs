using System.Collections;

namespace Burgmark.Engine.Core;

/// <summary>
/// An item that sits in at most one <see cref="SlotList{T}"/> at a time and remembers where: the engine's own
/// bookkeeping, implemented explicitly so that it stays out of the item's public face.
/// </summary>
public interface ISlotted
{
    /// <summary>The item's slot in the list that holds it; -1 when in none.</summary>
    int Slot { get; set; }
}

/// <summary>
/// An ordered list whose items know their own slot, so taking one out is constant time and allocates nothing: the
/// slot is cleared and the hole is closed later, in one pass, once holes outnumber items (amortised over the removals
/// that made them). Holes at either end cost nothing and are never compacted for. Appends go to the end.
/// Enumeration skips holes and tolerates removals and appends while it runs: items removed before they are reached
/// are skipped, items appended meanwhile wait for the next enumeration, and no compaction moves anything under it.
/// Reordering (an insert before the end) while an enumeration runs makes that enumeration throw, as a list's would.
/// </summary>
public sealed class SlotList<T> : IReadOnlyList<T>
    where T : class, ISlotted
{
    private const int CompactAtHoles = 16;

    private T?[] _items = Array.Empty<T?>();
    private int _start;
    private int _end;
    private int _count;
    private int _version;
    private int _enumerating;

    internal SlotList()
    {
    }

    public int Count => _count;

    /// <summary>Holes between the first and the last item; index access is direct while there are none.</summary>
    private int InnerHoles => _end - _start - _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), $"SlotList.this[]: index {index} outside 0..{_count - 1}");
            }

            if (InnerHoles > 0)
            {
                if (_enumerating == 0)
                {
                    Compact();
                }
                else
                {
                    return Scan(index);
                }
            }

            return _items[_start + index]!;
        }
    }

    public bool Contains(T item)
    {
        var s = item.Slot;
        return (uint)s < (uint)_end && ReferenceEquals(_items[s], item);
    }

    /// <summary>The item's position among the items, -1 when it is not here.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item))
        {
            return -1;
        }

        if (InnerHoles > 0)
        {
            if (_enumerating > 0)
            {
                var n = 0;
                for (var i = _start; i < item.Slot; i++)
                {
                    if (_items[i] is not null)
                    {
                        n++;
                    }
                }

                return n;
            }

            Compact();
        }

        return item.Slot - _start;
    }

    /// <summary>Puts the item at the end. It must not be in a list already.</summary>
    internal void Add(T item)
    {
        if (_end == _items.Length)
        {
            var holes = _end - _count;
            if (holes > 0 && holes >= _count / 2 && _enumerating == 0)
            {
                Compact();
            }
            else
            {
                Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
            }
        }

        if (_count == 0)
        {
            _start = _end;
        }

        _items[_end] = item;
        item.Slot = _end++;
        _count++;
    }

    /// <summary>Takes the item out in constant time; false when it is not here.</summary>
    internal bool Remove(T item)
    {
        if (!Contains(item))
        {
            return false;
        }

        var s = item.Slot;
        _items[s] = null;
        item.Slot = -1;
        _count--;
        if (_enumerating > 0)
        {
            // Positions stay put under a running enumeration; the ends are tidied by the next change after it.
            return true;
        }

        TrimEnds();
        if (InnerHoles > CompactAtHoles && InnerHoles > _count)
        {
            Compact();
        }

        return true;
    }

    /// <summary>Puts the item at <paramref name="index"/> (clamped), shifting the later ones: linear, as in a list.</summary>
    internal void Insert(int index, T item)
    {
        index = Math.Clamp(index, 0, _count);
        if (index == _count)
        {
            Add(item);
            return;
        }

        _version++;
        if (index == 0 && _start > 0 && InnerHoles == 0)
        {
            // Room before the first item: no shifting.
            _start--;
            _items[_start] = item;
            item.Slot = _start;
            _count++;
            return;
        }

        Compact();
        if (_end == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        }

        Array.Copy(_items, index, _items, index + 1, _end - index);
        for (var i = index + 1; i <= _end; i++)
        {
            _items[i]!.Slot = i;
        }

        _items[index] = item;
        item.Slot = index;
        _end++;
        _count++;
    }

    internal void Clear()
    {
        for (var i = _start; i < _end; i++)
        {
            if (_items[i] is { } item)
            {
                item.Slot = -1;
                _items[i] = null;
            }
        }

        _version++;
        _start = _end = _count = 0;
    }

    /// <summary>The items in order, into a new array.</summary>
    public T[] ToArray()
    {
        var array = new T[_count];
        var n = 0;
        for (var i = _start; i < _end; i++)
        {
            if (_items[i] is { } item)
            {
                array[n++] = item;
            }
        }

        return array;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private T Scan(int index)
    {
        for (var i = _start; i < _end; i++)
        {
            if (_items[i] is { } item && index-- == 0)
            {
                return item;
            }
        }

        throw new InvalidOperationException("SlotList.Scan: the count and the slots disagree");
    }

    private void TrimEnds()
    {
        while (_end > _start && _items[_end - 1] is null)
        {
            _end--;
        }

        while (_start < _end && _items[_start] is null)
        {
            _start++;
        }

        if (_count == 0)
        {
            _start = _end = 0;
        }
    }

    // Moves items: a running enumeration sees the version change and throws rather than skip or repeat one.
    private void Compact()
    {
        var write = 0;
        for (var read = _start; read < _end; read++)
        {
            if (_items[read] is { } item)
            {
                _items[write] = item;
                item.Slot = write++;
            }
        }

        Array.Clear(_items, write, _end - write);
        _start = 0;
        _end = write;
        _version++;
    }

    private void EnumerationEnded()
    {
        if (_enumerating > 0 && --_enumerating == 0)
        {
            TrimEnds();
            if (InnerHoles > CompactAtHoles && InnerHoles > _count)
            {
                Compact();
            }
        }
    }

    /// <summary>Walks the items in order, allocating nothing; it must be disposed (foreach does).</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T> _list;
        private readonly int _end;
        private readonly int _version;
        private int _next;
        private T? _current;
        private bool _open;

        internal Enumerator(SlotList<T> list)
        {
            _list = list;
            _end = list._end;
            _version = list._version;
            _next = list._start;
            _current = null;
            _open = true;
            list._enumerating++;
        }

        public readonly T Current => _current!;

        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            if (_list._version != _version)
            {
                throw new InvalidOperationException("SlotList: the items were reordered during the enumeration");
            }

            var items = _list._items;
            while (_next < _end)
            {
                if (items[_next++] is { } item)
                {
                    _current = item;
                    return true;
                }
            }

            _current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException("SlotList.Enumerator.Reset");

        public void Dispose()
        {
            if (_open)
            {
                _open = false;
                _list.EnumerationEnded();
            }
        }
    }
}
