using System.Globalization;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>Fills the label of its object from the localisation table by key, and again whenever the table changes.
/// Arguments fill the text's {0}, {1} … places; they are shown literally (a player's name with markup stays text).
/// A key the table lacks shows the key itself, so a missing entry is visible rather than an empty label.</summary>
public sealed class LocalizedText : Behaviour
{
    public string _key = "";
    object?[] _arguments = Array.Empty<object?>();
    [NotCopied] LocalizationTable? _table;

    public string Key => _key;

    public void SetKey(string key, params object?[] arguments)
    {
        _key = key ?? "";
        _arguments = arguments ?? Array.Empty<object?>();
        Refresh();
    }

    public void SetArguments(params object?[] arguments)
    {
        _arguments = arguments ?? Array.Empty<object?>();
        Refresh();
    }

    protected override void OnEnable()
    {
        _table = Localization.Table;
        _table.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_table != null) _table.Changed -= Refresh;
        _table = null;
    }

    /// <summary>The text for the current key and arguments.</summary>
    public static string Format(LocalizationTable table, string key, IReadOnlyList<object?> arguments)
    {
        var text = table.Get(key);
        if (arguments.Count == 0) return text;
        var shown = new object?[arguments.Count];
        for (int i = 0; i < shown.Length; i++)
            shown[i] = RichText.Escape(Convert.ToString(arguments[i], CultureInfo.InvariantCulture));
        try { return string.Format(CultureInfo.InvariantCulture, text, shown); }
        catch (FormatException)
        {
            // A translation with broken placeholders still shows its words.
            Bolterra.Engine.Platform.Log.Warning($"The text of \"{key}\" has placeholders that do not match its arguments.");
            return text;
        }
    }

    void Refresh()
    {
        var label = GetComponent<Text>();
        if (label == null || string.IsNullOrEmpty(_key)) return;
        label.Value = Format(_table ?? Localization.Table, _key, _arguments ?? Array.Empty<object?>());
    }
}
