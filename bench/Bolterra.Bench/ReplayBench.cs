/*
 * Plays demo fights on autopilot in a headless host whose data folder is temporary, and watches
 * that folder for new replay files. Each file found gives a size, a last tick and a command count;
 * along the way the state hash is timed once per fight manager. Afterwards, Record is timed alone
 * on an empty recording, and Synthetic builds a file of the densest input for comparison. The
 * folder is deleted in the finally block, whether or not the run succeeded.
 */
using System.Diagnostics;
using Bolterra.Engine.Hosting;
using GamePlay;

namespace Bolterra.Bench;

/// <summary>What recording a fight costs: the size of its replay file, and per fight tick the bytes and time that
/// keeping its commands and its hash take.</summary>
public sealed class ReplayBench : IBench
{
    public string Name => "replay";
    public string Description => "N demo fights (default 8): replay file size per fight and for 60 s, recording bytes and time per tick";

    public int Run(string[] args)
    {
        int fights = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 8;
        var dir = Directory.CreateTempSubdirectory("bolterra-replay").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"LICENSE\": 1 }");
            using var host = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false, Seed = 11 });
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            DemoAutopilot.Install(host);

            var sizes = new List<(int Bytes, int Ticks, int Commands)>();
            var hashTimes = new List<double>();
            GamePlayManager? seen = null;
            int guard = 0;
            // The guard allows 200 × 60 steps per requested fight, 96,000 for the default 8, so
            // the loop ends even if no replay ever appears. Fights gathered by then are still
            // reported.
            while (sizes.Count < fights && guard++ < fights * 200 * 60)
            {
                host.Step();
                var m = FindManager(host);
                // Remembering the manager in seen keeps the hash from being timed again if the
                // clock still shows tick 600 on a later step.
                if (m != null && m != seen && m.Clock.Tick == 600)
                {
                    // Mid-fight: what one hash of the whole state costs.
                    seen = m;
                    var sw = Stopwatch.StartNew();
                    const int reps = 2000;
                    ulong sink = 0;
                    // Folding each hash into sink, which is kept alive below, gives the results a
                    // use, so the JIT cannot drop the calls as dead code.
                    for (int i = 0; i < reps; i++) sink ^= m.StateHash();
                    // Milliseconds times 1000 are microseconds: 4 ms for 2000 calls is 2 µs each.
                    hashTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / reps);
                    GC.KeepAlive(sink);
                }
                var files = ReplayStore.List(dir);
                if (files.Count > sizes.Count || (files.Count == ReplayStore.Keep && sizes.Count >= ReplayStore.Keep))
                {
                    var newest = files[0];
                    var rec = ReplayFile.Load(newest, null);
                    sizes.Add(((int)new FileInfo(newest).Length, rec.LastTick, rec.Commands.Count));
                }
            }
            if (sizes.Count == 0) { Console.Error.WriteLine("no fight was recorded"); return 1; }

            Console.WriteLine($"{sizes.Count} demo fights recorded (seed 11):");
            foreach (var (bytes, ticks, commands) in sizes)
                Console.WriteLine($"  {ticks / 60.0,6:F1} s, {commands,4} commands: {bytes,6} B ({bytes / (ticks / 60.0):F1} B/s)");
            // Divides total bytes by total seconds, so long fights weigh more. With 600 B over 30
            // s and 900 B over 90 s the result is 1500 / 120 = 12.5 B/s, not 15, the mean of the
            // two rates.
            double perSecond = sizes.Sum(s => (double)s.Bytes) / sizes.Sum(s => s.Ticks / 60.0);
            Console.WriteLine($"  a 60 s demo fight: ~{perSecond * 60 / 1024:F1} KB ({perSecond:F1} B per fight second, header included)");
            Console.WriteLine($"  the busiest possible 60 s (an aim command every tick, a shot every 30): {Synthetic().Length / 1024.0:F1} KB");

            // Keeping the commands: a tick's command appended, as the fight does, over 60 s of the busiest input.
            var rec60 = new FightRecording();
            // Read after rec60 is created, so the empty recording itself is not counted. The
            // counter covers the current thread only, which leaves out allocations made by others.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.StartNew();
            const int ticks60 = 3600;
            for (int i = 1; i <= ticks60; i++)
                rec60.Record(new FightCommand { Tick = i, Aim = 0.5f, Flags = i % 30 == 0 ? FightCommand.Fire : (byte)0 });
            double recordNs = t.Elapsed.TotalMilliseconds * 1e6 / ticks60;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Takes the middle of the sorted times, the upper one for an even count (index 4 of
            // 8), so one slow outlier does not shift it. NaN is printed if no fight was sampled.
            double hashUs = hashTimes.Count > 0 ? hashTimes.OrderBy(x => x).ElementAt(hashTimes.Count / 2) : double.NaN;
            Console.WriteLine($"  recording per tick: {recordNs:F0} ns and {allocated / (double)ticks60:F1} B for the command (list growth, amortised);");
            Console.WriteLine($"  the state hash: median {hashUs:F1} µs once a second = {hashUs / 60:F2} µs per tick");
            Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}");
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    static GamePlayManager? FindManager(EngineHost host)
    {
        // Null whenever a link in the chain is missing or of another type, as when the current
        // state is no BaseGameFSMObject; the caller polls each step and simply tries again.
        var root = host.FindObjectOfType<Bootstrapper>()?.Root;
        return (root?.FsmManager.Fsm as FSM.GameFSM)?.CurrentState is FSM.BaseGameFSMObject f ? f.FightManager as GamePlayManager : null;
    }

    static byte[] Synthetic()
    {
        var r = new FightRecording
        {
            GameVersion = GamePlayManager.GameVersion, LocationName = "scene_001",
            Fighters = new[]
            {
                new FighterSetup("1", "Player", TypeOfPlayer.Self, "WeaponBlaster", "RobotTitan", 1000, false, new[] { (Bolterra.Engine.Ragdoll.BodyPartId.Head, 100f) }),
                new FighterSetup("2", "Bot", TypeOfPlayer.Bot, "WeaponRepeater", "RobotScout", 1000, false, new[] { (Bolterra.Engine.Ragdoll.BodyPartId.Head, 100f) }),
            },
            LastTick = 3600,
        };
        // Ticks 1 to 3600 each carry an aim, and every 30th also fires, which makes 120 shots. The
        // 60 hashes added next match one per second.
        for (int i = 1; i <= 3600; i++) r.Record(new FightCommand { Tick = i, Aim = 0.37f, Flags = i % 30 == 0 ? FightCommand.Fire : (byte)0 });
        for (int i = 0; i < 60; i++) r.Hashes.Add((ulong)i * 0x9E3779B97F4A7C15UL);
        return ReplayFile.Write(r);
    }
}
