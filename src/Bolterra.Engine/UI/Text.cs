using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>A label: rich text (see <see cref="RichText"/>) laid out in its rectangle and never drawn outside it. Labels take
/// no pointer hits unless <see cref="Graphic.RaycastTarget"/> is set. With a <see cref="LocalizationKey"/> the label shows
/// the localisation table's text for that key (its <see cref="Value"/> when the table has none).</summary>
public sealed class Text : Graphic
{
    string _value = "";
    public float FontSize = 32f;
    public bool Bold;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public TextOverflow Overflow = TextOverflow.Wrap;
    public bool RichText = true;
    public float LineSpacing = 1f;
    /// <summary>The smallest size the shrink overflow mode goes down to.</summary>
    public float MinFontSize = 12f;
    public string? LocalizationKey;

    /// <summary>Horizontal scroll in pixels (an input field keeps its caret in view with it).</summary>
    [NotCopied] internal float ScrollX;
    [NotCopied] internal InputField? OwnerField;
    [NotCopied] TextLayout? _layout;
    [NotCopied] LayoutKey _layoutKey;

    public Text() { RaycastTarget = false; }

    public string Value { get => _value; set => _value = value ?? ""; }

    /// <summary>Sets the text so that it shows literally, whatever markup it holds (names the player typed).</summary>
    public void SetLiteral(string? text) => Value = UI.RichText.Escape(text);

    /// <summary>Shows a name: cleaned to one printable line and shown literally.</summary>
    public void SetName(string? name) => Value = UI.RichText.Name(name);

    /// <summary>What the label shows: the localised text for its key, else its value.</summary>
    public string DisplayedText
    {
        get
        {
            if (string.IsNullOrEmpty(LocalizationKey)) return _value;
            var table = UISystem.Of(SceneObject.Host)?.Localization;
            return table != null && table.TryGet(LocalizationKey, out var s) ? s : _value;
        }
    }

    readonly record struct LayoutKey(string Text, float W, float H, TextSettings Settings, ITextMeasurer? Measurer);

    TextSettings SettingsFor(float unitToPixel) =>
        new(FontSize, unitToPixel, Bold, Alignment, Overflow, RichText, LineSpacing, MinFontSize, ScrollX);

    /// <summary>The layout in a box of the given pixel size at the given pixels per unit. Cached until something changes.</summary>
    public TextLayout GetLayout(float widthPx, float heightPx, float unitToPixel, ITextMeasurer measurer)
    {
        var key = new LayoutKey(DisplayedText, widthPx, heightPx, SettingsFor(unitToPixel), measurer);
        if (_layout != null && _layoutKey == key) return _layout;
        _layout = TextLayoutEngine.Layout(key.Text, widthPx, heightPx, key.Settings, measurer, _layout);
        _layoutKey = key;
        return _layout;
    }

    /// <summary>The layout in the label's current screen rectangle.</summary>
    public TextLayout GetLayout()
    {
        var frame = RectTransform.ComputeFrame();
        var rect = frame.Screen;
        return GetLayout(rect.Width, rect.Height, frame.Scale.Y, UISystem.MeasurerFor(SceneObject.Host));
    }

    /// <summary>The size the text needs in reference units, wrapped at <paramref name="maxWidth"/> units when given.</summary>
    public Vector2 GetPreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var m = UISystem.MeasurerFor(SceneObject.Host);
        var s = SettingsFor(1f) with { ScrollX = 0, Overflow = float.IsInfinity(maxWidth) ? TextOverflow.Clip : TextOverflow.Wrap };
        var layout = TextLayoutEngine.Layout(DisplayedText, maxWidth, float.PositiveInfinity, s, m);
        return new Vector2(MathF.Ceiling(layout.Width), MathF.Ceiling(layout.Height));
    }
}
