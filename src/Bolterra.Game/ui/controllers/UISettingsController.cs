using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using UI.Messages;

namespace Bolterra.UI.Controllers;

/// <summary>The settings window: shows the sound and music switches as they stand and writes each flip straight to
/// the game settings, which store it in the inventory and apply it to the audio. It closes itself with Back.</summary>
public class UISettingsController : Window
{
    public const string ViewName = "UISettingsView";

    readonly IGameSettings _gameSettings;
    UISettingsView? _view;

    public UISettingsController(IUIAggregator aggregator, IGameSettings gameSettings, bool isModal) : base(aggregator, isModal)
    {
        _gameSettings = gameSettings ?? throw new ArgumentNullException(nameof(gameSettings));
    }

    public override bool HandleAsTop() => true;

    /// <summary>The open view, while the window is open.</summary>
    public UISettingsView? View => _view;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        if (model is not SettingsUIModel settings)
            throw new ArgumentException($"The settings window opens with a {nameof(SettingsUIModel)}, not a {model?.GetType().Name ?? "missing model"}.", nameof(model));
        settings.SetupModel(_gameSettings);
        _view = CreateView<UISettingsView>(ViewName, GUILayer.TopWindows, 0, true, true);
        _view.Setup(settings);
        // Only now: showing the stored values must not write them back.
        _view.OnSoundSwitchedToButton = OnSoundSwitched;
        _view.OnMusicSwitchedToButton = OnMusicSwitched;
        _view.Close += OnCloseRequest;
    }

    void OnSoundSwitched(int position) => _gameSettings.IsSoundOn = position == UISettingsView.OnPosition;

    void OnMusicSwitched(int position) => _gameSettings.IsMusicOn = position == UISettingsView.OnPosition;

    void OnCloseRequest() => _Aggregator.Broadcaster.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.GameSettings, WindowResult.Back));

    /// <summary>Escape, when it reaches this window, closes it as its close button does.</summary>
    public override bool EscapeClick()
    {
        if (_view == null) return false;
        OnCloseRequest();
        return true;
    }

    protected override void OnClose()
    {
        if (_view != null)
        {
            _view.Close -= OnCloseRequest;
            _view.OnSoundSwitchedToButton = null;
            _view.OnMusicSwitchedToButton = null;
        }
        _view = null;
    }
}
