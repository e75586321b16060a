using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Scene;

/// <summary>Base of scene objects and components: a name, destruction and copying.</summary>
public abstract class EngineObject
{
    string _name = "";

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True from the moment Destroy was called; the release follows at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys a scene object (with its children) or removes a component.</summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o: o.DestroyNow(); break;
            case Transform t: t.SceneObject.DestroyNow(); break;
            case Component c: c.DestroyComponent(); break;
        }
    }

    /// <summary>Destroys after <paramref name="seconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? target, float seconds)
    {
        if (target == null) return;
        if (seconds <= 0f) { Destroy(target); return; }
        var host = (target as SceneObject ?? (target as Component)?.SceneObject)?.Host;
        if (host == null) { Destroy(target); return; }   // outside every scene there is no clock to wait on
        host.DestroyLater(target, seconds);
    }

    // Instantiate is a facade for game code: a copy without a parent goes to the current host's active scene.

    /// <summary>Copies a scene object or template with its whole hierarchy into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Instantiation.Copy(EngineHost.Current, original, parent, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var host = EngineHost.Current;
        var copy = Instantiation.Copy(host, original, parent, false, activateAfter: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Instantiation.Activate(host, copy);
        return copy;
    }

    /// <summary>Copies the object a component lives on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = Instantiation.Copy(EngineHost.Current, original.SceneObject, parent, worldPositionStays, map: map);
        return (T)map[original];
    }

    /// <summary>True for a live object; false for null or destroyed ones.</summary>
    public static bool IsAlive(EngineObject? o) => o != null && !o.IsDestroyed;

    public override string ToString() => $"{_name} ({GetType().Name})";
}
