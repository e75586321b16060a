/*
 * Takes two headless measurements one after the other, each in its own host with the same seed.
 * RunSweeps builds a scene with a floor, two dummies and a Sweeper, pushes the dummies over, then
 * times whole frames and, after that, batches of casts by themselves. RunScene does the same
 * timing for the development scene. Both load a scene and step it for a while before the first
 * sample, so that start-up work stays out of the figures.
 */
using Bolterra.Content.Dev;
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using PhysicsApi = Bolterra.Engine.Physics.Physics;

namespace Bolterra.Bench;

/// <summary>Physics costs: 200 sphere sweeps a frame against two ragdolled dummies, and a frame of --scene physics.</summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";
    public string Description => "200 sphere sweeps/frame vs two ragdolled dummies; a frame of --scene physics; time and bytes per frame";

    /// <summary>Sweeps from Update, as bullets do, across the space where the dummies lie.</summary>
    sealed class Sweeper : Behaviour
    {
        public int PerFrame = 200;
        public long Hits;
        Vector3[] _from = Array.Empty<Vector3>();
        Vector3[] _dir = Array.Empty<Vector3>();

        protected override void Start()
        {
            // A fixed seed gives the same origins and directions in each run, so timings from two
            // runs compare like with like.
            var rng = new System.Random(7);
            _from = new Vector3[PerFrame];
            _dir = new Vector3[PerFrame];
            for (int i = 0; i < PerFrame; i++)
            {
                _from[i] = new Vector3((float)rng.NextDouble() * 6f - 3f, 0.1f + (float)rng.NextDouble() * 1.6f, -4f);
                // Z is 1 before normalising and the sideways part at most 0.5, so a 9-unit sweep
                // from z = -4 still gets about 8 units forward, to z = 4 or so, past both dummies.
                _dir[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 0.2f - 0.1f, 1f));
            }
        }

        protected override void Update()
        {
            for (int i = 0; i < PerFrame; i++)
                Hits += PhysicsApi.SphereCastAll(_from[i], 0.05f, _dir[i], 9f).Length;
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        RunSweeps(frames);
        RunScene(frames);
        return 0;
    }

    static void RunSweeps(int frames)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
        Sweeper? sweeper = null;
        HumanoidDummy[] dummies = Array.Empty<HumanoidDummy>();
        host.Scenes.Register("Sweeps", _ =>
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            dummies = new[]
            {
                HumanoidDummy.Build("A", new Vector3(-1f, 0, 0)),
                HumanoidDummy.Build("B", new Vector3(1.2f, 0, 0.5f)),
            };
            foreach (var d in dummies) d.Ragdoll.BlendBackOnTimeEnd = false;
            sweeper = new SceneObject("Sweeper").AddComponent<Sweeper>();
        });
        host.Scenes.LoadScene("Sweeps");
        // The scene callback fills dummies and sweeper, so the scene has to be loaded before the
        // code below uses them.
        host.RunFrames(10);
        foreach (var d in dummies) d.Ragdoll.StartRagdoll(new[] { (int)BodyPartId.Chest }, new Vector3(0, 0, 120));
        host.RunFrames(300); // falling, then at rest
        var samples = new FrameSamples();
        // The sweeper has been adding hits since the warm-up frames, so only the difference from
        // this count belongs to the measured ones.
        long hitsBefore = sweeper!.Hits;
        for (int i = 0; i < frames; i++) samples.Measure(host.Step);
        samples.Print("200 sphere sweeps per frame against two ragdolled dummies (headless)");
        Console.WriteLine($"  hits per frame   {(sweeper.Hits - hitsBefore) / (double)frames:F1}");

        // The sweeps alone, without the rest of the frame.
        var only = new FrameSamples();
        var from = new Vector3(0, 0.3f, -4f);
        for (int i = 0; i < 500; i++)
            only.Measure(() =>
            {
                // Lays the casts out as 10 rows of 20: k = 45 gives column 5 and row 2, so x =
                // -1.5 and y = 0.3 + 0.3 = 0.6.
                for (int k = 0; k < 200; k++) PhysicsApi.SphereCastAll(from + new Vector3((k % 20) * 0.3f - 3f, (k / 20) * 0.15f, 0), 0.05f, Vector3.UnitZ, 9f);
            });
        only.Print("  200 sweeps alone");
    }

    static void RunScene(int frames)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
        var scene = new PhysicsDevScene();
        host.Scenes.Register(scene.Name, scene.Install(host));
        host.Scenes.LoadScene(scene.Name);
        host.RunFrames(60 * 20); // every ball spawned, a whole cycle played
        var samples = new FrameSamples();
        for (int i = 0; i < frames; i++) samples.Measure(host.Step);
        samples.Print("a frame of --scene physics (headless, simulation and animation only)");
    }
}
