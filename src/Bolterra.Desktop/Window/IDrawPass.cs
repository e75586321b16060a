using Bolterra.Engine.Hosting;

namespace Bolterra.Desktop.Window;

/// <summary>One pass of the desktop renderer inside BeginDrawing/EndDrawing: the 3D world, then the UI, …
/// Passes draw in ascending <see cref="Order"/>.</summary>
public interface IDrawPass : IDisposable
{
    int Order { get; }
    void Draw(EngineHost host, int renderWidth, int renderHeight);
}
