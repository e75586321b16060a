using Bolterra.Engine.Animation;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Input;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;

namespace Bolterra.Engine.Hosting;

/// <summary>The engine host: owns the frame loop, the clocks, scenes, assets, input, the backends and one of each
/// engine system. Objects reach it through their scene; only the static facades (Time, Input, Log, Resources …) act
/// on the host that is current on the calling thread.</summary>
public class EngineHost : IDisposable
{
    [ThreadStatic] static EngineHost? _current;

    readonly List<(EngineObject Target, double At)> _destroyLater = new();
    bool _quitDelivered;
    bool _disposed;

    public EngineHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        _current = this;
        DataFolder = Options.DataFolder ?? Path.Combine(Path.GetTempPath(), "bolterra-memory");
        AssetsFolder = Options.AssetsFolder;
        Log = new LogSink(Options.LogToConsole);
        if (Options.DataFolder != null)
        {
            Directory.CreateDirectory(Options.DataFolder);
            Log.OpenFile(Path.Combine(Options.DataFolder, "log.txt"));
        }
        Time = new TimeState();
        Random = new RandomSource(Options.Seed ?? Environment.TickCount);
        Input = new InputState();
        Routines = new RoutineScheduler(Time);
        Callbacks = new CallbackRegistry();
        Scenes = new SceneLoader(this);
        Assets = new AssetRegistry(this, AssetsFolder);
        Preferences = new PreferenceStore(Options.DataFolder);
        Analytics = new AnalyticsSink(Options.DataFolder);
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;

