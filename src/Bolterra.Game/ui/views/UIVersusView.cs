using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Common.UI;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The versus set-up: each side's robot and weapon, each picked by stepping through a list, and the fight
/// button. It only reports what was chosen.</summary>
public sealed class UIVersusView : BaseView
{
    public ChoiceStepper? _firstRobot;
    public ChoiceStepper? _firstWeapon;
    public ChoiceStepper? _secondRobot;
    public ChoiceStepper? _secondWeapon;
    public Text? _firstName;
    public Text? _secondName;
    public Text? _firstKeys;
    public Text? _secondKeys;
    public Button? _fightButton;
    /// <summary>Same screen, host or join.</summary>
    public ChoiceStepper? _mode;
    /// <summary>At one screen: player 2's gamepad (automatic or a slot).</summary>
    public ChoiceStepper? _secondDevice;
    public SceneObject? _networkRow;
    public InputField? _address;
    public InputField? _port;
    public Text? _status;

    public event Action? Fight;
    /// <summary>Every frame while the window is open: a connection under way is read here.</summary>
    public event Action? Tick;

    public ChoiceStepper? FirstRobot => _firstRobot;
    public ChoiceStepper? FirstWeapon => _firstWeapon;
    public ChoiceStepper? SecondRobot => _secondRobot;
    public ChoiceStepper? SecondWeapon => _secondWeapon;
    public ChoiceStepper? Mode => _mode;
    public ChoiceStepper? SecondDevice => _secondDevice;
    public string AddressText => _address?.Value ?? "";
    public string PortText => _port?.Value ?? "";

    protected override void Awake()
    {
        base.Awake();
        _fightButton?.OnClick.AddListener(() => Fight?.Invoke());
    }

    protected override void Update() => Tick?.Invoke();

    public void SetFirstName(string name)
    {
        _firstName?.SetName(name);
    }

    public void SetSecondName(string name)
    {
        if (_secondName != null) _secondName.Value = RichText.Escape(name);
    }

    public void SetPort(string port) => _port?.SetTextWithoutNotify(port);

    public void SetStatus(string text, bool problem = false)
    {
        if (_status == null) return;
        _status.Value = RichText.Escape(text);
        _status.Color = problem ? UITheme.Palette.Warning : UITheme.Palette.TextSecondary;
    }

    /// <summary>Shows what a mode needs: the address row for the network, the second column's steppers only when
    /// the second person sits here, and which keys each side plays with.</summary>
    public void ShowMode(bool network, string firstKeys, string secondKeys)
    {
        _networkRow?.SetActive(network);
        _secondDevice?.SceneObject.SetActive(!network);
        _secondRobot?.SceneObject.SetActive(!network);
        _secondWeapon?.SceneObject.SetActive(!network);
        ShowDevices(firstKeys, secondKeys);
    }

    /// <summary>What each side plays with, as it stands (pads come and go while the window is open).</summary>
    public void ShowDevices(string first, string second)
    {
        if (_firstKeys != null && _firstKeys.Value != first) _firstKeys.Value = first;
        if (_secondKeys != null && _secondKeys.Value != second) _secondKeys.Value = second;
    }
}
