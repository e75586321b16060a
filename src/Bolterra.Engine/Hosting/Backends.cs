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

/// <summary>A part of the engine that works at fixed points of the frame (physics, UI events, animation, tweens).</summary>
public abstract class EngineSystem
{
    protected internal EngineHost Host { get; internal set; } = null!;
    /// <summary>Lower runs first within a slot.</summary>
    public virtual int Order => 0;
    protected internal virtual void OnFrameStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnUiEvents() { }
    protected internal virtual void OnAfterUpdate() { }
    protected internal virtual void OnTweens() { }
    protected internal virtual void OnAfterLateUpdate() { }
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnShutdown() { }
}
