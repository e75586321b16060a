using System.Diagnostics;
using Bolterra.Engine.Hosting;
using FSM;
using GamePlay;

namespace Bolterra.Bench;

/// <summary>Whole demo fights with all their logic (the autopilot against the computer, headless, fixed 1/60 s
/// frames): every frame from the countdown's end to the decision measured and sorted into quiet frames (no shot, no
/// hit: jets and get-ups included), frames in which the autopilot's finger comes down (its injected touch, which a
/// player's input does not make), frames with a shot and frames with a hit.</summary>
internal static class FightFrames
{
    sealed class Kind
    {
        public readonly List<double> Ms = new();
        public readonly List<long> Bytes = new();
        public int Bullets, Hits;
        public void Add(double ms, long bytes) { Ms.Add(ms); Bytes.Add(bytes); }
    }

    public static int Run(int fights)
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-bullets-fight").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"LICENSE\": 1 }");
            using var host = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false, Seed = 11 });
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            var autopilot = DemoAutopilot.Install(host);
            GameRoot? root = null;
            GamePlayManager? Manager()
            {
                root ??= host.FindObjectOfType<Bootstrapper>()?.Root;
                return (root?.FsmManager.Fsm as GameFSM)?.CurrentState is BaseGameFSMObject fight ? fight.FightManager as GamePlayManager : null;
            }
            Console.WriteLine($"whole demo fights with their logic (headless, 1/60 s frames): fight 1 pays for first use; figures from fight 2 on");
            var seen = new HashSet<int>();
            for (int f = 1; f <= fights; f++)
            {
                if (!host.RunUntil(() => Manager() != null, 600)) { Console.Error.WriteLine($"fight {f} never began"); return 1; }
                var manager = Manager()!;
                int hits = 0;
                manager.BulletHit += (_, _, _) => hits++;
                Kind quiet = new(), touch = new(), shot = new(), hit = new();
                seen.Clear();
                int frames = 0;
                while (Manager() == manager && quiet.Ms.Count + touch.Ms.Count + shot.Ms.Count + hit.Ms.Count < 60 * 120 && frames++ < 60 * 300)
                {
                    int h0 = hits, presses = autopilot.Shots + autopilot.AimDrags;
                    bool counted = manager.IsRunning && !manager.IsDecided;
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                    int fresh = 0;
                    foreach (var b in manager.FlyingBullets) if (seen.Add(b.InstanceId)) fresh++;
                    // A bullet back in its pool may fly again: forget the ones that landed.
                    if (seen.Count > manager.FlyingBullets.Count) seen.RemoveWhere(id => !Flying(manager, id));
                    // The arena's loading, the countdown and the end's wait are not the fight's frames.
                    if (!counted) continue;
                    // The autopilot's finger coming down is the demo's own input (a new injected finger), not the game's.
                    var kind = hits > h0 ? hit : fresh > 0 ? shot : autopilot.Shots + autopilot.AimDrags > presses ? touch : quiet;
                    kind.Add(ms, bytes);
                    kind.Bullets += fresh;
                    kind.Hits += hits - h0;
                }
                Print(f, quiet, touch, shot, hit);
                if (!host.RunUntil(() => Manager() != manager, 600)) break;
            }
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    static bool Flying(GamePlayManager manager, int id)
    {
        foreach (var b in manager.FlyingBullets) if (b.InstanceId == id) return true;
        return false;
    }

    static void Print(int fight, Kind quiet, Kind touch, Kind shot, Kind hit)
    {
        int frames = quiet.Ms.Count + touch.Ms.Count + shot.Ms.Count + hit.Ms.Count;
        Console.WriteLine($"  fight {fight}: {frames} frames, {shot.Bullets + hit.Bullets} bullets fired, {hit.Hits} hits");
        Line("quiet frames", quiet);
        Line("autopilot presses", touch);
        Line("frames with a shot", shot);
        Line("frames with a hit", hit);
    }

    static void Line(string what, Kind k)
    {
        if (k.Ms.Count == 0) { Console.WriteLine($"    {what,-19} none"); return; }
        var bytes = k.Bytes.Select(b => (double)b).ToList();
        int allocating = k.Bytes.Count(b => b > 0);
        Console.WriteLine($"    {what,-19} {k.Ms.Count,5}: time median {FrameSamples.Percentile(k.Ms, 50):F3} ms p99 {FrameSamples.Percentile(k.Ms, 99):F3} ms; " +
            $"bytes median {FrameSamples.Percentile(bytes, 50):F0} B max {bytes.Max():F0} B, {allocating} frames allocated");
    }
}
