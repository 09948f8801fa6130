using System.Collections;

namespace NineNets.Stats;

/// <summary>
/// A first-in-first-out list of at most <see cref="Capacity"/> items, kept in chunks of
/// <see cref="ChunkSize"/> items that are made as the list first reaches them and then kept: once the
/// list is full, an item added takes the place of the oldest one let go, so a list that stays at its
/// bound allocates nothing, and removing from the front moves nothing. <see cref="Reserve"/> makes the
/// chunks for the next items ahead, so that adding them allocates nothing either.
/// </summary>
internal sealed class ChunkRing<T> : IReadOnlyList<T>
{
    public const int ChunkShift = 6;
    public const int ChunkSize = 1 << ChunkShift;

    // The items' places run round the slots' chunks: the oldest item at _head.
    private readonly T[]?[] _chunks;
    private readonly int _slots;
    private int _head, _count;

    public ChunkRing(int capacity)
    {
        Capacity = capacity;
        _slots = (capacity + ChunkSize - 1) / ChunkSize;
        _chunks = new T[]?[_slots];
    }

    public int Capacity { get; }

    public int Count => _count;

    /// <summary>How many more items can be added before a chunk must be made.</summary>
    public int Room
    {
        get
        {
            int i = _count;
            while (i < Capacity)
            {
                int p = Physical(i);
                if (_chunks[p >> ChunkShift] == null) break;
                i += Math.Min(ChunkSize - (p & (ChunkSize - 1)), Capacity - i);
            }
            return i - _count;
        }
    }

    private int Physical(int index)
    {
        int p = _head + index;
        int total = _slots * ChunkSize;
        return p >= total ? p - total : p;
    }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            int p = Physical(index);
            return _chunks[p >> ChunkShift]![p & (ChunkSize - 1)];
        }
        set
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            int p = Physical(index);
            _chunks[p >> ChunkShift]![p & (ChunkSize - 1)] = value;
        }
    }

    /// <summary>Adds an item at the end; a full list lets its oldest item go first.</summary>
    public void Add(T item)
    {
        if (_count == Capacity) RemoveFirst(1);
        int p = Physical(_count);
        var chunk = _chunks[p >> ChunkShift] ??= new T[ChunkSize];
        chunk[p & (ChunkSize - 1)] = item;
        _count++;
    }

    /// <summary>Lets the <paramref name="n"/> oldest items go (their places are cleared, their chunks kept).</summary>
    public void RemoveFirst(int n)
    {
        n = Math.Min(n, _count);
        for (int i = 0; i < n; i++)
        {
            int p = Physical(0);
            _chunks[p >> ChunkShift]![p & (ChunkSize - 1)] = default!;
            _head = Physical(1);
            _count--;
        }
        if (_count == 0) _head = 0;
    }

    /// <summary>Makes the chunks the next <paramref name="items"/> items (at most up to the bound) will go in.</summary>
    public void Reserve(int items)
    {
        int end = Math.Min(Capacity, _count + Math.Max(0, items));
        for (int i = _count; i < end;)
        {
            int p = Physical(i);
            _chunks[p >> ChunkShift] ??= new T[ChunkSize];
            i += ChunkSize - (p & (ChunkSize - 1));
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items oldest first without allocating.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly ChunkRing<T> _ring;
        private int _index;

        internal Enumerator(ChunkRing<T> ring)
        {
            _ring = ring;
            _index = -1;
        }

        public readonly T Current => _ring[_index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _ring._count;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
