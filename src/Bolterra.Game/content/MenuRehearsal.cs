using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Content;

/// <summary>The main menu's stage (its camera, light and hangar) drawn in one frame under the loader, which covers the
/// window: the 3D pass's first frame — its shaders' first use, its targets, the shadow map, the stage's meshes — is
/// paid inside the loader's second instead of in the menu's first frame. Nothing of it is seen, hit or kept.</summary>
public sealed class MenuRehearsal : Behaviour
{
    public const string ObjectName = "MenuRehearsal";

    /// <summary>Sets the stage up in the active scene of <paramref name="host"/>, to be drawn this frame and gone before
    /// the next; null when nothing draws the host's frames (a headless game has no first draw to pay for).</summary>
    public static MenuRehearsal? Stage(EngineHost host)
    {
        if (host.Renderer == null) return null;
        var root = new SceneObject(ObjectName);
        MainMenuStage.Set(root.Transform);
        return root.AddComponent<MenuRehearsal>();
    }

    protected override void Update() => Destroy(SceneObject);
}
