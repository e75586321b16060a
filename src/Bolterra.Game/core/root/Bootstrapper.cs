using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;

/// <summary>On the first scene's start-up object: keeps it alive, keeps the screen on, builds and runs the root.</summary>
public class Bootstrapper : Behaviour
{
    internal GameRoot? Root { get; private set; }

    protected override void Start()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        Screen.SleepTimeout = Screen.NeverSleep;
        // The backends the host was given reach the game here, at its composition root, and nowhere else.
        var root = new GameRoot(Bolterra.Engine.Hosting.EngineHost.Current?.Network);
        Root = root;
        root.Initialized += root.Run;
        root.Initialize();
    }
}
