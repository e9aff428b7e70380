using System.Runtime.InteropServices;

namespace TraceTint.Engine;

/// <summary>
/// A growable array of unmanaged values in native memory, for buffers that live long and change
/// every frame without giving the garbage collector anything to do. Growth doubles the capacity
/// (reallocating), <see cref="Clear"/> keeps it. The owner must call <see cref="Dispose"/>; a list
/// that was never disposed frees its memory when it is finalised. Not thread-safe; a disposed list
/// reads as empty and refuses writes.
/// </summary>
public sealed unsafe class NativeList<T> : IDisposable where T : unmanaged
{
    private T* _items;
    private int _length;
    private int _capacity;

    /// <summary>Allocates room for <paramref name="capacity"/> values (at least one).</summary>
    public NativeList(int capacity = 16)
    {
        _capacity = Math.Max(1, capacity);
        _items = (T*)NativeMemory.Alloc((nuint)_capacity, (nuint)sizeof(T));
    }

    ~NativeList() => Free();

    /// <summary>False once disposed.</summary>
    public bool IsCreated => _items is not null;

    public int Length => _length;

    public int Capacity => _capacity;

    /// <summary>The value at <paramref name="index"/>, by reference (bounds-checked).</summary>
    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_length) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside the list's {_length} values");
            return ref _items[index];
        }
    }

    /// <summary>The values; valid until the next change of length or capacity.</summary>
    public Span<T> AsSpan() => _items is null ? Span<T>.Empty : new Span<T>(_items, _length);

    public void Add(in T value)
    {
        if (_length == _capacity) Reserve(_capacity * 2);
        _items[_length++] = value;
    }

    /// <summary>Appends every value of <paramref name="values"/>.</summary>
    public void AddRange(ReadOnlySpan<T> values)
    {
        Reserve(_length + values.Length);
        values.CopyTo(new Span<T>(_items + _length, values.Length));
        _length += values.Length;
    }

    /// <summary>
    /// Sets the length to <paramref name="length"/>, growing the capacity when needed, and returns
    /// the values; new values are not initialised (fill them before reading).
    /// </summary>
    public Span<T> Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Reserve(length);
        _length = length;
        return new Span<T>(_items, length);
    }

    /// <summary>Removes the value at <paramref name="index"/> by moving the last value into its slot (order is not kept).</summary>
    public void RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)_length) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside the list's {_length} values");
        _items[index] = _items[--_length];
    }

    /// <summary>Empties the list; the capacity is kept.</summary>
    public void Clear() => _length = 0;

    /// <summary>Makes room for at least <paramref name="capacity"/> values.</summary>
    public void Reserve(int capacity)
    {
        ObjectDisposedException.ThrowIf(_items is null, this);
        if (capacity <= _capacity) return;
        var grown = Math.Max(capacity, _capacity * 2);
        _items = (T*)NativeMemory.Realloc(_items, (nuint)grown * (nuint)sizeof(T));
        _capacity = grown;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_items is null) return;
        NativeMemory.Free(_items);
        _items = null;
        _length = 0;
        _capacity = 0;
    }
}
