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
        foreach (var installer in ContentInstallers.All()) installer.Install(host);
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
