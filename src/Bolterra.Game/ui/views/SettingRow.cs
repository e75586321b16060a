using System.Globalization;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Settings;

namespace Bolterra.UI.View;

public enum SettingRowKind { Slider, Choice, Key, Reset }

/// <summary>One row of the settings window: a slider, a choice stepped with ◀ / ▶, a key binding or the bindings'
/// reset. The template gives it its preference key; the window binds it when it opens (templates keep no delegates).</summary>
public sealed class SettingRow : Behaviour
{
    public string _key = "";
    public SettingRowKind _kind;
    public Slider? _slider;
    public Button? _previous;
    public Button? _next;
    public Button? _button;
    public Text? _value;

    [NotCopied] string[]? _labels;
    [NotCopied] Func<int>? _getIndex;
    [NotCopied] Action<int>? _setIndex;
    [NotCopied] Action<float>? _setSlider;
    [NotCopied] Action? _press;
    [NotCopied] Func<float, string>? _format;

    public string Key => _key;
    public string ValueText => _value?.Value ?? "";

    protected override void Awake()
    {
        _previous?.OnClick.AddListener(() => Step(-1));
        _next?.OnClick.AddListener(() => Step(+1));
        _button?.OnClick.AddListener(() => _press?.Invoke());
        _slider?.OnValueChanged.AddListener(v => { _setSlider?.Invoke(v); ShowSlider(v); });
    }

    public void BindChoice(string[] labels, Func<int> get, Action<int> set)
    {
        _labels = labels;
        _getIndex = get;
        _setIndex = set;
        ShowChoice();
    }

    public void BindSlider(float value, Action<float> set, Func<float, string>? format = null)
    {
        if (format != null) _format = format;
        _slider?.SetValueWithoutNotify(value);
        ShowSlider(value);
        _setSlider = set;
    }

    public void BindButton(string label, Action press)
    {
        _press = press;
        SetText(label);
    }

    public void SetText(string text)
    {
        if (_value != null) _value.Value = text;
    }

    void Step(int by)
    {
        if (_getIndex == null || _setIndex == null || _labels == null || _labels.Length == 0) return;
        int i = ((_getIndex() + by) % _labels.Length + _labels.Length) % _labels.Length;
        _setIndex(i);
        ShowChoice();
    }

    void ShowChoice()
    {
        if (_getIndex == null || _labels == null || _labels.Length == 0) return;
        int i = Math.Clamp(_getIndex(), 0, _labels.Length - 1);
        SetText(_labels[i]);
    }

    // Copies get no field initialisers for what they do not copy: the default is given here.
    void ShowSlider(float v) => SetText(_format != null ? _format(v) : ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %");
}
