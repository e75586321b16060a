using Bolterra.Engine.Hosting;

namespace Bolterra.Desktop.Window;

/// <summary>One pass of the desktop renderer inside BeginDrawing/EndDrawing: the 3D world, then the UI, …
/// Passes draw in ascending <see cref="Order"/>.</summary>
public interface IDrawPass : IDisposable
{
    int Order { get; }
    void Draw(EngineHost host, int renderWidth, int renderHeight);

    /// <summary>Whether this pass will cover every pixel of the window this frame, so the window need not be cleared.</summary>
    bool CoversScreen(EngineHost host) => false;
}
