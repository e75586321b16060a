using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.UI;

/// <summary>A hint label that names the gamepad's button instead of the Escape key while the gamepad is the device
/// used last ("Esc to close" becomes "B to close").</summary>
public sealed class DeviceHintText : Behaviour
{
    public Text? _label;
    /// <summary>The pad's word for Escape here: "B" to go back, "START" to pause.</summary>
    public string _padWord = "B";

    [NotCopied] string? _keyboardText;
    [NotCopied] string? _shown;

    protected override void LateUpdate()
    {
        var label = _label;
        if (label == null) return;
        // A text set from elsewhere (a language, a new hint) is the keyboard's text from now on.
        if (label.Value != _shown) _keyboardText = label.Value;
        bool pad = InputApi.LastDevice == InputDevice.Gamepad;
        string text = pad && _keyboardText != null ? _keyboardText.Replace("ESC", _padWord.ToUpperInvariant()).Replace("Esc", _padWord) : _keyboardText ?? "";
        if (text != label.Value) label.Value = text;
        _shown = text;
    }

    public static void On(Text label, string padWord)
    {
        var hint = label.SceneObject.AddComponent<DeviceHintText>();
        hint._label = label;
        hint._padWord = padWord;
    }
}
