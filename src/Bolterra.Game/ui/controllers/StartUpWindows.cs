using Bolterra.Engine.Platform;
using Bolterra.Messages;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;

namespace Bolterra.UI.Controllers;

/// <summary>The loading screen: shows the title and a bar, and reports loading complete one second after it appeared.</summary>
public class UILoaderController : Window
{
    public const string ViewName = "UILoaderView";

    UILoaderView? _view;

    public UILoaderController(IUIAggregator aggregator, bool isModal) : base(aggregator, isModal) { }

    public override bool HandleAsTop() => false;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        _view = CreateView<UILoaderView>(ViewName, GUILayer.Loader, 0, true, true);
        _view.Done += OnDone;
        _view.Prepare = PrepareMainMenu;
    }

    // The main menu's view is built from its template the first time it opens, and the 3D pass's first frame is
    // costly: both paid here, in the loader's second, not in the menu's first frame.
    void PrepareMainMenu()
    {
        _Aggregator.ResourcesManager.LoadResource<Bolterra.Engine.Scene.SceneObject>(PrefabsFolder + UIMainMenuController.ViewName);
        if (Bolterra.Engine.Hosting.EngineHost.Current is { } host) Bolterra.Content.MenuRehearsal.Stage(host);
    }

    void OnDone() => _Aggregator.Broadcaster.RaiseEvent(new SystemLoadingCompleteMessage());

    protected override void OnClose()
    {
        if (_view != null) _view.Done -= OnDone;
        _view = null;
    }
}

/// <summary>A general dialog: a header, a message and up to the template's number of coloured buttons. Nothing in the
/// game opens it yet. Opened with a plain model it shows nothing; opened with a <see cref="MessageUIModel"/> it shows
/// its view on the modal layer, every button reports its index to <see cref="OnMessageClickBtn"/>, and a cancel
/// button closes the dialog with Cancel.</summary>
public class UIMessageController : Window
{
    public const string ViewName = "UIMessage";

    UIMessage? _modal;
    MessageUIModel? _model;

    public UIMessageController(IUIAggregator aggregator) : base(aggregator, false) { }

    public override bool HandleAsTop() => false;

    /// <summary>The open dialog's view, when one was shown.</summary>
    public UIMessage? Modal => _modal;

    /// <summary>The index of the button pressed last in this opening, or -1.</summary>
    public int LastClicked { get; private set; } = -1;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        LastClicked = -1;
        _model = model as MessageUIModel;
        if (_model == null) return;
        _modal = CreateView<UIMessage>(ViewName, GUILayer.Modal, 0, true, true);
        _modal.SetHeader(_model.Header);
        _modal.SetMessage(_model.Message);
        _modal.DisableAllButtons();
        int count = Math.Min(_model.Buttons.Count, _modal.CountButtons);
        if (count < _model.Buttons.Count)
            Log.Warning($"The message box shows {count} of {_model.Buttons.Count} buttons; its template has no more.");
        for (int i = 0; i < count; i++)
        {
            var b = _model.Buttons[i];
            _modal.SetButton(i, b.Text, b.Color);
            _modal.EnableButton(i);
        }
        _modal.ButtonClicked = OnButton;
    }

    void OnButton(int id)
    {
        LastClicked = id;
        OnMessageClickBtn(id);
        if (_model != null && id < _model.Buttons.Count && _model.Buttons[id].Cancels) OnCancelClick(id);
    }

    public void OnMessageClickBtn(int id) { }

    public void OnCancelClick(int id) => Close(WindowResult.Cancel);

    protected override void OnClose()
    {
        _modal = null;
        _model = null;
    }
}

/// <summary>The user-agreement consent: accepting stores the consent and closes the window with Back; declining
/// quits the game with exit code 0.</summary>
public class UIPolicyController : Window
{
    public const string ViewName = "UIPolicy";
    public const string LicenseKey = "LICENSE";

    UIPolicy? _view;

    public UIPolicyController(IUIAggregator aggregator) : base(aggregator, false) { }

    public override bool HandleAsTop() => true;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        _view = CreateView<UIPolicy>(ViewName, GUILayer.TopWindows, 0, true, true);
        _view.Accepted = () => OnAccept(0);
        _view.Declined = () => OnDecline(0);
    }

    public void OnAccept(int id)
    {
        Preferences.SetInt(LicenseKey, 1);
        Preferences.Save();
        Close(WindowResult.Back);
    }

    public void OnDecline(int id)
    {
        Log.Info("The player declined the agreement; quitting.");
        Application.Quit(0);
    }

    protected override void OnClose() => _view = null;
}
