using Bolterra;
using Bolterra.Configs;
using Bolterra.Messages;
using Common;
using Bolterra.UI.Model;
using Common.Models;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace FSM;

/// <summary>The common part of the two inventory states: open the window at entry, go back to the main menu when the
/// window asks to leave, and close the window with Back on the way out.</summary>
public abstract class InventoryFSMObjectBase : BaseFiniteStateMachineObject
{
    protected readonly SystemDispatcher _dispatcher;
    readonly LogicAtomWindow _window;
    bool _registered;

    protected InventoryFSMObjectBase(IFSM fsm, SystemDispatcher dispatcher, BaseWindowModel windowModel) : base(fsm)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _window = windowModel.TypeWindow;
        var sequence = new ProcessingSequenceCommands();
        sequence.AddCommand(new ShowWindowCommand(_dispatcher, windowModel));
        sequence.StartExecute();
        _dispatcher.Register<SystemCloseInventoryMessage>(OnCloseInventory);
        _registered = true;
    }

    // The menu music is still playing from the menu: nothing to publish on the way back.
    void OnCloseInventory(SystemCloseInventoryMessage msg) => _fsm.SetState(GameStates.MainMenu, null);

    protected override void OnCleanUp()
    {
        Unregister();
        _dispatcher.RaiseEvent(new UICloseWindowMessage(_window, WindowResult.Back));
    }

    void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        _dispatcher.UnRegister<SystemCloseInventoryMessage>(OnCloseInventory);
    }

    // A state dropped without its clean-up must not keep answering the close message.
    public override void Dispose() => Unregister();
}

/// <summary>The weapons inventory: its window over an empty stage, until the window asks to go back.</summary>
public sealed class WeaponsInventoryFSMObject : InventoryFSMObjectBase
{
    public WeaponsInventoryFSMObject(IFSM fsm, SystemDispatcher dispatcher, IBaseModel? model)
        : base(fsm, dispatcher, new WeaponsInventoryUIModel(0, false)) { }
}

/// <summary>The robots inventory: its window over an empty stage, until the window asks to go back.</summary>
public sealed class RobotsInventoryFSMObject : InventoryFSMObjectBase
{
    public RobotsInventoryFSMObject(IFSM fsm, SystemDispatcher dispatcher, IBaseModel? model)
        : base(fsm, dispatcher, new RobotsInventoryUIModel(0, false)) { }
}

/// <summary>The shop state: nothing creates it and it does nothing but hold the dispatcher.</summary>
public sealed class ShopFSMObject : BaseFiniteStateMachineObject
{
    readonly SystemDispatcher _dispatcher;

    public ShopFSMObject(IFSM fsm, SystemDispatcher dispatcher, object[]? args) : base(fsm)
    {
        _dispatcher = dispatcher;
    }

    public override void Dispose() { }
}

/// <summary>The game-over state: opens the game-over window and goes back to the menu, with its music, once that
/// window has closed. No transition enters it.</summary>
public sealed class GameOverFSMObject : BaseFiniteStateMachineObject
{
    readonly SystemDispatcher _dispatcher;
    bool _registered;

    public GameOverFSMObject(IFSM fsm, SystemDispatcher dispatcher, IBaseModel? model) : base(fsm)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        object? raw = model;
        _dispatcher.RaiseEvent(new UIOpenWindowMessage(new GameOverUIModel((raw as global::Messages.GameOverResult)!)));
        _dispatcher.Register<UIClosedWindowMessage>(OnClosedWindow);
        _registered = true;
    }

    void OnClosedWindow(UIClosedWindowMessage msg)
    {
        var type = msg.Window.TypeWindow;
        Bolterra.Engine.Platform.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "HERE {0}", type));
        if (type != LogicAtomWindow.GameOver) return;
        Unregister();
        _fsm.SetState(GameStates.MainMenu, null);
        global::Messages.PlayAudioClipMessage.Publish(Bolterra.Engine.Assets.Resources.Load<AudioClipConfig>(AudioConfigs.MusicMenu));
    }

    void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        _dispatcher.UnRegister<UIClosedWindowMessage>(OnClosedWindow);
    }

    // Left some other way, the state must not answer a later closing.
    public override void Dispose() => Unregister();
}
