using System.Collections;

namespace Engine.Audio;

/// <summary>
/// The latest <see cref="Capacity"/> items, oldest first; an item added to a full list pushes out the oldest.
/// It never grows past its capacity, so a recorder can run for a whole day.
/// </summary>
public sealed class RecentList<T> : IReadOnlyList<T>
{
    private readonly T[] _items;
    private int _first;

    public RecentList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _items = new T[capacity];
    }

    public int Capacity => _items.Length;
    public int Count { get; private set; }

    /// <summary>How many items were ever added, the pushed-out ones included.</summary>
    public long Total { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {Count} items.");
            return _items[(_first + index) % _items.Length];
        }
    }

    public void Add(T item)
    {
        Total++;
        if (Count < _items.Length)
        {
            _items[(_first + Count++) % _items.Length] = item;
            return;
        }
        _items[_first] = item;
        _first = (_first + 1) % _items.Length;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _first = 0;
        Count = 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly RecentList<T> _list;
        private int _index;

        internal Enumerator(RecentList<T> list)
        {
            _list = list;
            _index = -1;
        }

        public readonly T Current => _list[_index];
        readonly object? IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _list.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
