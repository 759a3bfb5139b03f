/*
 * Keeps its items in the first _size slots of an array, the order IsoAssocList relies on when it
 * maps each item to its slot. Adding and refilling grow the array through the Capacity setter,
 * which copies the live items across. Whatever shrinks the list resets the vacated slots to
 * default, so a removed object is not kept alive from here.
 */
namespace Rhombix.Internal;

/// <summary>A growable array that removes by moving the last item into the hole.</summary>
public sealed class IsoList<T>
{
    private const int _defaultCapacity = 4;
    private static readonly T[] _emptyData = Array.Empty<T>();
    private T[] _data;
    private int _size;

    public IsoList() => _data = _emptyData;

    public IsoList(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), "capacity must be >= 0");
        _data = capacity == 0 ? _emptyData : new T[capacity];
    }

    public int Count => _size;

    public int Capacity
    {
        get => _data.Length;
        set
        {
            if (value < _size) throw new ArgumentOutOfRangeException(nameof(value));
            if (value == _data.Length) return;
            if (value == 0) { _data = _emptyData; return; }
            var next = new T[value];
            Array.Copy(_data, next, _size);
            _data = next;
        }
    }

    public T this[int index]
    {
        // As uint a negative index turns huge (-1 becomes 4294967295), so one comparison rejects
        // both ends, including spare slots past the count.
        get => (uint)index < (uint)_size ? _data[index] : throw new IndexOutOfRangeException();
        set
        {
            if ((uint)index >= (uint)_size) throw new IndexOutOfRangeException();
            _data[index] = value;
        }
    }

    public void Add(T item)
    {
        // Doubling keeps appends cheap on average: an empty list without storage goes to 4 slots,
        // then 8, then 16.
        if (_size == _data.Length) Capacity = _size == 0 ? _defaultCapacity : _size * 2;
        _data[_size++] = item;
    }

    public T Pop()
    {
        if (_size == 0) throw new InvalidOperationException("empty list");
        var item = _data[--_size];
        _data[_size] = default!;
        return item;
    }

    public T Peek() => _size > 0 ? _data[_size - 1] : throw new InvalidOperationException("empty list");

    public void Clear()
    {
        Array.Clear(_data, 0, _size);
        _size = 0;
    }

    /// <summary>Replaces the contents by a copy of <paramref name="items"/>; slots past the new end are cleared.</summary>
    public void Refill(ReadOnlySpan<T> items)
    {
        // Grows to at least double: 5 items into 4 slots give 8, 20 items give 20.
        if (items.Length > _data.Length) Capacity = Math.Max(items.Length, _data.Length * 2);
        items.CopyTo(_data);
        if (_size > items.Length) Array.Clear(_data, items.Length, _size - items.Length);
        _size = items.Length;
    }

    /// <summary>Removes at <paramref name="index"/> by moving the last item there; the slot left behind is cleared.</summary>
    public void UnorderedRemoveAt(int index)
    {
        if ((uint)index >= (uint)_size) throw new IndexOutOfRangeException();
        --_size;
        // For the last index this copies the item onto itself and the next line clears it;
        // IsoAssocList then has no moved item to re-index.
        _data[index] = _data[_size];
        _data[_size] = default!;
    }
}