        // In the order the frame runs them.
        Physics = new PhysicsSystem(this);
        Animation = new AnimationSystem(this);
        Ragdolls = new RagdollSystem(this);
        UI = new UISystem(this);
        Tweens = new TweenSystem(this);
        RenderWorld = new RenderWorld(this);
        Audio = new AudioSystem(this);
    }

    public static EngineHost? Current => _current;
    public static EngineHost RequireCurrent() => _current ?? throw new InvalidOperationException("No engine host is current on this thread.");

    /// <summary>Makes this host the one the static facades act on, for this thread.</summary>
    public void MakeCurrent() => _current = this;

    public HostOptions Options { get; }
    public string DataFolder { get; }
    public string AssetsFolder { get; }
    public LogSink Log { get; }
    public TimeState Time { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    internal CallbackRegistry Callbacks { get; }
    public SceneLoader Scenes { get; }
    public AssetRegistry Assets { get; }
    public PreferenceStore Preferences { get; }
    public AnalyticsSink Analytics { get; }

    public PhysicsSystem Physics { get; }
    public AnimationSystem Animation { get; }
    public RagdollSystem Ragdolls { get; }
    public UISystem UI { get; }
    public TweenSystem Tweens { get; }
    public RenderWorld RenderWorld { get; }
    public AudioSystem Audio { get; }

    public IRenderer? Renderer { get; set; }
    public IPlatformWindow? Window { get; set; }
    /// <summary>Links to another game (versus over the network); none when the build has no network backend.</summary>
    public Network.INetwork? Network { get; set; }
    /// <summary>The display's run-time settings: the backend's, or kept values without one.</summary>
    public IDisplaySettings Display
    {
        get => _display ??= new HeadlessDisplaySettings(ScreenWidth, ScreenHeight);
        set => _display = value;
    }
    IDisplaySettings? _display;

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int SleepTimeout { get; set; } = Screen.NeverSleep;
    public int FrameCount => Time.FrameCount;

    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>True once the quit has been delivered and the loop should end.</summary>
    public bool HasQuit { get; private set; }
    /// <summary>The message of the broken data that ended the run, if any.</summary>
    public string? BrokenData { get; internal set; }

    internal List<(SceneObject Object, bool WasLive)> DestroyQueue { get; } = new();
    internal List<(Component Component, bool WasLive)> ComponentDestroyQueue { get; } = new();

    /// <summary>While set, a window loop steps this host in frames of exactly this many seconds (see
    /// <see cref="FrameLoop"/>), so what runs in those frames does not depend on the machine's frame rate.</summary>
    public double? FixedFrameStep { get; set; }
    /// <summary>How many fixed frames a window loop runs per frame's worth of real time (2 plays twice as fast).</summary>
    public double FixedFrameSpeed { get; set; } = 1.0;
    /// <summary>While fixed frames run, asked before each one: false holds the frame back (a network fight waiting for
    /// the other game's commands). The window then runs a held frame instead: game time stands still, as in a pause,
    /// while input, menus and drawing go on.</summary>
    public Func<bool>? FixedFrameGate { get; set; }

    /// <summary>Raised at the start of each frame's drawing slot, before the renderer.</summary>
    public event Action? BeforeRender;

    public void RequestQuit(int exitCode)
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ExitCode = exitCode;
    }

    /// <summary>Sets the application's pause state; components hear of each change through OnApplicationPause.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        foreach (var c in LiveComponents()) Lifecycle.Safe(c, x => x.OnApplicationPause(paused));
    }

    internal void DestroyLater(EngineObject target, float seconds) => _destroyLater.Add((target, Time.Elapsed + seconds));

    /// <summary>Runs one frame whose real duration was <paramref name="realDelta"/> seconds.</summary>
    public void Step(double realDelta) => Step(realDelta, draw: true);

    /// <summary>Draws the current state again without running a frame (a window faster than the fixed frames, drawing
    /// a blend between the last two).</summary>
    public void Redraw()
    {
        if (HasQuit || Renderer == null) return;
        MakeCurrent();
        Window?.PollEvents();
        if (Window != null && Window.CloseRequested) RequestQuit(ExitCode);
        Render(Renderer);
    }

    // A frame that fails to draw is logged and the game goes on: the next frame may draw.
    void Render(IRenderer renderer)
    {
        try { renderer.Render(this); }
        catch (Exception e) { Platform.Log.Error($"Rendering failed: {e}"); }
    }

    /// <summary>Runs one frame; without <paramref name="draw"/> the renderer skips it (a catch-up frame).</summary>
    public void Step(double realDelta, bool draw) => Step(realDelta, draw, frozen: false);

    /// <summary>A frame in which game time stands still whatever the time scale (a frame held back by
    /// <see cref="FixedFrameGate"/>): real time, input, the UI and drawing go on.</summary>
    public void StepHeld(double realDelta) => Step(realDelta, draw: true, frozen: true);

    void Step(double realDelta, bool draw, bool frozen)
    {
        if (HasQuit) return;
        MakeCurrent();
        // In fixed frames, what the frame starts from is what drawing between two frames blends from.
        if (FixedFrameStep != null && Renderer != null) Guard(RenderWorld, static w => w.RememberPoses());
        else RenderWorld.ForgetPoses();
        Time.Advance(realDelta, frozen);
        Window?.PollEvents();
        if (Window != null)
        {
            ScreenWidth = Window.Width;
            ScreenHeight = Window.Height;
            if (Window.IsForeground == IsPaused) SetPaused(!Window.IsForeground);
            if (Window.CloseRequested) RequestQuit(ExitCode);
        }
        Input.Update();

        Assets.CompletePending();
        Scenes.CompletePending();
        Callbacks.RunStarts();

        while (Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                Callbacks.RunFixedUpdate();
                Guard(Physics, static p => p.Step());
            }
            finally { Time.InFixedStep = false; }
            Routines.RunFixedSlot();
        }

        Guard(UI, static ui => ui.DeliverEvents());
        Callbacks.RunUpdate();
        Guard(Animation, static a => a.WritePoses());
        Guard(Ragdolls, static r => r.Tick());
        Routines.RunFrameSlot();
        RunDestroyLater();
        Guard(Tweens, static t => t.Advance());
        Callbacks.RunLateUpdate();
        Guard(RenderWorld, static w => w.SimulateParticles());
        Guard(Audio, static a => a.SendFrame());

        BeforeRender?.Invoke();
        if (Renderer != null && draw) Render(Renderer);
        Routines.RunEndOfFrameSlot();
        ReleaseDestroyed();

        if (IsQuitting && !_quitDelivered)
        {
            _quitDelivered = true;
            foreach (var c in LiveComponents()) Lifecycle.Safe(c, x => x.OnApplicationQuit());
            Preferences.Save();
            Analytics.Flush();
            HasQuit = true;
        }
    }

    // A system that throws loses its part of this frame, not the frame. The steps are static lambdas: no allocation.
    void Guard<T>(T system, Action<T> step) where T : EngineSystem
    {
        try { step(system); }
        catch (Exception e) { Failures.Report(e, typeof(T).Name, this); }
    }

    void RunDestroyLater()
    {
        if (_destroyLater.Count == 0) return;
        for (int i = _destroyLater.Count - 1; i >= 0; i--)
        {
            var (target, at) = _destroyLater[i];
            if (Time.Elapsed < at) continue;
            _destroyLater.RemoveAt(i);
            EngineObject.Destroy(target);
        }
    }

    // What one pass releases, taken off the queues (which releasing may fill again): kept, so a frame that destroys
    // something allocates nothing for it.
    readonly List<(Component Component, bool WasLive)> _releasingComponents = new();
    readonly List<(SceneObject Object, bool WasLive)> _releasingObjects = new();

    void ReleaseDestroyed()
    {
        int guard = 0;
        while ((DestroyQueue.Count > 0 || ComponentDestroyQueue.Count > 0) && guard++ < 16)
        {
            if (ComponentDestroyQueue.Count > 0)
            {
                _releasingComponents.AddRange(ComponentDestroyQueue);
                ComponentDestroyQueue.Clear();
                foreach (var (c, _) in _releasingComponents) Lifecycle.Release(c);
                _releasingComponents.Clear();
            }
            if (DestroyQueue.Count > 0)
            {
                _releasingObjects.AddRange(DestroyQueue);
                DestroyQueue.Clear();
                foreach (var (o, _) in _releasingObjects) o.Release();
                _releasingObjects.Clear();
            }
        }
    }

    /// <summary>Every component that currently takes part in callbacks, over all loaded scenes.</summary>
    public List<Component> LiveComponents()
    {
        var result = new List<Component>();
        void Walk(SceneObject o)
        {
            if (!o.IsLive) return;
            foreach (var c in o.Components) if (c.EnabledLive && !c.IsDestroyed) result.Add(c);
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
        foreach (var r in Scenes.KeepAliveScene.Roots.ToArray()) Walk(r);
        foreach (var s in Scenes.LoadedScenes.ToArray())
            foreach (var r in s.Roots.ToArray()) Walk(r);
        return result;
    }

    /// <summary>All live objects' components of type T over loaded scenes (keep-alive scene included).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var buffer = new List<T>();
        foreach (var root in AllRoots())
        {
            root.GetComponentsInChildren(buffer, includeInactive);
            result.AddRange(buffer);
        }
        return result;
    }

    IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in Scenes.LoadedScenes.ToArray())
            foreach (var r in s.Roots.ToArray()) yield return r;
        foreach (var r in Scenes.KeepAliveScene.Roots.ToArray()) yield return r;
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Physics.Shutdown(); } catch (Exception e) { Log.Write(LogLevel.Error, e.ToString()); }
        try { Audio.Shutdown(); } catch (Exception e) { Log.Write(LogLevel.Error, e.ToString()); }
        Renderer?.Dispose();
        Window?.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}
