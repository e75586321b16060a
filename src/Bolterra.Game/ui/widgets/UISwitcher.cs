using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Button = Bolterra.Engine.UI.Button;
using Image = Bolterra.Engine.UI.Image;
using Text = Bolterra.Engine.UI.Text;

namespace Bolterra.UI;

public enum ButtonState { Normal = 0, Active = 1 }

/// <summary>A button with two looks, normal and active.</summary>
public interface IStateButton
{
    ButtonState State { get; }
    Button? Button { get; }
    Image? Image { get; set; }
    Action<IStateButton>? OnButtonClick { get; set; }
    void SetActive(bool isActive);
}

/// <summary>One position of a <see cref="UISwitcher"/>: shows the normal or the active sprite and reports its clicks.</summary>
public sealed class UISwitcherButton : Behaviour, IStateButton
{
    public UISprite? _normalSprite;
    public UISprite? _activeSprite;
    public Image? _image;
    public Text? _text;
    public Button? _button;
    ButtonState _state;
    [NotCopied] bool _listening;

    public ButtonState State => _state;
    public Button? Button => _button;
    public Image? Image { get => _image; set => _image = value; }
    public Action<IStateButton>? OnButtonClick { get; set; }

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        if (_button != null && !_listening)
        {
            _button.OnClick.AddListener(Clicked);
            _listening = true;
        }
    }

    void Clicked() => OnButtonClick?.Invoke(this);

    public void SetActive(bool isActive)
    {
        _state = isActive ? ButtonState.Active : ButtonState.Normal;
        if (_image != null) _image.Sprite = _state == ButtonState.Active ? _activeSprite : _normalSprite;
    }

    public void SetInteractable(bool isInteractable)
    {
        _button ??= GetComponent<Button>();
        if (_button != null) _button.Interactable = isInteractable;
    }

    public void SetText(string text)
    {
        if (_text != null) _text.Value = text ?? "";
    }

    /// <summary>Adds a click handler to the button.</summary>
    public void AddListener(Action listener)
    {
        _button ??= GetComponent<Button>();
        _button?.OnClick.AddListener(listener);
    }
}

/// <summary>Radio-style state buttons: exactly one is active; <see cref="OnButtonSwitch"/> hears each change of position.</summary>
public sealed class UISwitcher : Behaviour
{
    public Action<int>? OnButtonSwitch;
    public List<UISwitcherButton> _stateButtons = new();

    protected override void Awake()
    {
        if (_stateButtons == null || _stateButtons.Count == 0) return;
        for (int i = 0; i < _stateButtons.Count; i++)
        {
            var b = _stateButtons[i];
            if (b == null) continue;
            b.OnButtonClick += Switch;
            b.SetActive(i == 0);
        }
    }

    void Switch(IStateButton pressed)
    {
        if (_stateButtons == null || _stateButtons.Count == 0) return;
        int index = -1;
        for (int i = 0; i < _stateButtons.Count; i++)
        {
            var b = _stateButtons[i];
            if (ReferenceEquals(b, pressed))
            {
                if (b.State == ButtonState.Active) return;
                index = i;
            }
            b?.SetActive(ReferenceEquals(b, pressed));
        }
        OnButtonSwitch?.Invoke(index);
    }

    /// <summary>Makes a position active as a click on it would; false (and no change) for a position that does not exist.</summary>
    public bool SwitchTo(int index)
    {
        if (_stateButtons == null || index < 0 || index >= _stateButtons.Count) return false;
        Switch(_stateButtons[index]);
        return true;
    }
}
