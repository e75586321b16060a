using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.UI;

/// <summary>Texts by key for one language. Labels with a localisation key look their text up here.</summary>
public sealed class LocalizationTable
{
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public string Language { get; private set; } = "en";
    public event Action? Changed;

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    /// <summary>The text for a key; the key itself when the table has none (so a missing entry shows, not an empty label).</summary>
    public string Get(string key) => _texts.TryGetValue(key, out var t) ? t : key;

    public void Set(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        _texts[key] = text ?? "";
        Changed?.Invoke();
    }

    /// <summary>Replaces the whole table with another language's texts.</summary>
    public void Load(string language, IReadOnlyDictionary<string, string> texts)
    {
        Language = language;
        _texts.Clear();
        foreach (var (k, v) in texts) _texts[k] = v ?? "";
        Changed?.Invoke();
    }

    public int Count => _texts.Count;
}

/// <summary>The current host's localisation table.</summary>
public static class Localization
{
    public static LocalizationTable Table => UISystem.Get(EngineHost.RequireCurrent()).Localization;
    public static string Get(string key) => Table.Get(key);
}
