using System.Collections;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Timing;

namespace Bolterra.Engine.Scene;

/// <summary>A piece of behaviour or data on a scene object. Callbacks are virtual: override the ones you need.</summary>
public abstract class Component : EngineObject
{
    SceneObject _owner = null!;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledLive;      // OnEnable ran and OnDisable has not
    internal bool StartQueued;
    internal List<Routine>? Routines;

    public SceneObject SceneObject => _owner;
    public Transform Transform => _owner.Transform;
    public override string Name { get => _owner?.Name ?? base.Name; set { if (_owner != null) _owner.Name = value; else base.Name = value; } }

    internal void SetOwner(SceneObject owner) => _owner = owner;

    /// <summary>Whether this component takes part in callbacks (always true for plain components).</summary>
    public bool IsActiveAndEnabled => EnabledLive && !IsDestroyed;

    internal virtual bool EnabledFlag => true;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy made by Instantiate, after its fields were remapped and before it wakes.</summary>
    protected internal virtual void OnCopied(Component original) { }

    public T? GetComponent<T>() where T : class => _owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _owner.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _owner.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine hosted by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    /// <summary>The same, taking <paramref name="previous"/>'s handle again when it has finished and waits in no slot,
    /// for a component that alone holds it and starts one routine after another (nothing new is made).</summary>
    public Routine StartRoutine(IEnumerator routine, Routine? previous)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!_owner.IsLive)
        {
            Platform.Log.Error($"Routine cannot start: \"{_owner.Name}\" is inactive or destroyed.");
            return Routine.Finished;
        }
        return _owner.Host!.Routines.Start(this, routine, previous);
    }

    /// <summary>A finished handle of this component's, for <see cref="StartRoutine(IEnumerator, Routine?)"/> to take:
    /// the first routine of a component that starts one after another then allocates nothing either.</summary>
    public Routine PrepareRoutine()
    {
        Routines ??= new List<Routine>(2);
        return Routine.Prepared(this, _owner.Host?.Routines);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null!;
        copy.Awoken = copy.Started = copy.EnabledLive = copy.StartQueued = false;
        copy.Routines = null;
        copy.IsDestroyed = false;
        return copy;
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        if (this is Transform) throw new InvalidOperationException("A Transform cannot be removed; destroy its object instead.");
        _owner.RemoveComponentNow(this);
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.ApplyEnabledChange(this);
        }
    }

    internal override bool EnabledFlag => _enabled;
}
