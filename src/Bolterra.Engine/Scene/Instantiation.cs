/*
 * Duplicates a hierarchy in two passes. CopyObject builds the tree of new objects and shallow
 * component clones and records each source and its copy in a map; RemapFields then swaps the
 * references in every clone through that map, which must be complete first because a field may
 * point at an object visited later. Only after that does Place join the copy to a parent or scene,
 * where its components can wake. With activateAfter false the parent is kept in PendingParent
 * instead, and the caller finishes the job with Activate.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Scene;

/// <summary>Deep copies of hierarchies. Each component is copied field by field; references into the copied subtree
/// (also inside arrays, lists and dictionaries) are pointed at the copies, references outside stay, events are dropped.</summary>
internal static class Instantiation
{
    static readonly ConcurrentDictionary<Type, (FieldInfo Field, bool Reset)[]> FieldCache = new();

    /// <summary>Copies <paramref name="original"/>; without a parent the copy joins <paramref name="host"/>'s creation
    /// scene (none: it stays outside every scene, like a template).</summary>
    internal static SceneObject Copy(EngineHost? host, SceneObject original, Transform? parent, bool worldPositionStays,
        bool activateAfter = true, Dictionary<object, object>? map = null)
    {
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.");
        // Keys are compared by reference, so two distinct records that are Equal still get
        // separate copies.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        // Build the copy outside every scene so nothing wakes before all references are remapped.
        SceneObject root;
        // A depth above zero makes CreationScene null, so the parentless root joins no scene and
        // nothing under it goes live. The finally keeps the counter balanced when a copy throws.
        if (host != null) host.Scenes.TemplateBuildDepth++;
        try
        {
            root = CopyObject(original, null, map);
        }
        finally { if (host != null) host.Scenes.TemplateBuildDepth--; }

        // Collected up front because CopyRecord adds to the map during remapping, and a Dictionary
        // can't be enumerated while it grows.
        var originals = new List<Component>();
        foreach (var (src, dst) in map)
            if (src is Component c && c is not Transform) originals.Add(c);
        foreach (var src in originals)
        {
            var copy = (Component)map[src];
            RemapFields(copy, map);
        }
        // A separate loop, so that OnCopied sees remapped references on every copied component and
        // not just its own.
        foreach (var src in originals) Lifecycle.Safe((Component)map[src], c => c.OnCopied(src));

        // Place it: under the parent, or as a root at the original's world pose.
        if (parent != null)
        {
            // The root has no parent yet, so these local values are its world pose, which
            // SetParent is then asked to keep. Without the flag, the local pose copied from the
            // source is read relative to the new parent.
            if (worldPositionStays)
            {
                root.Transform.LocalPosition = original.Transform.Position;
                root.Transform.LocalRotation = original.Transform.Rotation;
                root.Transform.LocalScale = original.Transform.LossyScale;
            }
        }
        else
        {
            root.Transform.LocalPosition = original.Transform.Position;
            root.Transform.LocalRotation = original.Transform.Rotation;
            root.Transform.LocalScale = original.Transform.LossyScale;
        }
        root.Name = original.Name + "(Clone)";
        if (activateAfter) Place(host, root, parent, worldPositionStays);
        else root.PendingParent = parent;
        return root;
    }

    /// <summary>
    /// The local pose the copy has by now, including changes made since Copy, is taken as relative
    /// to the pending parent. With no pending parent it joins the creation scene of this moment,
    /// not that of the Copy call.
    /// </summary>
    internal static void Activate(EngineHost? host, SceneObject copy)
    {
        Place(host, copy, copy.PendingParent, false);
        copy.PendingParent = null;
    }

    static void Place(EngineHost? host, SceneObject root, Transform? parent, bool worldPositionStays)
    {
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
        else root.MoveToScene(host?.Scenes.CreationScene);
    }

    static SceneObject CopyObject(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, parent);
        map[src] = dst;
        // The Transform gets its own entry because a field may refer to either the object or its
        // Transform.
        map[src.Transform] = dst.Transform;
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            // The constructor has already given the new object its Transform, so only the pose is
            // carried over.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            dst.AttachCopiedComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            CopyObject(child.SceneObject, dst.Transform, map);
        }
        return dst;
    }

    static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var (f, reset) in FieldsOf(copy.GetType()))
        {
            if (reset)
            {
                // Field initializers don't run again: a list declared with "= new()" is null in
                // the copy, so the component must create it on demand.
                f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var value = f.GetValue(copy);
            if (value == null) continue;
            // A copied delegate would still call the handlers that were registered on the source.
            if (value is Delegate) { f.SetValue(copy, null); continue; }
            var mapped = RemapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    /// <summary>
    /// Returns either a replacement or the same instance. Containers are rebuilt and searched
    /// recursively; an object that matches no case stays shared between source and copy.
    /// </summary>
    static object? RemapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            // A miss means the target lies outside the copied subtree. A turret's field for its
            // own barrel gets the new barrel, while its field for the player keeps the same
            // player.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return value;
            case Array array:
            {
                // Clone is enough for elements such as int or Vector3; only reference elements
                // need a walk.
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(RemapValue(copy.GetValue(i), map), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                foreach (var item in src) copy.Add(RemapValue(item, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                // Keys are remapped too, so a dictionary keyed by child objects ends up keyed by
                // their copies.
                foreach (DictionaryEntry e in src) copy[RemapValue(e.Key, map)!] = RemapValue(e.Value, map);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                // HashSet has no non-generic interface with an Add, unlike the list and dictionary
                // above, hence the reflection.
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { RemapValue(item, map) });
                return copy;
            }
        }
        // The result is used as it comes: references inside it aren't remapped, and it isn't
        // entered in the map, so an instance held by two fields becomes two.
        if (value is ICopiedOnInstantiate c) return c.CopyForInstance();
        if (IsPlainRecord(type)) return CopyRecord(value, type, map);
        return value;
    }

    // A [Serializable] class of the application's own (not the framework's) held by a component is part of
    // that component's data: each copy gets its own, with references into the copied subtree remapped.
    static readonly ConcurrentDictionary<Type, bool> RecordTypes = new();

    /// <summary>
    /// The attribute must be on the exact type; an unmarked subclass of a marked class stays
    /// shared.
    /// </summary>
    static bool IsPlainRecord(Type type) => RecordTypes.GetOrAdd(type, static t =>
        t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(EngineObject).IsAssignableFrom(t) && !IsFrameworkAssembly(t.Assembly));

    static bool IsFrameworkAssembly(Assembly a)
    {
        var name = a.GetName().Name ?? "";
        return a == typeof(object).Assembly || name.StartsWith("System", StringComparison.Ordinal)
            || name.StartsWith("Microsoft", StringComparison.Ordinal) || name == "netstandard" || name == "mscorlib";
    }

    static object CopyRecord(object value, Type type, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        // Runs no constructor, so the type needs no parameterless one; the loop below fills every
        // instance field.
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        // Entered before the fields are filled so that cycles end: if A holds B and B holds A, the
        // inner lookup finds A's unfinished copy.
        map[value] = copy;
        // Reflection on a derived type omits the private fields of its bases, so each level is
        // read by itself.
        for (var k = type; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, f.FieldType.IsValueType ? f.GetValue(value) : RemapValue(f.GetValue(value), map));
        return copy;
    }

    static (FieldInfo Field, bool Reset)[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<(FieldInfo, bool)>();
        // Stopping at Component and Behaviour keeps engine state, such as the owner and the wake
        // flags, out of the remapping.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool reset = f.GetCustomAttribute<NotCopiedAttribute>() != null;
                // The clone already holds a readonly value. Readonly references stay in the list,
                // as they may point into the source tree.
                if (f.IsInitOnly && f.FieldType.IsValueType && !reset) continue;
                list.Add((f, reset));
            }
        }
        return list.ToArray();
    });
}

/// <summary>A plain value held by components that must not be shared between a template and its copies.</summary>
public interface ICopiedOnInstantiate
{
    /// <summary>
    /// Must return an instance whose type fits the field or element it came from, because it is
    /// stored back there.
    /// </summary>
    object CopyForInstance();
}

/// <summary>A field that Instantiate leaves at its default in the copy (caches, runtime handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
