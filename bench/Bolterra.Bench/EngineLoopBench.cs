/*
 * Measures the engine's frame loop on a headless host with a fixed population of components and
 * routines. Run builds the scene, lets it settle, then passes each step to FrameSamples. The
 * result is only printed: the exit code is 0 whatever the figures.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;

namespace Bolterra.Bench;

/// <summary>The bare frame loop: many components updating and routines waiting, no spawning. Steady state should allocate nothing.</summary>
public sealed class EngineLoopBench : IBench
{
    public string Name => "loop";
    public string Description => "engine frame loop: 2000 updating components, 500 routines; time and bytes per frame";

    sealed class Spinner : Behaviour
    {
        float _angle;
        protected override void Update() { _angle += Time.DeltaTime; Transform.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(_angle, 0, 0); }
        protected override void FixedUpdate() { }
        protected override void LateUpdate() { }
    }

    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// One wait object serves every Waiter, so the endless loop creates none while it runs.
        /// </summary>
        static readonly WaitForSeconds Wait = new(0.1f);
        protected override void Start() => StartRoutine(Loop());
        System.Collections.IEnumerator Loop()
        {
            // Each cycle goes through three kinds of wait: next frame, timed and end of frame.
            while (true) { yield return null; yield return Wait; yield return WaitForEndOfFrame.Instance; }
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
        host.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var o = new SceneObject("s" + i);
                o.AddComponent<Spinner>();
                // The first 500 objects carry both components, so all 2000 have a Spinner.
                if (i < 500) o.AddComponent<Waiter>();
            }
        });
        host.Scenes.LoadScene("Bench");
        host.RunFrames(300); // warm up
        var samples = new FrameSamples();
        // The delegate for host.Step is made before Measure takes its first reading, so it is not
        // counted in the frame's bytes.
        for (int i = 0; i < frames; i++) samples.Measure(host.Step);
        samples.Print("engine loop (headless)");
        return 0;
    }
}
