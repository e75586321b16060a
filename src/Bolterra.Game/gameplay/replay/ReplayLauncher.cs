using Bolterra;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Messages;
using FSM;

namespace GamePlay;

/// <summary>What <c>--replay FILE</c> starts: the file is read and checked before the game runs, and once the main
/// menu is up the replay is asked for as the menu would.</summary>
public sealed class ReplayLauncher : Behaviour
{
    public const string ObjectName = "ReplayLauncher";

    [NotCopied] FightRecording? _recording;

    public FightRecording? Recording => _recording;

    /// <summary>Reads <paramref name="path"/>; null when the replay will start, else why it cannot.</summary>
    public static string? Start(EngineHost host, string path)
    {
        FightRecording recording;
        try { recording = ReplayFile.Load(path, GamePlayManager.GameVersion); }
        catch (ReplayFileException e) { return e.Message; }
        host.MakeCurrent();
        var o = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<ReplayLauncher>()._recording = recording;
        return null;
    }

    protected override void Update()
    {
        if (_recording == null) return;
        var host = EngineHost.RequireCurrent();
        var root = host.FindObjectOfType<Bootstrapper>()?.Root;
        if (root == null || ((GameFSM)root.FsmManager.Fsm).CurrentState is not MainMenuFSMObject) return;
        if (host.FindObjectOfType<MainMenuRoot>() == null) return;
        var recording = _recording;
        _recording = null;
        root.Dispatcher.RaiseEvent(new SystemStartReplayMessage(recording));
        Destroy(SceneObject);
    }
}
