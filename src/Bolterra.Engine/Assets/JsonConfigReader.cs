/*
 * Builds configuration objects from JSON text by reflection. ReadText parses the text, resolves
 * the root's class and hands the tree to a Context made for that one file. There ReadObject
 * creates an instance and sets its fields, Convert chooses the conversion by field type, and the
 * two call each other for nested values. A string in a class-typed field goes back to the
 * registry, which may read a further file in the same way before this one is finished. The state
 * shared between reads is a pair of static concurrent caches, for types and for field maps.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.Assets;

/// <summary>An asset that knows the name it was saved under (the last segment of its resource path).</summary>
public interface INamedAsset
{
    /// <summary>
    /// ReadText sets this on the root object of a file, not on values nested inside it.
    /// </summary>
    string Name { get; set; }
}

/// <summary>
/// Reads configuration assets: ".json" files whose members are the serialized field names of a class.
/// <para>Format. The file holds one object. Its "$type" member names the class by full name ("Namespace.Class", or
/// "Class" for a class outside any namespace; "Class, Assembly" also works). Every other member sets the instance
/// field of that name, declared on the class or on one of its bases, public or not. A field left out keeps the value
/// its class gives it. Values by field type:</para>
/// <list type="bullet">
/// <item>string, bool, integers, floating-point numbers: the JSON value of that kind (integers must be whole and in range);</item>
/// <item>enumerations: the enumerator's name (case-sensitive) or its number;</item>
/// <item>arrays and lists: a JSON array of element values; a map with string keys: a JSON object;</item>
/// <item>Vector2/3/4 and Quaternion: an array of 2/3/4/4 numbers; Color: [r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB";</item>
/// <item>any other class: a string is the resource path of another asset (loaded, shared, and checked to be of
/// the field's type); an object is a nested value of the field's type, or of the class its own "$type" names;</item>
/// <item>any other struct: a nested object.</item>
/// </list>
/// An unknown member, a value of the wrong kind, a reference to a missing asset or text that is not JSON is an
/// <see cref="AssetFormatException"/> naming the file, the line and the reason.
/// </summary>
public sealed class JsonConfigReader : IAssetReader
{
    public const string TypeKey = "$type";

    /// <summary>
    /// Keyed by the name exactly as written, so "A.B" and "A.B, Assembly" are separate entries for
    /// one type.
    /// </summary>
    static readonly ConcurrentDictionary<string, Type> TypeCache = new(StringComparer.Ordinal);
    /// <summary>
    /// The maps are filled before they are published and only read afterwards, so reads on several
    /// threads can share them.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldCache = new();

    public string Extension => ".json";

    public object? Read(string path, string filePath, AssetRegistry registry)
    {
        string text;
        try { text = File.ReadAllText(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetFormatException(filePath, 0, $"cannot be read: {e.Message}", e);
        }
        return ReadText(path, filePath, text, registry);
    }

    /// <summary>Reads an asset from its text; <paramref name="fileName"/> names it in errors.</summary>
    public static object ReadText(string path, string fileName, string text, AssetRegistry? registry)
    {
        JsonNode root;
        try { root = JsonTree.Parse(text); }
        catch (JsonSyntaxException e) { throw new AssetFormatException(fileName, e.Line, $"not valid JSON: {e.Reason} (column {e.Column})", e); }

        var ctx = new Context(fileName, registry);
        if (root.Kind != JsonKind.Object) throw ctx.Fail(root, $"a configuration asset is a JSON object, not {root.KindName}");
        var typeNode = root.Get(TypeKey) ?? throw ctx.Fail(root, $"the asset does not say its class: add \"{TypeKey}\": \"Namespace.ClassName\"");
        // The root may be of any class that can be created. Whether it suits the caller is settled
        // later, by the cast in Load or the type check in Reference.
        var type = ctx.ResolveType(typeNode, typeof(object));
        var instance = ctx.ReadObject(root, type, "");
        // Runs after ReadObject, so the path's name replaces one the file's fields gave, and
        // Validate has already run without it. For "weapons/rifle" the slash is at 7 and the name
        // is "rifle"; a path without a slash is used whole.
        if (instance is INamedAsset named)
        {
            int slash = path.LastIndexOf('/');
            named.Name = slash >= 0 ? path[(slash + 1)..] : path;
        }
        return instance;
    }

    /// <summary>Finds a class by the name an asset's "$type" gives, among the loaded assemblies. A name not found is
    /// not remembered: its assembly may simply not be loaded yet.</summary>
    public static Type? FindType(string name)
    {
        if (TypeCache.TryGetValue(name, out var cached)) return cached;
        Type? found = null;
        // A comma marks a name with its assembly, and Type.GetType may load that assembly. A plain
        // name is searched for in the assemblies loaded so far, and the first match wins.
        if (name.Contains(',')) found = Type.GetType(name, throwOnError: false);
        else
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                found = asm.GetType(name, throwOnError: false);
                if (found != null) break;
            }
        if (found != null) TypeCache[name] = found;
        return found;
    }

    /// <summary>
    /// Holds what one file's errors and references need. The registry may be null: plain values
    /// still read, references to other assets fail, and Validate is passed the null.
    /// </summary>
    sealed class Context
    {
        readonly string _file;
        readonly AssetRegistry? _registry;

        public Context(string file, AssetRegistry? registry) { _file = file; _registry = registry; }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside a ?? or switch expression and the compiler sees that the path ends there.
        /// </summary>
        public AssetFormatException Fail(JsonNode at, string reason) => new(_file, at.Line, reason);

        public Type ResolveType(JsonNode node, Type expected)
        {
            if (node.Kind != JsonKind.String || node.String.Length == 0)
                throw Fail(node, $"\"{TypeKey}\" is a class name in a string, not {node.KindName}");
            var type = FindType(node.String) ?? throw Fail(node, $"there is no class \"{node.String}\"");
            // Keeps a "$type" from putting an unrelated class into a field; without it the
            // mismatch would surface later in SetValue, with no file or line.
            if (!expected.IsAssignableFrom(type)) throw Fail(node, $"the class {type.FullName} is not a {expected.FullName}");
            // Reflection reports static classes as abstract, so they are refused here too.
            if (type.IsAbstract || type.IsInterface) throw Fail(node, $"the class {type.FullName} is abstract");
            return type;
        }

        /// <summary>
        /// The "where" prefix grows with the nesting so that an error names the whole route. A bad
        /// "count" inside the third element of "waves" reads: field "waves": item 2: field "count":
        /// expected a number. At the root it is empty.
        /// </summary>
        public object ReadObject(JsonNode node, Type type, string where)
        {
            object instance;
            // A private parameterless constructor is enough. Running it, with the field
            // initialisers, is what gives fields left out of the file their defaults. If it
            // throws, reflection wraps the exception, hence the inner message is preferred below.
            try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                throw Fail(node, $"{where}the class {type.FullName} cannot be created: {e.InnerException?.Message ?? e.Message}");
            }
            var fields = FieldsOf(type);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in node.Members)
            {
                if (member.Name == TypeKey) continue;
                // Without this check a repeated member would silently overwrite the earlier value.
                // The error points at the second occurrence.
                if (!seen.Add(member.Name)) throw new AssetFormatException(_file, member.Line, $"the member \"{member.Name}\" appears twice");
                if (!fields.TryGetValue(member.Name, out var field))
                    throw new AssetFormatException(_file, member.Line, $"{where}{type.Name} has no field \"{member.Name}\"");
                var value = Convert(member.Value, field.FieldType, $"{where}field \"{member.Name}\": ");
                // The check sees the converted value and runs before the field is set; node and
                // field name serve the message.
                if (field.GetCustomAttribute<ConfigRangeAttribute>() is { } range) CheckRange(member.Value, value, range, $"{where}field \"{member.Name}\"");
                // The instance stays typed as object on purpose: a struct is then one box that
                // SetValue changes in place. Unboxing it into a local first would set fields on a
                // copy.
                field.SetValue(instance, value);
            }
            // Validation needs all the members in place, so it comes after the loop. Nested
            // objects were validated during their own ReadObject call, before the object that
            // holds them.
            if (instance is IValidatedAsset validated && validated.Validate(_registry) is { } problem) throw Fail(node, where + problem);
            return instance;
        }

        /// <summary>
        /// Checks primitives and the components of vectors. Null passes, so an optional field may
        /// be left empty, and strings, collections and nested objects are not examined. A bool is
        /// primitive as well and counts as 0 or 1.
        /// </summary>
        void CheckRange(JsonNode node, object? value, ConfigRangeAttribute range, string field)
        {
            switch (value)
            {
                case System.Numerics.Vector2 v2: Check(v2.X); Check(v2.Y); break;
                case System.Numerics.Vector3 v3: Check(v3.X); Check(v3.Y); Check(v3.Z); break;
                case System.Numerics.Vector4 v4: Check(v4.X); Check(v4.Y); Check(v4.Z); Check(v4.W); break;
                case null: break;
                default:
                    if (value is IConvertible c && value.GetType().IsPrimitive) Check(c.ToDouble(System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }

            void Check(double x)
            {
                // Written as a test for being inside, so NaN, for which both comparisons are
                // false, goes on to the error. Both ends are allowed.
                if (x >= range.Min && x <= range.Max) return;
                // A float shown as the float it is, not as the double it widens to.
                string Show(double d) => value is float or System.Numerics.Vector2 or System.Numerics.Vector3 or System.Numerics.Vector4
                    ? ((float)d).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : d.ToString(System.Globalization.CultureInfo.InvariantCulture);
                throw Fail(node, $"{field} is {Show(x)}; it may be from {Show(range.Min)} to {Show(range.Max)}");
            }
        }

        static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
        {
            var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Climbs from the class to its bases one level at a time, because GetFields on a
            // derived type does not return the private fields of its bases. Starting at the most
            // derived class lets its fields enter the map first.
            for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            {
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.Name.StartsWith('<')) continue; // property backing fields are not serialized fields
                    map.TryAdd(f.Name, f); // a field of the class hides a base field of the same name
                }
            }
            return map;
        });

        /// <summary>
        /// Returns the value boxed, ready for SetValue. The order of the tests matters: the vector,
        /// quaternion and colour structs must come before the general value-type branch, which
        /// would demand an object, and lists and maps before the general class branch, which would
        /// take a string as a path.
        /// </summary>
        object? Convert(JsonNode node, Type target, string where)
        {
            // Null is accepted here for an int? field, while for a plain int it reaches
            // ConvertNumber and is refused as not a number.
            var underlying = Nullable.GetUnderlyingType(target);
            if (underlying != null)
                return node.Kind == JsonKind.Null ? null : Convert(node, underlying, where);

            if (target == typeof(string))
            {
                if (node.Kind == JsonKind.Null) return null;
                if (node.Kind != JsonKind.String) throw Fail(node, $"{where}expected a string, found {node.KindName}");
                return node.String;
            }
            if (target == typeof(bool))
            {
                if (node.Kind != JsonKind.Bool) throw Fail(node, $"{where}expected true or false, found {node.KindName}");
                return node.Bool;
            }
            if (target.IsEnum) return ConvertEnum(node, target, where);
            if (target.IsPrimitive || target == typeof(decimal)) return ConvertNumber(node, target, where);
            if (target == typeof(Vector2)) { var v = Numbers(node, 2, 2, where); return new Vector2(v[0], v[1]); }
            if (target == typeof(Vector3)) { var v = Numbers(node, 3, 3, where); return new Vector3(v[0], v[1], v[2]); }
            if (target == typeof(Vector4)) { var v = Numbers(node, 4, 4, where); return new Vector4(v[0], v[1], v[2], v[3]); }
            // The numbers are x, y, z, w in that order and are taken as given, without
            // normalising.
            if (target == typeof(Quaternion)) { var v = Numbers(node, 4, 4, where); return new Quaternion(v[0], v[1], v[2], v[3]); }
            if (target == typeof(Color)) return ConvertColor(node, where);

            if (target.IsArray)
            {
                if (node.Kind == JsonKind.Null) return null;
                var element = target.GetElementType()!;
                if (node.Kind != JsonKind.Array) throw Fail(node, $"{where}expected an array, found {node.KindName}");
                var array = Array.CreateInstance(element, node.Items.Count);
                // Elements go through Convert again, so arrays of arrays, objects or references
                // work, and the index joins the error prefix.
                for (int i = 0; i < node.Items.Count; i++) array.SetValue(Convert(node.Items[i], element, $"{where}item {i}: "), i);
                return array;
            }
            // Matches List<T> itself. A field declared as an interface such as IList<T> falls
            // through to the class rules at the end, where a JSON array is refused.
            if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (node.Kind == JsonKind.Null) return null;
                var element = target.GetGenericArguments()[0];
                if (node.Kind != JsonKind.Array) throw Fail(node, $"{where}expected an array, found {node.KindName}");
                // The element type is known only at run time, so the list is filled through the
                // non-generic IList.
                var list = (IList)Activator.CreateInstance(target)!;
                for (int i = 0; i < node.Items.Count; i++) list.Add(Convert(node.Items[i], element, $"{where}item {i}: "));
                return list;
            }
            if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(Dictionary<,>) && target.GetGenericArguments()[0] == typeof(string))
            {
                if (node.Kind == JsonKind.Null) return null;
                var element = target.GetGenericArguments()[1];
                if (node.Kind != JsonKind.Object) throw Fail(node, $"{where}expected an object, found {node.KindName}");
                var map = (IDictionary)Activator.CreateInstance(target)!;
                foreach (var m in node.Members)
                {
                    // Checked before the assignment because the indexer would replace the earlier
                    // value without complaint.
                    if (map.Contains(m.Name)) throw new AssetFormatException(_file, m.Line, $"{where}the key \"{m.Name}\" appears twice");
                    map[m.Name] = Convert(m.Value, element, $"{where}key \"{m.Name}\": ");
                }
                return map;
            }
            // Structs without a rule of their own. Null is refused, since Nullable fields were
            // unwrapped at the top.
            if (target.IsValueType)
            {
                if (node.Kind != JsonKind.Object) throw Fail(node, $"{where}expected an object, found {node.KindName}");
                return ReadObject(node, target, where);
            }
            // A field of type object gives nothing to check a value against, and a delegate has no
            // JSON form. The refusal stands before the null case, so even null is an error for
            // such fields.
            if (target == typeof(object) || typeof(Delegate).IsAssignableFrom(target))
                throw Fail(node, $"{where}a field of type {target.Name} cannot be set from an asset");

            switch (node.Kind)
            {
                case JsonKind.Null:
                    return null;
                case JsonKind.String:
                    return Reference(node, target, where);
                case JsonKind.Object:
                    var typeNode = node.Get(TypeKey);
                    var type = typeNode != null ? ResolveType(typeNode, target) : target;
                    // ResolveType has already refused an abstract "$type", so this catches a field
                    // declared as an abstract class or interface whose value names no class.
                    if (type.IsAbstract || type.IsInterface)
                        throw Fail(node, $"{where}{type.Name} is abstract: say which class with \"{TypeKey}\", or give the resource path of an asset");
                    return ReadObject(node, type, where);
                default:
                    throw Fail(node, $"{where}expected the resource path of a {target.Name} or an object, found {node.KindName}");
            }
        }

        /// <summary>
        /// Loads through the registry's cache, so two fields naming the same path receive the same
        /// instance, and a change made through one shows in the other.
        /// </summary>
        object Reference(JsonNode node, Type target, string where)
        {
            string path = node.String;
            if (_registry == null) throw Fail(node, $"{where}references to other assets (\"{path}\") need the resource registry");
            object? asset;
            // An error in the referenced file passes unchanged and names that file. The registry's
            // InvalidOperationException gets this file and line instead: if A refers to B and B
            // back to A, the second load of A finds it still being built, and the message points
            // at the reference in B.
            try { asset = _registry.LoadObject(path); }
            catch (AssetFormatException) { throw; }
            catch (InvalidOperationException e) { throw Fail(node, $"{where}{e.Message}"); }
            // An empty path ends here as well, because LoadObject returns null for it.
            if (asset == null) throw Fail(node, $"{where}there is no asset \"{path}\"");
            if (!target.IsInstanceOfType(asset)) throw Fail(node, $"{where}the asset \"{path}\" is a {asset.GetType().Name}, not a {target.Name}");
            return asset;
        }

        object ConvertEnum(JsonNode node, Type target, string where)
        {
            if (node.Kind == JsonKind.String)
            {
                // Enum.TryParse also accepts text such as "3" or "-1", so a leading digit or minus
                // is refused first. IsDefined then turns down comma lists such as "A, B" unless
                // their combined value is itself an enumerator.
                if (node.String.Length > 0 && !char.IsAsciiDigit(node.String[0]) && node.String[0] != '-'
                    && Enum.TryParse(target, node.String, ignoreCase: false, out var parsed) && Enum.IsDefined(target, parsed!))
                    return parsed!;
                throw Fail(node, $"{where}\"{node.String}\" is not one of {string.Join(", ", Enum.GetNames(target))}");
            }
            if (node.Kind == JsonKind.Integer)
            {
                var value = Enum.ToObject(target, node.Integer);
                // Flags enumerations take undefined numbers because a combination, such as 1 and 4
                // giving 5, often has no enumerator of its own.
                if (Enum.IsDefined(target, value) || target.IsDefined(typeof(FlagsAttribute))) return value;
                throw Fail(node, $"{where}{node.Integer} is not a value of {target.Name}");
            }
            throw Fail(node, $"{where}expected the name of a {target.Name} value, found {node.KindName}");
        }

        object ConvertNumber(JsonNode node, Type target, string where)
        {
            if (!node.IsNumber) throw Fail(node, $"{where}expected a number, found {node.KindName}");
            if (target == typeof(double)) return node.Number;
            if (target == typeof(float))
            {
                // Casting a double beyond the float range gives infinity rather than an exception,
                // so the size is tested first.
                if (Math.Abs(node.Number) > float.MaxValue) throw Fail(node, $"{where}{node.Number} is too large for a float");
                return (float)node.Number;
            }
            if (target == typeof(decimal)) return (decimal)node.Number;
            if (node.Kind != JsonKind.Integer) throw Fail(node, $"{where}expected a whole number, found {node.Number}");
            long v = node.Integer;
            try
            {
                // The casts are checked so that 300 for a byte raises OverflowException and is
                // reported as out of range; unchecked it would become 44. Primitives without an
                // arm, such as char, end in the last one.
                return Type.GetTypeCode(target) switch
                {
                    TypeCode.SByte => checked((sbyte)v),
                    TypeCode.Byte => checked((byte)v),
                    TypeCode.Int16 => checked((short)v),
                    TypeCode.UInt16 => checked((ushort)v),
                    TypeCode.Int32 => checked((int)v),
                    TypeCode.UInt32 => checked((uint)v),
                    TypeCode.Int64 => v,
                    TypeCode.UInt64 => checked((ulong)v),
                    _ => throw Fail(node, $"{where}a field of type {target.Name} cannot be set from an asset"),
                };
            }
            catch (OverflowException) { throw Fail(node, $"{where}{v} is out of range for {target.Name}"); }
        }

        /// <summary>
        /// Both bounds are inclusive, and the result is as long as the JSON array. Errors in an
        /// element are reported at its own line, which helps when the array spans several.
        /// </summary>
        float[] Numbers(JsonNode node, int min, int max, string where)
        {
            if (node.Kind != JsonKind.Array || node.Items.Count < min || node.Items.Count > max)
                throw Fail(node, $"{where}expected an array of {(min == max ? min.ToString() : $"{min} to {max}")} numbers");
            var result = new float[node.Items.Count];
            for (int i = 0; i < result.Length; i++)
            {
                var item = node.Items[i];
                if (!item.IsNumber) throw Fail(item, $"{where}item {i}: expected a number, found {item.KindName}");
                if (Math.Abs(item.Number) > float.MaxValue) throw Fail(item, $"{where}item {i}: {item.Number} is too large for a float");
                result[i] = (float)item.Number;
            }
            return result;
        }

        object ConvertColor(JsonNode node, string where)
        {
            if (node.Kind == JsonKind.String)
            {
                var s = node.String;
                // Seven characters are the "#" and six hex digits, so the number is at most
                // 0xFFFFFF: "#FF8000" gives 0xFF8000. AllowHexSpecifier admits no sign or spaces,
                // and this form carries no alpha.
                if (s.Length == 7 && s[0] == '#' && uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint rgb))
                    return Color.FromHex(rgb);
                throw Fail(node, $"{where}a colour is \"#RRGGBB\" or [r, g, b, a], not \"{s}\"");
            }
            var v = Numbers(node, 3, 4, where);
            // With three numbers the colour is opaque; the array's length is what tells whether
            // alpha was given.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
    }
}
