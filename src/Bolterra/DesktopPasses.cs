using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.UI;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;

namespace Bolterra.App;

/// <summary>The desktop renderer with its passes, in drawing order.</summary>
internal static class DesktopPasses
{
    internal static DesktopRenderer CreateRenderer(EngineHost host, GraphicsQuality.Choice graphics, UIFonts? fonts = null)
    {
        var renderer = new DesktopRenderer();
        var world = new WorldPass(graphics.Quality) { RenderScale = graphics.RenderScale };
        renderer.Add(world);
        // The UI draws over the world; its model viewports are drawn by the world pass into their textures.
        renderer.Add(new UIDrawPass(host, fonts) { ModelRenderer = world.DrawViewport });
        return renderer;
    }
}
