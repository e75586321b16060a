/*
 * Holds int, float and string settings in memory under their keys and mirrors them to one JSON
 * object on disk. The static class forwards each call to the store of the current engine host. A
 * store reads its file once, in the constructor: Load fetches the bytes, Parse walks the object
 * and Read files each value by type, all adding to one problem list instead of failing on bad
 * content. Later changes touch only memory until Save writes them out.
 */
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

    /// <summary>
    /// Looked up again on each call, so calls go to whichever host is current at that moment; with
    /// none there is no fallback store.
    /// </summary>
    static PreferenceStore Store => EngineHost.Current?.Preferences
        ?? throw new InvalidOperationException("No engine host is current on this thread.");
}

public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// Null means memory only: nothing is loaded, and Save returns at once.
    /// </summary>
    readonly string? _path;
    /// <summary>
    /// Values must be a boxed int, float or string, because the getters and Save match on the
    /// runtime type. Ordinal sorting keeps the saved order the same on every culture.
    /// </summary>
    readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds something the file does not; cleared only after a write succeeds.
    /// </summary>
    bool _dirty;

    /// <summary>A store backed by preferences.json in <paramref name="dataFolder"/>; null keeps it in memory.</summary>
    public PreferenceStore(string? dataFolder)
    {
        if (dataFolder == null) return;
        _path = Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>Far above any real preferences file; a larger one is not read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Reads what can be used; anything unreadable or out of range falls back to its default (the key is
    /// left out), and the file is kept aside with one warning, so the player's file is never lost.</summary>
    void Load()
    {
        if (_path == null) return;
        var kind = DataFiles.KindOf(_path);
        // No file yet is normal: no warning, and nothing to save until a value is set.
        if (kind == DataFileKind.Missing) return;
        var problems = new List<string>();
        byte[]? bytes = null;
        // Anything but a regular file is never opened. It leaves bytes null, which later selects
        // moving it over copying it.
        if (kind != DataFileKind.Regular) problems.Add($"the file is {DataFiles.Describe(kind)}");
        else
        {
            try { bytes = DataFiles.ReadRegular(_path, MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"it cannot be read ({e.Message})"); }
        }
        if (bytes != null) Parse(bytes, problems);
        if (problems.Count == 0) return;

        string aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        // A taken name gets a counter: a second bad load within the same second ends in "-2", the
        // next in "-3".
        for (int n = 2; DataFiles.KindOf(aside) != DataFileKind.Missing; n++)
            aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n;
        string kept;
        try
        {
            // What was read is copied; what could not be read (or is not a file) is moved without being opened.
            if (bytes != null) AtomicFile.WriteAllBytes(aside, bytes);
            else if (kind == DataFileKind.Directory) Directory.Move(_path, aside);
            else File.Move(_path, aside);
            kept = $"kept aside as {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"it could not be kept aside ({e.Message})";
        }
        // Rewritten from what was usable at the next save.
        _dirty = true;
        Log.Warning($"Preferences could not be read in full ({string.Join("; ", problems)}); {kept}; " +
                    (_values.Count == 0 ? "every preference starts from its default." : "the rest start from their defaults."));
    }

    void Parse(byte[] bytes, List<string> problems)
    {
        // A byte-order mark is how some editors save UTF-8; it is not damage.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes.AsMemory(start)); }
        catch (JsonException e)
        {
            problems.Add($"the file is not JSON ({e.Message})");
            return;
        }
        // Read stores only numbers and newly made strings, so the values outlive the disposed
        // document.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"the file holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Caught per property, so one bad entry does not cost the ones after it.
                try { Read(p, problems); }
                // Bytes that are not UTF-8, or an escaped lone surrogate, make a name or a value that is no text.
                catch (InvalidOperationException e) { problems.Add($"a value cannot be read as text ({e.Message})"); }
            }
        }
    }

    /// <summary>
    /// A repeated name overwrites the earlier value, provided the later one is usable.
    /// </summary>
    void Read(JsonProperty p, List<string> problems)
    {
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
            // Int is tried before float: 3 stays an int, while 1.5 and 3000000000 fall through to
            // the float case.
            case JsonValueKind.Number when p.Value.TryGetInt32(out int i): _values[p.Name] = i; break;
            // The check is made after narrowing: 1e39 is a finite double but an infinite float, so
            // it is reported as out of range.
            case JsonValueKind.Number when p.Value.TryGetDouble(out double d) && float.IsFinite((float)d):
                _values[p.Name] = (float)d;
                break;
            case JsonValueKind.Number: problems.Add($"\"{p.Name}\" is {p.Value.GetRawText()}, out of range"); break;
            default: problems.Add($"\"{p.Name}\" is {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a number or a string"); break;
        }
    }

    /// <summary>
    /// A stored float is cut toward zero (2.9 gives 2, -2.9 gives -2); a string gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v switch
    {
        int i => i,
        float f => (int)f,
        _ => defaultValue,
    } : defaultValue;

    /// <summary>
    /// Ints must be accepted here: 2f is saved as 2 and loads back as an int.
    /// </summary>
    public float GetFloat(string key, float defaultValue) => _values.TryGetValue(key, out var v) ? v switch
    {
        float f => f,
        int i => i,
        _ => defaultValue,
    } : defaultValue;

    /// <summary>
    /// Numbers are not turned into text; a key holding one gives the default.
    /// </summary>
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void Set(string key, object value) { _values[key] = value; _dirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// Removing an absent key changes nothing, so it does not cause a write.
    /// </summary>
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }

    public void Save()
    {
        if (_path == null || !_dirty) return;
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, since that flushes its buffered
        // JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    // The JSON writer throws on NaN and infinity, so those fall to the next case;
                    // they stay in memory but not in the file.
                    case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                    case float f: Log.Warning($"Preference {k} is {f}, not a number that can be saved; it is left out"); break;
                    case string s: w.WriteString(k, s); break;
                }
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(_path, ms.ToArray());
            // Reached only when the write did not throw, so after a failure the next Save tries
            // again.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved: {e.Message}");
        }
    }
}
