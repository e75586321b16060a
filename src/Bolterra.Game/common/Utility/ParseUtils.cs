using System.Collections;
using System.Globalization;
using Bolterra.Engine.Platform;

namespace Common.Utility;

/// <summary>A record that writes itself to a string-keyed map and reads itself back.</summary>
public interface IDataSerializable
{
    Dictionary<string, object?> Serialize();
    void DeSerialize(Dictionary<string, object?> data);
}

/// <summary>Typed reads and array writes on the maps the one-file JSON reader produces.</summary>
public static class ParseUtils
{
    /// <summary>The value under the key as a T, converting between the reader's number kinds and from text.
    /// Absent key: <paramref name="defaultValue"/>; a null value: T's empty value. A value that cannot become
    /// a T fails with a cast or format error.</summary>
    public static T Parse<T>(string key, IDictionary<string, object?> map, T defaultValue)
    {
        if (!map.TryGetValue(key, out var value)) return defaultValue;
        if (value == null) return default!;
        if (value is T same) return same;

        var target = typeof(T);
        object? converted = null;
        switch (value)
        {
            case string text:
                // Parse failures surface as the parser's own format error.
                object parsed;
                if (target == typeof(float)) parsed = float.Parse(text, CultureInfo.InvariantCulture);
                else if (target == typeof(int)) parsed = int.Parse(text, CultureInfo.InvariantCulture);
                else if (target == typeof(double) || target == typeof(uint)) parsed = double.Parse(text, CultureInfo.InvariantCulture);
                else break;
                if (parsed is T p) return p;
                break; // a double for an unsigned target is not a T
            case long l:
                if (target == typeof(uint)) converted = unchecked((uint)l);
                else if (target == typeof(int)) converted = unchecked((int)l);
                else if (target == typeof(float)) converted = (float)l;
                else if (target == typeof(double)) converted = (double)l;
                break;
            case int i:
                if (target == typeof(uint)) converted = unchecked((uint)i);
                else if (target == typeof(float)) converted = (float)i;
                else if (target == typeof(double)) converted = (double)i;
                break;
            case uint u:
                if (target == typeof(double)) converted = (double)u;
                else if (target == typeof(int)) converted = unchecked((int)u);
                break;
            case double d:
                // Only a float target takes a double; anything else is a plain cast failure, not logged.
                return (T)(object)(float)d;
        }
        if (converted is T c) return c;

        Log.Error("Key [" + key + "] Cannot cast from " + value.GetType().Name + " to " + target.Name);
        throw new InvalidCastException($"Key [{key}]: cannot cast from {value.GetType().Name} to {target.Name}");
    }

    /// <summary>The enumerator named by the text under the key (case-sensitive); the default when absent or empty.</summary>
    public static T ParseEnum<T>(string key, IDictionary<string, object?> map, T defaultValue) where T : struct, Enum
    {
        if (!map.ContainsKey(key)) return defaultValue;
        var text = Parse(key, map, "");
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return Enum.Parse<T>(text, ignoreCase: false);
    }

    /// <summary>A new list of the array under the key. Elements of another kind are converted for double, float
    /// and int targets (the reader's doubles become ints) and skipped otherwise.</summary>
    public static List<T> ParseList<T>(string key, IDictionary<string, object?> map, List<T> defaultValue)
    {
        if (!map.TryGetValue(key, out var value) || value is not IList source) return defaultValue;
        var target = typeof(T);
        bool convertible = target == typeof(double) || target == typeof(float) || target == typeof(int);
        var result = new List<T>(source.Count);
        foreach (var element in source)
        {
            if (element is T t) result.Add(t);
            else if (convertible) result.Add((T)Convert.ChangeType(element, target, CultureInfo.InvariantCulture)!);
        }
        return result;
    }

    public static List<T> ParseSerializeArray<T>(string key, IDictionary<string, object?> map) where T : IDataSerializable, new()
    {
        var items = ParseList<object?>(key, map, new List<object?>());
        var result = new List<T>(items.Count);
        foreach (var item in items)
        {
            var record = new T();
            record.DeSerialize((Dictionary<string, object?>)item!);
            result.Add(record);
        }
        return result;
    }

    /// <summary>Adds under the key (which must be new) the list of each element's Serialize(); none gives an empty list.</summary>
    public static void SerializeArray<T>(string key, IDictionary<string, object?> map, List<T>? list) where T : IDataSerializable
    {
        var array = new List<object?>();
        if (list != null) foreach (var item in list) array.Add(item.Serialize());
        map.Add(key, array);
    }

    public static void SerializeIntArray(string key, IDictionary<string, object?> map, List<int>? list) =>
        map.Add(key, list == null ? new List<object?>() : list.Select(i => (object?)i).ToList());

    public static void SerializeStringArray(string key, IDictionary<string, object?> map, List<string>? list) =>
        map.Add(key, list == null ? new List<object?>() : list.Select(s => (object?)s).ToList());
}
