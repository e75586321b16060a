using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.UI;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;

namespace Bolterra.App;

/// <summary>The desktop renderer with its passes, in drawing order.</summary>
internal static class DesktopPasses
{
    /// <param name="frameLate">Show the 3D view drawn the frame before: on a software renderer the frame then does not
    /// wait for the view's rasterising, which pays; a GPU already works apart from the CPU, so there it would only add a
    /// frame of delay.</param>
    internal static DesktopRenderer CreateRenderer(EngineHost host, GraphicsQuality.Choice graphics, UIFonts? fonts = null, bool frameLate = false)
    {
        var renderer = new DesktopRenderer();
        var world = new WorldPass(graphics.Quality) { RenderScale = graphics.RenderScale, PresentPreviousFrame = frameLate };
        renderer.Add(world);
        // The UI draws over the world; its model viewports are drawn by the world pass into their textures.
        renderer.Add(new UIDrawPass(host, fonts) { ModelRenderer = world.DrawViewport });
        return renderer;
    }
}
