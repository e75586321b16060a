/*
 * Builds a headless host for one test, captures its log and disposes both when the test ends.
 * TestWorld loads an empty scene for tests that make their own objects, while GameWorld runs the
 * game's set-up and loads its first scene.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;

namespace Bolterra.Game.Tests.Spine;

/// <summary>A headless host with the game's assets and one loaded first scene, its log captured.</summary>
internal sealed class TestWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;

    public TestWorld(double frameStep = 1.0 / 60.0, bool loadFirstScene = true, string? dataFolder = null)
    {
        Host = new HeadlessHost(new HostOptions
        {
            LogToConsole = false,
            Seed = 1,
            FrameStep = frameStep,
            DataFolder = dataFolder,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        // Capture starts before the scene loads, so messages from loading can be asserted.
        Log = Bolterra.Engine.Platform.Log.Capture();
        if (loadFirstScene)
        {
            Host.Scenes.Register("First", _ => { });
            Host.Scenes.LoadScene("First");
        }
    }

    public void Dispose()
    {
        // Released in reverse order of creation, the log capture before the host.
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>A host running the whole game start-up: the set-up, then the first scene.</summary>
internal sealed class GameWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;

    public GameWorld(string? dataFolder = null)
    {
        Host = new HeadlessHost(new HostOptions
        {
            LogToConsole = false,
            Seed = 1,
            DataFolder = dataFolder,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        // Capture starts ahead of Install, so the set-up's messages are in Log too.
        Log = Bolterra.Engine.Platform.Log.Capture();
        GameSetup.Install(Host);
        Host.Scenes.LoadScene(GameSetup.FirstScene);
    }

    /// <summary>
    /// Searched for anew on each access; it is null, despite the declared type, when no scene
    /// object carries one.
    /// </summary>
    public Bootstrapper Bootstrapper => Host.FindObjectOfType<Bootstrapper>()!;
    public GameRoot Root => Bootstrapper.Root!;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
