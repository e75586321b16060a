/*
 * Keeps the idle objects of one template for reuse. GetItem hands out the one idle longest, or has
 * the item source make another when none is left; ReturnItem disables an object and queues it
 * again.
 */
namespace Common;

public interface IPoolItems<T>
{
    T GetItem();
    void ReturnItem(T item);
    void Free();
    void Initialize();
}

/// <summary>The idle copies of one template, oldest first. Grows without limit and never shrinks.</summary>
public sealed class PoolItems<T, Template> : IPoolItems<T> where T : IPoolObject
{
    readonly Template _template;
    readonly (string, Type) _key;
    readonly Queue<T> _buffer = new();
    readonly Func<(string, Type), Template, T> _itemSource;
    readonly Action<T[]> _itemFree;

    public PoolItems((string, Type) key, Template template, Func<(string, Type), Template, T> itemSource, Action<T[]> itemFree)
    {
        _key = key;
        _template = template;
        _itemSource = itemSource ?? throw new ArgumentNullException(nameof(itemSource));
        _itemFree = itemFree ?? throw new ArgumentNullException(nameof(itemFree));
    }

    /// <summary>The number of idle objects.</summary>
    public int Count => _buffer.Count;

    /// <summary>
    /// A reused object comes out still disabled; enabling it is left to the code that takes it.
    /// </summary>
    public T GetItem() => _buffer.Count == 0 ? _itemSource(_key, _template) : _buffer.Dequeue();

    public void ReturnItem(T item)
    {
        item.DisableObject();
        // An object that is already idle is not queued twice, or GetItem would hand it to two
        // users.
        foreach (var idle in _buffer)
            if (idle.InstanceId == item.InstanceId) return;
        _buffer.Enqueue(item);
    }

    public void Free()
    {
        // Only idle objects are passed on; taken ones can still be returned later.
        _itemFree(_buffer.ToArray());
        _buffer.Clear();
    }

    public void Initialize() { }
}
