using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;

namespace Common;

/// <summary>What a pooled object offers its pool. The key is (template path, pooled class).</summary>
public interface IPoolObject
{
    event EventHandler? Released;
    int InstanceId { get; }
    Transform Transform { get; }
    (string, Type) PoolKey { get; set; }
    string? OwnerId { get; set; }
    string? Id { get; set; }
    void Initialize();
    void DisableObject();
    void EnableObject();
    void Release();
}

/// <summary>Base of pooled components. Each copy takes a process-wide unique id when it is made.</summary>
public abstract class PoolObject : Behaviour, IPoolObject
{
    // Shared by every pooled object of the process; ids start at 1.
    static int id;

    int _instanceId;
    public event EventHandler? Released;
    (string, Type) _poolKey;
    string? _ownerId;
    string? _id;

    public int InstanceId => _instanceId;
    public (string, Type) PoolKey { get => _poolKey; set => _poolKey = value; }
    public string? OwnerId { get => _ownerId; set => _ownerId = value; }
    public string? Id { get => _id; set => _id = value; }

    /// <summary>The last id handed out in this process.</summary>
    internal static int LastId => Volatile.Read(ref id);

    protected override void Awake()
    {
        if (_instanceId != 0) Log.Error("InstanceId != 0 " + _instanceId);
        else _instanceId = Interlocked.Increment(ref id);
        SceneObject.DontDestroyOnLoad(SceneObject);
        OnAwake();
    }

    /// <summary>Tells the pool (and anyone listening) that the object is done, then forgets every listener.</summary>
    public virtual void Release()
    {
        var handlers = Released;
        Released = null;
        handlers?.Invoke(this, EventArgs.Empty);
    }

    public abstract void Initialize();

    public virtual void DisableObject() => SceneObject.SetActive(false);

    public virtual void EnableObject() => SceneObject.SetActive(true);

    protected virtual void OnAwake() { }
}
