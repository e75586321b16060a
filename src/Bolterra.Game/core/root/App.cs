using Bolterra.Engine.Scene;

namespace Common;

/// <summary>The application's quit and pause notifications as events.</summary>
public interface IApplication
{
    event EventHandler? ApplicationQuit;
    /// <summary>Object1 is true when the application is paused, false when it resumes.</summary>
    event EventHandler<EventArgsGeneric<bool>>? ApplicationPause;
}

/// <summary>Turns the engine's quit and pause callbacks into events for the saving and analytics services.</summary>
public class App : Behaviour, IApplication
{
    public event EventHandler? ApplicationQuit;
    public event EventHandler<EventArgsGeneric<bool>>? ApplicationPause;

    protected override void OnApplicationQuit() => ApplicationQuit?.Invoke(this, EventArgs.Empty);

    // Every notification gets its own argument object: a handler may keep it.
    protected override void OnApplicationPause(bool paused) => ApplicationPause?.Invoke(this, new EventArgsGeneric<bool>(paused));
}
