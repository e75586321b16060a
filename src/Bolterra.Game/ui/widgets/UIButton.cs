using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>A plain coloured button: its background takes a colour, its label a text.</summary>
public sealed class UIButton : Behaviour
{
    public Button? _button;
    public Image? _background;
    public Text? _text;

    public Button? Button => _button;

    public void SetInteractable(bool isInteractable)
    {
        if (_button != null) _button.Interactable = isInteractable;
    }

    /// <summary>The background's colour; a sprite on it is tinted by it.</summary>
    public void SetColor(Color color)
    {
        if (_background == null) return;
        _background.Sprite = null;
        _background.Color = color;
        GetComponent<DisabledLook>()?.Recapture();
    }

    public void SetText(string text)
    {
        if (_text != null) _text.Value = text ?? "";
    }
}

/// <summary>Writes "version :" and the application's version into the label of its object when it starts.</summary>
public sealed class Version : Behaviour
{
    public const string Prefix = "version :";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label != null) label.Value = Prefix + Bolterra.Engine.Platform.Application.Version;
    }
}
