using Bolterra.Engine.Platform;
using Bolterra.Messages;
using Common;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace Bolterra;

/// <summary>Opens a window through the bus, then completes.</summary>
public class ShowWindowCommand : Command
{
    readonly IEventBroadcaster _broadcaster;
    readonly BaseWindowModel _model;

    public ShowWindowCommand(IEventBroadcaster broadcaster, BaseWindowModel model)
    {
        _broadcaster = broadcaster;
        _model = model;
    }

    public override void Do(params object[]? args)
    {
        _broadcaster.RaiseEvent(new UIOpenWindowMessage(_model));
        OnDone();
    }
}

/// <summary>Closes a window with a result through the bus, then completes.</summary>
public class CloseWindowCommand : Command
{
    readonly IEventBroadcaster _broadcaster;
    readonly LogicAtomWindow _typeWnd;
    readonly WindowResult _result;

    public CloseWindowCommand(IEventBroadcaster broadcaster, LogicAtomWindow typeWnd, WindowResult result)
    {
        _broadcaster = broadcaster;
        _typeWnd = typeWnd;
        _result = result;
    }

    public override void Do(params object[]? args)
    {
        _broadcaster.RaiseEvent(new UICloseWindowMessage(_typeWnd, _result));
        OnDone();
    }
}

/// <summary>Starts the game loop with the physics step and the late phase, then completes.</summary>
public class InitGameLoopCommand : Command
{
    readonly IGameLoop _gameLoop;
    readonly IInitializable _initializible;

    public InitGameLoopCommand(IGameLoop gameLoop, IInitializable initializible)
    {
        _gameLoop = gameLoop;
        _initializible = initializible;
    }

    public override void Do(params object[]? args)
    {
        _initializible.Initialize();
        _gameLoop.SetMask(FlagUpdate.LateUpdate);
        _gameLoop.Run();
        OnDone();
    }
}

/// <summary>Connection to an online back end, which the game does not have: Do starts nothing, so the command never
/// completes. Its handlers are what a back end would call.</summary>
public class InitBackendConnect : Command
{
    const int MaxAttempts = 4;

    int _attempts;

    public override void Do(params object[]? args) { }

    void OnInitialized()
    {
        Log.Info("<<<< OnInitialized >>>>");
        OnDone();
    }

    void OnInitializationFailed()
    {
        _attempts = _attempts >= MaxAttempts ? 0 : _attempts + 1;
    }

    void OnWindowResult(WindowResult result)
    {
        if ((result & WindowResult.TryAgain) != 0) _attempts = 0;
    }
}

/// <summary>The user-agreement consent: completes at once when it was accepted before; otherwise opens the consent
/// window and completes once that window has closed after an accept. A decline quits the application.</summary>
public class LicenseAgreementVerificationCommand : Command
{
    public const string LicenseKey = "LICENSE";
    const WindowResult Refusal = WindowResult.Back | WindowResult.No | WindowResult.Cancel;

    readonly IEventBroadcaster _uiBroadcaster;
    readonly IEventReceiver _uiReceiver;

    public LicenseAgreementVerificationCommand(IEventBroadcaster uiBroadcaster, IEventReceiver uiReceiver)
    {
        _uiBroadcaster = uiBroadcaster;
        _uiReceiver = uiReceiver;
    }

    static bool Accepted => Preferences.GetInt(LicenseKey, 0) != 0;

    public override void Do(params object[]? args)
    {
        if (Accepted)
        {
            OnDone();
            return;
        }
        _uiReceiver.Register<UIClosedWindowMessage>(OnWindowClosed);
        _uiBroadcaster.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.License, 0, false)));
    }

    // The consent window stores the consent and then closes itself with Back, so the stored flag, not the result,
    // says whether the player accepted. A close without the flag is a refusal unless the result says Yes.
    void OnWindowClosed(UIClosedWindowMessage msg)
    {
        if (msg.Window == null || msg.Window.TypeWindow != LogicAtomWindow.License) return;
        _uiReceiver.UnRegister<UIClosedWindowMessage>(OnWindowClosed);
        if (!Accepted && (msg.Result & WindowResult.Yes) != 0 && (msg.Result & Refusal) == 0)
        {
            Preferences.SetInt(LicenseKey, 1);
            Preferences.Save();
        }
        if (Accepted) OnDone();
        else Bolterra.Engine.Platform.Application.Quit(0);
    }
}
