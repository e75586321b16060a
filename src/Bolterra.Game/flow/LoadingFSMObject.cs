using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Messages;
using Common;
using Common.Models;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace FSM;

/// <summary>Shows the loader window until loading is reported complete, then goes to the main menu.</summary>
public class LoadingFSMObject : BaseFiniteStateMachineObject
{
    readonly SystemDispatcher _dispatcher;

    public LoadingFSMObject(IFSM fsm, SystemDispatcher dispatcher, IBaseModel? model) : base(fsm)
    {
        _dispatcher = dispatcher;
        _dispatcher.Register<SystemLoadingCompleteMessage>(OnLoadingComplete);
        // The consent comes first: a first start waits for it; the loader shows only after an accept.
        var sequence = new ProcessingSequenceCommands();
        sequence.AddCommand(new LicenseAgreementVerificationCommand(_dispatcher, _dispatcher));
        sequence.AddCommand(new ShowWindowCommand(_dispatcher, new BaseWindowModel(LogicAtomWindow.Loader, 0, false)));
        sequence.StartExecute();
    }

    void OnLoadingComplete(SystemLoadingCompleteMessage msg)
    {
        _fsm.SetState(GameStates.MainMenu, null);
        // After the hand-over: the main menu is current when the music request goes out.
        global::Messages.PlayAudioClipMessage.Publish(Resources.Load<AudioClipConfig>(AudioConfigs.MusicMenu));
    }

    protected override void OnCleanUp() => _dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Loader, WindowResult.Yes));

    public override void Dispose() => _dispatcher.UnRegister<SystemLoadingCompleteMessage>(OnLoadingComplete);
}
