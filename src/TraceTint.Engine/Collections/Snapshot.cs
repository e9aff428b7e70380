using System.Buffers;

namespace TraceTint.Engine;

/// <summary>
/// A copy of a list to walk while the walk itself may change the list (a component enabled or
/// destroyed adding or removing components, children or listeners), held in an array rented from
/// the shared pool: once the pool is warm a snapshot allocates nothing. Dispose it (a
/// <c>using</c>) to give the array back; it is cleared so the pool keeps no objects alive.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    public Snapshot(IReadOnlyList<T> list)
    {
        _count = list.Count;
        _items = ArrayPool<T>.Shared.Rent(_count);
        for (var i = 0; i < _count; i++) _items[i] = list[i];
    }

    public ReadOnlySpan<T> Items => new(_items, 0, _count);

    public void Dispose() => ArrayPool<T>.Shared.Return(_items, clearArray: true);
}
