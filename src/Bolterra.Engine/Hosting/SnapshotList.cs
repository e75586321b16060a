namespace Bolterra.Engine.Hosting;

/// <summary>A set of items walked once per frame while items may join or leave during the walk: the walk goes over a
/// copy taken at its start, kept in a reused buffer so it allocates nothing in steady state.</summary>
public sealed class SnapshotList<T> where T : class
{
    readonly List<T> _items = new();
    T[] _buffer = new T[16];

    public int Count => _items.Count;

    public void Add(T item) { if (!_items.Contains(item)) _items.Add(item); }
    public bool Remove(T item) => _items.Remove(item);
    public bool Contains(T item) => _items.Contains(item);

    /// <summary>The items as they are now; valid until the next call. Not for walks nested inside each other.</summary>
    public ReadOnlySpan<T> Snapshot()
    {
        int n = _items.Count;
        if (_buffer.Length < n) _buffer = new T[Math.Max(n, _buffer.Length * 2)];
        _items.CopyTo(_buffer);
        // Clear what a longer earlier snapshot left behind so gone items are not kept alive.
        Array.Clear(_buffer, n, _buffer.Length - n);
        return _buffer.AsSpan(0, n);
    }
}
