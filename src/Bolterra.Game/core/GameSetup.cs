using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra;

/// <summary>What the program installs before it loads the first scene: the first scene, then every content installer
/// (scenes, templates, clips) of the game.</summary>
public static class GameSetup
{
    public const string FirstScene = "Boot";
    public const string BootstrapperObjectName = "Bootstrapper";

    public static void Install(EngineHost host)
    {
        host.Scenes.Register(FirstScene, BuildFirstScene);
        foreach (var installer in ContentInstallers.All()) installer.Install(host);
        // The pacing the player chose; the window's size and the graphics come with the window itself.
        var kept = Bolterra.Settings.DesktopSettings.Of(host);
        host.Display.VSync = kept.VSync;
        host.Display.FpsCap = kept.FpsCap;
    }

    static void BuildFirstScene(Scene scene)
    {
        new SceneObject(BootstrapperObjectName).AddComponent<Bootstrapper>();
    }
}
