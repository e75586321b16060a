using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;

namespace Bolterra.App;

/// <summary>The desktop renderer with its passes, in drawing order.</summary>
internal static class DesktopPasses
{
    internal static DesktopRenderer CreateRenderer(EngineHost host, RenderQuality quality)
    {
        var renderer = new DesktopRenderer();
        renderer.Add(new WorldPass(quality));
        return renderer;
    }
}
