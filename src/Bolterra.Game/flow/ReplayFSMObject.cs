/*
 * Turns a recording into a running replay session, with its controls placed on the top-windows UI
 * layer. The state must be entered with a ReplayModel, which itself rejects a null recording. If
 * building the session throws ReplayFileException, the reason is kept in Error and the main menu
 * follows shortly after; otherwise the session is started before the overlay is made from it.
 * Dispose takes both down, and repeated calls do nothing.
 */
using Bolterra;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Bolterra.Profile;
using Bolterra.UI.View;
using Common;
using Common.Models;
using Common.UI;
using Common.UI.Model;
using Dispatcher;
using GamePlay;

namespace FSM;

/// <summary>The model of the replay state: the scene manager and the recording to play.</summary>
public sealed class ReplayModel : StartGameModel
{
    public ReplayModel(SceneManager sceneManager, FightRecording recording) : base(sceneManager)
    {
        Recording = recording ?? throw new ArgumentNullException(nameof(recording));
    }

    public FightRecording Recording { get; }
}

/// <summary>Plays a recorded fight with its controls over it; "exit" (or a recording this game cannot play) goes back
/// to the main menu. Nothing is paid or counted.</summary>
public sealed class ReplayFSMObject : BaseFiniteStateMachineObject
{
    /// <summary>
    /// Null after a refused recording and again after Dispose.
    /// </summary>
    ReplaySession? _session;
    ReplayOverlay? _overlay;
    bool _disposed;

    public ReplayFSMObject(IFSM fsm, SystemDispatcher dispatcher, IResourcesManager resourcesManager, ICoroutine coroutine,
        IUserProfile userProfile, IBaseModel? model) : base(fsm)
    {
        if (model is not ReplayModel replay) throw new ArgumentException("The replay state is entered with a ReplayModel.", nameof(model));
        try
        {
            _session = new ReplaySession(replay.Recording, resourcesManager, dispatcher, coroutine, replay.SceneManager,
                userProfile.Inventory.Inventory);
        }
        catch (ReplayFileException e)
        {
            Log.Error("The replay cannot be played: " + e.Message);
            Error = e.Message;
            // Deferred because the constructor is still running here; the flag check keeps a state
            // that was left in the meantime from forcing the main menu over its successor.
            coroutine.WaitEndFrame(1, () => { if (!_disposed) _fsm.SetState(GameStates.MainMenu, null); });
            return;
        }
        _session.Start();
        Transform? layer = null;
        // Inactive layers count too, and the first match wins; with no match the replay still
        // plays, only without controls.
        foreach (var l in EngineHost.RequireCurrent().FindObjectsOfType<UILayer>(includeInactive: true))
            if (l.layer == GUILayer.TopWindows) { layer = l.Transform; break; }
        if (layer != null) _overlay = ReplayOverlay.Create(layer, _session, Leave);
        else Log.Error("No UI layer for the replay's controls");
    }

    public ReplaySession? Session => _session;
    public ReplayOverlay? Overlay => _overlay;
    /// <summary>Why the recording was refused, if it was.</summary>
    public string? Error { get; }

    public void Leave()
    {
        if (_disposed) return;
        _fsm.SetState(GameStates.MainMenu, null);
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The overlay can be gone from the scene before this state is, hence the check that it is
        // alive.
        if (_overlay != null && EngineObject.IsAlive(_overlay)) EngineObject.Destroy(_overlay.SceneObject);
        _overlay = null;
        _session?.Dispose();
        _session = null;
    }
}
