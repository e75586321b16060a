namespace Bolterra.Engine.Hosting;

/// <summary>A window (or none): its events, size and presentation.</summary>
public interface IPlatformWindow : IDisposable
{
    /// <summary>Pumps the window's events; called at the start of every frame.</summary>
    void PollEvents();
    bool CloseRequested { get; }
    /// <summary>False while the window has lost focus or is minimised: the application's pause.</summary>
    bool IsForeground { get; }
    int Width { get; }
    int Height { get; }
}

/// <summary>Draws the host's scenes once per frame, in the frame's drawing slot.</summary>
public interface IRenderer : IDisposable
{
    void Render(EngineHost host);
    /// <summary>Asks for a PNG of the next frame once it is fully drawn; false when screenshots are not possible.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A part of the engine that works at a fixed point of the frame. The host makes one of each in its
/// constructor and calls it by name from its step.</summary>
public abstract class EngineSystem
{
    protected EngineSystem(EngineHost host) => Host = host;
    protected internal EngineHost Host { get; }
}
