using Bolterra.Engine.Platform;
using Common;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace Bolterra;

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
