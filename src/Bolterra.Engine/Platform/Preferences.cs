using System.Globalization;
using System.Text.Json;
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Platform;

/// <summary>The device's typed key-value store, kept as preferences.json in the data folder.</summary>
public static class Preferences
{
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.Set(key, value);
    public static void SetFloat(string key, float value) => Store.Set(key, value);
    public static void SetString(string key, string value) => Store.Set(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();

    static PreferenceStore Store => EngineHost.Current?.Preferences
        ?? throw new InvalidOperationException("No engine host is current on this thread.");
}

public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    readonly string? _path;
    readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    bool _dirty;

    /// <summary>A store backed by preferences.json in <paramref name="dataFolder"/>; null keeps it in memory.</summary>
    public PreferenceStore(string? dataFolder)
    {
        if (dataFolder == null) return;
        _path = Path.Combine(dataFolder, FileName);
        Load();
    }

    void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i): _values[p.Name] = i; break;
                    case JsonValueKind.Number: _values[p.Name] = (float)p.Value.GetDouble(); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Copy(_path, aside, overwrite: true); } catch (IOException) { }
            Log.Warning($"Preferences could not be read ({e.Message}); kept aside as {Path.GetFileName(aside)}, starting empty.");
            _values.Clear();
        }
    }

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v switch
    {
        int i => i,
        float f => (int)f,
        _ => defaultValue,
    } : defaultValue;

    public float GetFloat(string key, float defaultValue) => _values.TryGetValue(key, out var v) ? v switch
    {
        float f => f,
        int i => i,
        _ => defaultValue,
    } : defaultValue;

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void Set(string key, object value) { _values[key] = value; _dirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }

    public void Save()
    {
        if (_path == null || !_dirty) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case float f: w.WriteNumber(k, f); break;
                    case string s: w.WriteString(k, s); break;
                }
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(_path, ms.ToArray());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved: {e.Message}");
        }
    }
}
