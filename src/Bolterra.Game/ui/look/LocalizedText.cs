using System.Globalization;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>Fills the label of its object from the localisation table by key, and again whenever the table changes.
/// When it starts, the label's current text becomes its key (a label is built showing its key) unless code gave it a
/// key before; a key the table lacks leaves the text as it is. Arguments fill the text's {0}, {1} … places; they are
/// shown literally (a player's name with markup stays text).</summary>
public sealed class LocalizedText : Behaviour
{
    public string localeKey = "";
    object?[] _arguments = Array.Empty<object?>();
    [NotCopied] LocalizationTable? _table;
    [NotCopied] bool _started;
    [NotCopied] bool _keyGiven;

    public string Key => localeKey;

    /// <summary>Makes <paramref name="label"/> a localised one showing <paramref name="key"/> until it starts.</summary>
    public static LocalizedText Attach(Text label, string key)
    {
        label.Value = key ?? "";
        return label.SceneObject.AddComponent<LocalizedText>();
    }

    /// <summary>As <see cref="Attach"/>, for the label on <paramref name="labelObject"/>.</summary>
    public static LocalizedText AttachTo(SceneObject labelObject, string key)
    {
        if (labelObject.GetComponent<Text>() is { } label) label.Value = key ?? "";
        return labelObject.AddComponent<LocalizedText>();
    }

    public void SetLocaleKey(string key)
    {
        localeKey = key ?? "";
        _keyGiven = true;
        OnLocalize();
    }

    /// <summary>As <see cref="SetLocaleKey"/>, with values for the text's places.</summary>
    public void SetKey(string key, params object?[] arguments)
    {
        _arguments = arguments ?? Array.Empty<object?>();
        SetLocaleKey(key);
    }

    public void SetArguments(params object?[] arguments)
    {
        _arguments = arguments ?? Array.Empty<object?>();
        OnLocalize();
    }

    protected override void Start()
    {
        _started = true;
        var label = GetComponent<Text>();
        if (!_keyGiven && label != null) localeKey = label.Value ?? "";
        OnLocalize();
    }

    protected override void OnEnable()
    {
        _table = Localization.Table;
        _table.Changed += Refresh;
        // Before its start the label still shows its key, which the start takes up.
        if (_started || _keyGiven) OnLocalize();
    }

    protected override void OnDisable()
    {
        if (_table != null) _table.Changed -= Refresh;
        _table = null;
    }

    void Refresh() => OnLocalize();

    /// <summary>Looks the key up; a text found becomes the label's, otherwise the label keeps what it shows.</summary>
    public void OnLocalize()
    {
        var label = GetComponent<Text>();
        var table = _table ?? Localization.Table;
        if (label == null || string.IsNullOrEmpty(localeKey) || !table.TryGet(localeKey, out var text) || string.IsNullOrEmpty(text)) return;
        label.Value = Format(text, localeKey, _arguments ?? Array.Empty<object?>());
    }

    /// <summary>The text for the current key and arguments.</summary>
    public static string Format(LocalizationTable table, string key, IReadOnlyList<object?> arguments) =>
        Format(table.Get(key), key, arguments);

    static string Format(string text, string key, IReadOnlyList<object?> arguments)
    {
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

}
