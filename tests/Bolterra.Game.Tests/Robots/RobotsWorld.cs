using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Common;

namespace Bolterra.Game.Tests.Robots;

/// <summary>A headless host with one loaded, active scene, for the robot tests.</summary>
internal sealed class RobotsWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Bolterra.Engine.Scene.Scene Scene;

    public RobotsWorld(int seed = 1)
    {
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = seed });
        Host.Scenes.Register("Main", _ => { });
        Scene = Host.Scenes.LoadScene("Main");
    }

    public void Dispose() => Host.Dispose();
}

