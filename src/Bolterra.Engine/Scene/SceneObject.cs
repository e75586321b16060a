/*
 * Ties a transform, components and children together and decides when they are live, meaning that
 * the components get callbacks. An object is live when it is not destroyed, is active itself and
 * has a live parent or, for a root, a loaded scene. Changes of activity or scene end in
 * RefreshLive, which compares the new state with IsLive, has Lifecycle wake or sleep the
 * components and continues down the tree. Destruction takes two steps: DestroyNow detaches, marks
 * and queues the subtree, and Release later runs the final callbacks.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Scene;

/// <summary>An object in a scene (or in a template): a transform, components and children.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;
    /// <summary>
    /// The state last settled by RefreshLive. It can differ from ActiveInHierarchy, which ignores
    /// scenes: an active template is ActiveInHierarchy but not live.
    /// </summary>
    internal bool IsLive;
    internal Scene? OwnScene;          // set on root objects only
    internal bool IsTemplateRoot;
    internal Transform? PendingParent;

    /// <summary>Creates an object as a root of the active scene (or of the template being built).</summary>
    public SceneObject(string name = "SceneObject") : this(name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/>, in the parent's scene.</summary>
    public SceneObject(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform();
        Transform.SetOwner(this);
        // Preset so that Wake skips Awake for the Transform.
        Transform.Awoken = true;
        _components.Add(Transform);
        if (parent != null)
        {
            // Under a live parent the object goes live inside this constructor, so components
            // added afterwards wake as they are attached.
            Transform.AttachTo(parent);
            RefreshLive();
        }
        else
        {
            var host = EngineHost.Current;
            var scene = host?.Scenes.CreationScene;
            if (scene != null) MoveToScene(scene);
            else IsTemplateRoot = true;
        }
    }

    /// <summary>Creates a template root: outside every scene, its components never wake.</summary>
    public static SceneObject CreateTemplate(string name)
    {
        var host = EngineHost.Current;
        if (host == null) return new SceneObject(name);
        // Hides the active scene from the constructor, which then marks the object as a template
        // root. Children added under it later aren't live either, as their parent isn't.
        host.Scenes.TemplateBuildDepth++;
        try { return new SceneObject(name); }
        finally { host.Scenes.TemplateBuildDepth--; }
    }

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns negative numbers into large ones, so one comparison covers both ends:
            // -1 becomes 4294967295.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>The scene of this object's root; null for templates.</summary>
    public Scene? Scene => Transform.Root.SceneObject.OwnScene;
    /// <summary>The host of the scene this object joined; null while it has never been in one (templates). Kept
    /// after the object leaves its scene until it is released, as its OnDisable and OnDestroy still need it.</summary>
    internal EngineHost? Host { get; private set; }
    public bool IsTemplate => Scene == null;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshLive();
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a concrete component type.");
        if (type == typeof(Transform)) throw new ArgumentException("An object has exactly one Transform.");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed.");
        c.SetOwner(this);
        _components.Add(c);
        // On a live object Awake, and OnEnable if enabled, run before AddComponent returns, so
        // fields the caller sets afterwards are not visible to them. Otherwise they wait until
        // RefreshLive finds the object live.
        if (IsLive) Lifecycle.Wake(c);
        return c;
    }

    /// <summary>
    /// Leaves out the wake-up, since the clone's fields may still refer to the source until
    /// Instantiation remaps them.
    /// </summary>
    internal void AttachCopiedComponent(Component c)
    {
        c.SetOwner(this);
        _components.Add(c);
    }

    /// <summary>
    /// Gives the first match in order of attachment; T may also be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object rules out its whole branch, since nothing below it can be active in
        // the hierarchy. The search is depth first, with the object itself ahead of its children.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Cleared here and not in Collect, whose recursion would otherwise throw away what it had
        // gathered.
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(SceneObject o, List<T> results, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (!c.IsDestroyed && c is T t) results.Add(t);
            foreach (var child in o.Transform.ChildList) Collect(child.SceneObject, results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Goes on upwards instead of stopping, because an inactive object can have an active
            // parent that still matches.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Moves this root object into the scene of objects that survive scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        // Taking the root means that a call on a child moves its whole hierarchy.
        var root = target.Transform.Root.SceneObject;
        var host = root.Host ?? throw new InvalidOperationException($"\"{root.Name}\" is outside every scene (a template) and cannot be kept alive.");
        root.MoveToScene(host.Scenes.KeepAliveScene);
    }

    internal void MoveToScene(Scene? scene)
    {
        // Only roots carry an OwnScene, so a child is detached first, asking to keep its world
        // pose.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        OwnScene?.RemoveRoot(this);
        OwnScene = scene;
        IsTemplateRoot = scene == null;
        scene?.AddRoot(this);
        // Must come last, as it reads OwnScene. Moving a root between two loaded scenes leaves it
        // as live as before, so no OnDisable or OnEnable runs.
        RefreshLive();
    }

    /// <summary>Recomputes whether this object and its descendants take part in callbacks, and runs the callbacks of the change.</summary>
    internal void RefreshLive()
    {
        var joined = Transform.Parent == null ? OwnScene?.Host : Transform.Parent.SceneObject.Host;
        // Set ahead of the callbacks because Wake uses the owner's Host without a null check.
        if (joined != null) Host = joined;
        bool parentLive = Transform.Parent == null ? OwnScene != null && OwnScene.IsLoaded : Transform.Parent.SceneObject.IsLive;
        bool live = !IsDestroyed && _activeSelf && parentLive;
        // Callbacks follow only a real change: SetActive(false) on a child of an inactive parent
        // finds false before and after, and runs none.
        if (live != IsLive)
        {
            // Stored before the loop so that a component added during Awake wakes at once. The
            // loop reaches it again, and its flags make that second Wake do nothing.
            IsLive = live;
            if (live)
            {
                // Iterate by index: Awake may add components.
                for (int i = 0; i < _components.Count; i++) Lifecycle.Wake(_components[i]);
            }
            else
            {
                for (int i = 0; i < _components.Count; i++) Lifecycle.Sleep(_components[i]);
            }
        }
        // Done even when this object's state is unchanged: an inactive tree that joins a scene
        // stays not live, yet its children still need the Host. Parents go first because children
        // read IsLive and Host from them.
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshLive();
    }

    internal void ApplyEnabledChange(Behaviour b)
    {
        // Nothing is lost on an object that isn't live, as Wake checks the enabled flag when it
        // goes live.
        if (!IsLive || b.IsDestroyed) return;
        // Disabling a component lets its routines run on, whereas deactivating the object stops
        // them.
        if (b.Enabled) Lifecycle.Wake(b); else Lifecycle.Sleep(b, stopRoutines: false);
    }

    internal void DestroyNow()
    {
        // A second call would queue the same objects for release again.
        if (IsDestroyed) return;
        var host = Host;
        Transform.Detach();
        if (OwnScene != null) { OwnScene.RemoveRoot(this); }
        MarkDestroyed(this, host);
    }

    /// <summary>
    /// Marks the whole subtree at once, so component lookups skip it from now on, while OnDisable
    /// and OnDestroy wait for Release. EnabledLive stays as it was, because Release reads it to
    /// decide whether OnDisable is due.
    /// </summary>
    static void MarkDestroyed(SceneObject o, EngineHost? host)
    {
        bool wasLive = o.IsLive;
        o.IsDestroyed = true;
        o.IsLive = false;
        foreach (var c in o._components)
        {
            c.IsDestroyed = true;
            c.StopAllRoutines();
            host?.Callbacks.Unregister(c);
        }
        // Without a host the object has never been in a scene, so no added component has woken and
        // none is owed a callback. Parents are queued ahead of their children.
        if (host != null) host.DestroyQueue.Add((o, wasLive));
        foreach (var child in o.Transform.ChildList) MarkDestroyed(child.SceneObject, host);
    }

    internal void RemoveComponentNow(Component c)
    {
        // Awoken counts as well, since a disabled component that has woken is still due its
        // OnDestroy.
        bool wasLive = c.EnabledLive || c.Awoken;
        c.IsDestroyed = true;
        c.StopAllRoutines();
        var host = Host;
        if (host != null)
        {
            host.Callbacks.Unregister(c);
            host.ComponentDestroyQueue.Add((c, wasLive));
        }
        _components.Remove(c);
    }

    /// <summary>Runs the end-of-frame release of a destroyed object: OnDisable, then OnDestroy of its components.</summary>
    internal void Release()
    {
        foreach (var c in _components) Lifecycle.Release(c);
        Host = null;
    }

    public override string ToString() => Name;
}
