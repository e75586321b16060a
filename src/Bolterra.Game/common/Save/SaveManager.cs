namespace Common;

/// <summary>Decides when persistent state is written: it raises <see cref="Saving"/> and lets the owners write.</summary>
public interface ISaveManager
{
    event Action? Saving;
    /// <summary>Starts periodic saving; called once, after the profile has been loaded.</summary>
    void Initialize();
}

/// <summary>Something that writes persistent state and reads it back; each call reports its end through the callback.</summary>
public interface IStorage
{
    void Load(Action? callback);
    void Save(Action? callback);
}

/// <summary>Raises Saving when the application pauses or resumes, when it quits, and, once initialised, at the first
/// timers tick and then every <see cref="SaveInterval"/> seconds of game time.</summary>
public class SaveManager : ISaveManager
{
    public const double SaveInterval = 300.0;

    public event Action? Saving;

    readonly ITimersManager<TimerType> _timersManager;
    Timer? _timer;

    public SaveManager(ITimersManager<TimerType> timersManager, IApplication application)
    {
        _timersManager = timersManager;
        application.ApplicationPause += OnApplicationPause;
        application.ApplicationQuit += OnApplicationQuit;
    }

    public void Initialize()
    {
        _timer = new Timer(SaveInterval, TimerType.SaveUser, 0, removable: true) { AutoReset = true };
        _timer.Elapsed += OnTimerElapsed;
        _timersManager.AddTimer(_timer);
        _timer.Start();
    }

    void OnTimerElapsed(object? sender, EventArgsGeneric<float> e) => OnSaving();

    // Both directions save: going to the background and coming back.
    void OnApplicationPause(object? sender, EventArgsGeneric<bool> e) => OnSaving();

    void OnApplicationQuit(object? sender, EventArgs e) => OnSaving();

    protected virtual void OnSaving() => Saving?.Invoke();
}

/// <summary>Starts periodic saving from a command sequence.</summary>
public class InitAutoSaveUser : Command
{
    readonly ISaveManager _saveManager;

    public InitAutoSaveUser(ISaveManager saveManager) { _saveManager = saveManager; }

    public override void Do(params object[]? args)
    {
        _saveManager.Initialize();
        OnDone();
    }
}
