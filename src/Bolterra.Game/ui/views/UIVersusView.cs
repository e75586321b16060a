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
    public Button? _fightButton;

    public event Action? Fight;

    public ChoiceStepper? FirstRobot => _firstRobot;
    public ChoiceStepper? FirstWeapon => _firstWeapon;
    public ChoiceStepper? SecondRobot => _secondRobot;
    public ChoiceStepper? SecondWeapon => _secondWeapon;

    protected override void Awake()
    {
        base.Awake();
        _fightButton?.OnClick.AddListener(() => Fight?.Invoke());
    }

    public void SetFirstName(string name)
    {
        _firstName?.SetName(name);
    }
}
