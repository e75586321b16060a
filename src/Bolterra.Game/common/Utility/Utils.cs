using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Common.Utility;

/// <summary>Maps plain records to string-keyed maps and back, and copies them member by member, so that records
/// need not serialize themselves. Mapped members: public instance properties, then public instance fields, each
/// in the order the classes declare them, base class first.</summary>
public static class Utils
{
    /// <summary>The mapped members of one type, in their fixed order.</summary>
    internal sealed class MemberTable
    {
        public required PropertyInfo[] Properties { get; init; }
        public required FieldInfo[] Fields { get; init; }
    }

    static readonly ConcurrentDictionary<Type, MemberTable> Tables = new();

    internal static MemberTable MembersOf(Type type) => Tables.GetOrAdd(type, static t =>
    {
        // Reflection lists members in no promised order; metadata tokens follow declaration order within a class,
        // and walking the chain from the root base down puts inherited members first.
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var properties = new List<PropertyInfo>();
        var fields = new List<FieldInfo>();
        var seenProperties = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in chain)
        {
            foreach (var p in c.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod != null).OrderBy(p => p.MetadataToken))
            {
                // An override or a hiding member keeps the place of the member it replaces.
                int at = properties.FindIndex(x => x.Name == p.Name);
                if (at >= 0) properties[at] = p;
                else if (seenProperties.Add(p.Name)) properties.Add(p);
            }
            foreach (var f in c.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                int at = fields.FindIndex(x => x.Name == f.Name);
                if (at >= 0) fields[at] = f; else fields.Add(f);
            }
        }
        return new MemberTable { Properties = properties.ToArray(), Fields = fields.ToArray() };
    });

    /// <summary>One entry per mapped member: a property as its text form (none stays none), a field as it is.</summary>
    public static Dictionary<string, object?> ToDictionary(object record)
    {
        var table = MembersOf(record.GetType());
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in table.Properties) map[p.Name] = p.GetValue(record)?.ToString();
        foreach (var f in table.Fields) map[f.Name] = f.GetValue(record);
        return map;
    }

    /// <summary>As <see cref="ToDictionary"/>, with property values stored as they are.</summary>
    public static Hashtable ToTable(object record)
    {
        var table = MembersOf(record.GetType());
        var map = new Hashtable();
        foreach (var p in table.Properties) map[p.Name] = p.GetValue(record);
        foreach (var f in table.Fields) map[f.Name] = f.GetValue(record);
        return map;
    }

    /// <summary>Assigns each mapped member named by a key of the map, properties first; other keys are ignored.
    /// Values are not converted: one that does not fit its member fails the assignment.</summary>
    public static void UpdateByDictionary(object record, IDictionary<string, object?> map)
    {
        var table = MembersOf(record.GetType());
        foreach (var p in table.Properties)
            if (p.SetMethod != null && map.TryGetValue(p.Name, out var v)) p.SetValue(record, v);
        foreach (var f in table.Fields)
            if (!f.IsInitOnly && !f.IsLiteral && map.TryGetValue(f.Name, out var v)) f.SetValue(record, v);
    }

    public static void UpdateByTable(object record, Hashtable map)
    {
        var table = MembersOf(record.GetType());
        foreach (var p in table.Properties)
            if (p.SetMethod != null && map.ContainsKey(p.Name)) p.SetValue(record, map[p.Name]);
        foreach (var f in table.Fields)
            if (!f.IsInitOnly && !f.IsLiteral && map.ContainsKey(f.Name)) f.SetValue(record, map[f.Name]);
    }

    /// <summary>The type of the writable mapped member of that name, or none.</summary>
    public static Type? MemberType(Type type, string name)
    {
        var table = MembersOf(type);
        foreach (var p in table.Properties) if (p.Name == name && p.SetMethod != null) return p.PropertyType;
        foreach (var f in table.Fields) if (f.Name == name && !f.IsInitOnly && !f.IsLiteral) return f.FieldType;
        return null;
    }

    /// <summary>Whether <paramref name="value"/> may be stored in the mapped member <paramref name="name"/> of the type
    /// without conversion (false when there is no such writable member).</summary>
    public static bool Fits(Type type, string name, object? value)
    {
        var memberType = MemberType(type, name);
        if (memberType == null) return false;
        if (value == null) return !memberType.IsValueType || Nullable.GetUnderlyingType(memberType) != null;
        return memberType.IsInstanceOfType(value);
    }

    /// <summary>A new T (parameterless constructor) with every mapped member copied from the record.</summary>
    public static T Clone<T>(T record) where T : new()
    {
        ArgumentNullException.ThrowIfNull(record);
        object copy = new T();
        Copy(typeof(T), record, copy);
        return (T)copy;
    }

    /// <summary>Copies every mapped member of <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public static void UpdateByObject<T>(T source, T destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Copy(typeof(T), source, destination);
    }

    static void Copy(Type type, object source, object destination)
    {
        var table = MembersOf(type);
        foreach (var p in table.Properties)
            if (p.SetMethod != null) p.SetValue(destination, p.GetValue(source));
        foreach (var f in table.Fields)
            if (!f.IsInitOnly && !f.IsLiteral) f.SetValue(destination, f.GetValue(source));
    }

    /// <summary>True when the map holds the key, the value is of the stored value's type, and the two compare equal.</summary>
    public static bool IsEqual<T>(IDictionary<string, object?> map, string key, T value)
    {
        if (!map.TryGetValue(key, out var stored) || stored == null || value == null) return false;
        if (!stored.GetType().IsInstanceOfType(value)) return false;
        try { return Comparer.Default.Compare(stored, value) == 0; }
        catch (ArgumentException) { return Equals(stored, value); }
    }

    /// <summary>The MD5 digest of the text's ASCII bytes (others become '?'), as 32 uppercase hexadecimal digits.</summary>
    public static string CreateMD5(string text) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text ?? "")));

    public static void Destroy(EngineObject? target)
    {
        if (target != null) EngineObject.Destroy(target);
    }

    public static T? GetAttribute<T>(Type type) where T : Attribute => type.GetCustomAttributes(typeof(T), inherit: false).OfType<T>().FirstOrDefault();

    public const float RayCastLength = 100000f;

    /// <summary>Casts a ray from the main camera through the pointer; the first hit, in the order the physics engine
    /// reports them, whose collider carries a T; none when there is no camera or no such hit.</summary>
    public static T? RayCastObject<T>() where T : Component => RayCastObject<T>(Camera.Main);

    public static T? RayCastObject<T>(Camera? camera) where T : Component
    {
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(Bolterra.Engine.Input.Input.MousePosition);
        foreach (var hit in Physics.RaycastAll(ray.Origin, ray.Direction, RayCastLength))
        {
            var found = hit.Collider?.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Sorts the first <paramref name="length"/> hits by distance, nearest first.</summary>
    public static void SortHitsByDistance(RaycastHit[] hits, int length) =>
        HelpersUtils.SortByDistance(hits, length, h => h.Distance);

    /// <summary>The world-space vector between the camera's unprojections of the screen point and of the screen origin.</summary>
    public static System.Numerics.Vector3 ScreenToWorldLength(Camera camera, System.Numerics.Vector3 vector) =>
        camera.ScreenToWorldPoint(vector) - camera.ScreenToWorldPoint(new System.Numerics.Vector3(0, 0, vector.Z));

    /// <summary>Where a world point appears on a canvas, in the canvas's reference units measured from its pivot.</summary>
    public static System.Numerics.Vector2 WorldToCanvasPosition(Bolterra.Engine.UI.Canvas canvas, Camera camera, System.Numerics.Vector3 point)
    {
        var viewport = camera.WorldToViewportPoint(point);
        var rect = canvas.RectTransform;
        var size = rect.Rect.Size;
        return new System.Numerics.Vector2(viewport.X * size.X, viewport.Y * size.Y) - size * rect.Pivot;
    }

    /// <summary>The pointer's screen position on the rectangle's plane. Canvases overlay the screen, so that plane is
    /// the screen itself at the rectangle's depth.</summary>
    public static System.Numerics.Vector3 GetDragWorldPos(Bolterra.Engine.UI.RectTransform rect, Bolterra.Engine.UI.PointerEventData pointer) =>
        new(pointer.Position, rect.Transform.Position.Z);

    /// <summary>The squared distance on the ground plane.</summary>
    public static float PlaneDistSquared(System.Numerics.Vector3 a, System.Numerics.Vector3 b)
    {
        float dz = a.Z - b.Z, dx = b.X - a.X;
        return dz * dz + dx * dx;
    }

    public static bool PlaneDistCloser(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float dist) => PlaneDistSquared(a, b) < dist * dist;

    /// <summary>Seconds from 1970-01-01 00:00 to the date, truncated to 32 bits.</summary>
    public static int ConvertToUnixTimestamp(DateTime date) =>
        unchecked((int)(long)(date - new DateTime(1970, 1, 1)).TotalSeconds);

    public static bool IsLowResolution() => false;
}
