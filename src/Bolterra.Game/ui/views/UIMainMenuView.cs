using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Common.UI;
using Common.View;
using KeyCode = Bolterra.Engine.Input.KeyCode;

namespace Bolterra.UI.View;

/// <summary>The main menu's view: the player panel (name, stars, coins), the way to the inventories and the settings,
/// quitting, and the mode panel with Duel and Tournament that Play opens. It only reports what the player did.</summary>
public sealed class UIMainMenuView : BaseView, IEscapeHandle
{
    public Button? _buttonClose;
    public Button? _settingsButton;
    public Button? _buttonDuel;
    public Button? _buttonTournament;
    /// <summary>Opens the set-up of a fight between two people.</summary>
    public Button? _buttonVersus;
    public Button? _buttonInventory;
    public Button? _buttonPlay;
    public Button? _buttonShop;
    public InputField? _nameInputField;
    public Text? _money;
    public Text? _stars;
    public Text? _tournamentDiscription;
    public SceneObject? _tournamentLock;
    public SceneObject? _selectGameMode;
    public Transform? _parentForModel;
    public List<Button> _closeSelectModeButtons = new();
    /// <summary>The name plate of the robot on show: its name and its weapon's.</summary>
    public Text? _robotName;
    public Text? _weaponName;
    /// <summary>Opens the career.</summary>
    public Button? _buttonCareer;

    public event Action<GameMode>? PlayClick;
    public event Action? WeaponsClick;
    public event Action? RobotsClick;
    public event Action? SettingsClick;
    public event Action<string>? NameEntered;
    public event Action? ExitClick;
    public event Action? CareerClick;
    public event Action? VersusClick;

    protected override void Awake()
    {
        base.Awake();
        HideModePanel();
        _buttonPlay?.OnClick.AddListener(ShowModePanel);
        _buttonInventory?.OnClick.AddListener(() => WeaponsClick?.Invoke());
        _buttonShop?.OnClick.AddListener(() => RobotsClick?.Invoke());
        _buttonClose?.OnClick.AddListener(() => ExitClick?.Invoke());
        _buttonDuel?.OnClick.AddListener(() => PlayClick?.Invoke(GameMode.Duel));
        _buttonTournament?.OnClick.AddListener(() => PlayClick?.Invoke(GameMode.Tournament));
        _buttonVersus?.OnClick.AddListener(() =>
        {
            HideModePanel();
            VersusClick?.Invoke();
        });
        _settingsButton?.OnClick.AddListener(() => SettingsClick?.Invoke());
        _buttonCareer?.OnClick.AddListener(() => CareerClick?.Invoke());
        foreach (var b in _closeSelectModeButtons) b?.OnClick.AddListener(HideModePanel);
        _nameInputField?.OnEndEdit.AddListener(text => NameEntered?.Invoke(text));
    }

    /// <summary>Logged at the end of the first frame the menu is drawn in, when it starts taking clicks (the start
    /// benchmark's mark).</summary>
    public const string ShownLine = "Main menu shown";

    protected override void Start() => StartRoutine(ReportShown());

    static System.Collections.IEnumerator ReportShown()
    {
        yield return new Bolterra.Engine.Timing.WaitForEndOfFrame();
        Bolterra.Engine.Platform.Log.Info(ShownLine);
    }

    protected override void Update()
    {
        // Escape comes through the key router (a focused field has the first claim on it); Backspace is the view's
        // own, and only while no field is taking text, so deleting a character never closes the panel.
        if (!IsModePanelOpen) return;
        var events = EventSystem.Current;
        if (events != null && events.IsEditingText) return;
        if (Bolterra.Engine.Input.Input.GetKeyUp(KeyCode.Backspace)) HideModePanel();
    }

    /// <summary>Escape while the mode panel is open hides it and takes the press; otherwise it passes on.</summary>
    public bool EscapeClick()
    {
        if (!IsModePanelOpen) return false;
        HideModePanel();
        return true;
    }

    public bool IsModePanelOpen => _selectGameMode != null && _selectGameMode.ActiveSelf;

    public void ShowModePanel() => _selectGameMode?.SetActive(true);

    public void HideModePanel() => _selectGameMode?.SetActive(false);

    /// <summary>The Tournament button works exactly when the mode is unlocked; the lock marker shows while it is not.
    /// The description is the game's own text and may carry markup.</summary>
    public void SetTournamentLocked(bool isLocked, string description)
    {
        if (_buttonTournament != null) _buttonTournament.Interactable = !isLocked;
        _tournamentLock?.SetActive(isLocked);
        if (_tournamentDiscription != null) _tournamentDiscription.Value = description ?? "";
    }

    /// <summary>Moves an object under the view's model place, keeping its local placement.</summary>
    public void SetupModel(SceneObject model)
    {
        if (model == null) return;
        model.Transform.SetParent(_parentForModel ?? Transform, false);
    }

    /// <summary>Fills the name plate of the robot on show; the names come from the catalogue and are shown literally.</summary>
    public void SetShowcaseNames(string robot, string weapon)
    {
        if (_robotName != null) _robotName.Value = RichText.Escape(robot ?? "");
        if (_weaponName != null) _weaponName.Value = RichText.Escape(weapon ?? "");
    }

    public void SetPlayerName(string name) => _nameInputField?.SetTextWithoutNotify(name ?? "");

    public void SetPlayerCountStars(string stars)
    {
        if (_stars != null) _stars.Value = RichText.Escape(stars ?? "");
    }

    public void SetPlayerCountMoney(string money)
    {
        if (_money != null) _money.Value = RichText.Escape(money ?? "");
    }
}
