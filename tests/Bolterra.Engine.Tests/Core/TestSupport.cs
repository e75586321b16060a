/*
 * Shared helpers for the engine tests: a world that starts a headless host and loads an empty
 * scene, so that objects made afterwards have somewhere to go, and a behaviour that writes down
 * its callbacks. Tests create the world first, step its host, and dispose it at the end.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

/// <summary>A headless host with one loaded, active scene.</summary>
internal sealed class TestWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Bolterra.Engine.Scene.Scene Scene;

    public TestWorld(int seed = 1)
    {
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = seed });
        Host.Scenes.Register("Main", _ => { });
        // This load is synchronous, so the scene is ready without a step.
        Scene = Host.Scenes.LoadScene("Main");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records its callbacks into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Each recorder starts with its own list; assign one list to several to see their order
    /// relative to each other.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";

    /// <summary>
    /// With the tag "a", Update is noted as "a.Update"; without a tag, as "Update".
    /// </summary>
    void Note(string what) => Journal.Add(Tag.Length == 0 ? what : $"{Tag}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
