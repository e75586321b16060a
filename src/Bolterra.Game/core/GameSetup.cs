using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra;

/// <summary>What the program installs before it loads the first scene: the game's scenes, templates and assets.</summary>
public static class GameSetup
{
    public const string FirstScene = "Boot";
    public const string BootstrapperObjectName = "Bootstrapper";

    public static void Install(EngineHost host)
    {
        host.Scenes.Register(FirstScene, BuildFirstScene);
        host.Scenes.Register(FSM.MainMenuFSMObject.MenuSceneName, BuildMainMenuScene);
        Bolterra.Content.TouchControlsTemplates.Install(host);
        Bolterra.Content.RobotTemplates.Register(host);
        // The music takes a moment to make: start on it now, it is wanted when the loader has finished.
        Bolterra.Content.Audio.GameClips.Prepare();
    }

    static void BuildFirstScene(Scene scene)
    {
        new SceneObject(BootstrapperObjectName).AddComponent<Bootstrapper>();
    }

    static void BuildMainMenuScene(Scene scene)
    {
        var root = new SceneObject("MainMenuRoot");
        var menuRoot = root.AddComponent<MainMenuRoot>();
        menuRoot._parentForModel = new SceneObject("ModelPlace", root.Transform).Transform;
    }
}
