/*
 * Follows the number of textures held by UIDrawPass while one of two sprites is hidden and shown
 * again. The second sprite is drawn throughout, so the count moves between 2 and 1 and shows that
 * only the idle texture goes. Time is counted in host steps, so the numbers of frames are exact.
 */
using System.Numerics;
using Bolterra.Desktop.UI;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using EColor = Bolterra.Engine.Rendering.Color;
using Camera = Bolterra.Engine.Rendering.Camera;
using Image = Bolterra.Engine.UI.Image;

namespace Bolterra.Desktop.Tests;

/// <summary>A UI sprite's texture lives while the sprite is drawn: screens make sprites of their own, so one no longer
/// drawn gives its texture back after a while, and comes back when drawn again.</summary>
[Collection("Window")]
public class UISpriteTextureTests
{
    [Fact]
    public void A_sprite_not_drawn_for_600_frames_gives_its_texture_back_and_gets_it_again_when_shown()
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = 320, ScreenHeight = 240 });
        var window = TestWindow.Open(320, 240);
        host.Window = window;
        var renderer = new DesktopRenderer();
        var ui = new UIDrawPass(host);
        renderer.Add(ui);
        host.Renderer = renderer;
        Image? shown = null, kept = null;
        host.Scenes.Register("S", _ =>
        {
            new SceneObject("Cam").AddComponent<Camera>().BackgroundColor = EColor.Black;
            var canvas = Canvas.Create("Canvas");
            Image Picture(string name, Vector2 at)
            {
                var rt = RectTransform.Create(name, canvas.Transform);
                // Anchors and pivot share one corner, which puts the pictures in opposite corners
                // of the window, fully on screen and apart.
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = at;
                rt.SizeDelta = new Vector2(64, 64);
                var img = rt.SceneObject.AddComponent<Image>();
                // Each picture gets a sprite of its own, so two pictures mean two textures.
                img.Sprite = new UISprite(8, 8, name);
                return img;
            }
            shown = Picture("Shown", new Vector2(0, 1));
            kept = Picture("Kept", new Vector2(1, 0));
        });
        host.Scenes.LoadScene("S");
        void Frames(int n) { for (int i = 0; i < n; i++) host.Step(1 / 60.0); }
        try
        {
            Frames(2);
            Assert.Equal(2, ui.TextureCount);
            shown!.SceneObject.SetActive(false);
            // After exactly 600 undrawn frames the texture must still be there.
            Frames(600);
            Assert.Equal(2, ui.TextureCount);
            // This makes 721 undrawn frames, so the release may come anywhere from the 601st to
            // the 721st.
            Frames(121);
            Assert.Equal(1, ui.TextureCount);
            shown.SceneObject.SetActive(true);
            Frames(1);
            Assert.Equal(2, ui.TextureCount);
            Assert.True(kept!.SceneObject.ActiveInHierarchy);
        }
        finally
        {
            // The order matters: the host lets go of the renderer first, and the renderer frees
            // its graphics resources while the window's context still exists.
            host.Renderer = null;
            renderer.Dispose();
            window.Dispose();
        }
    }
}
