/*
 * Plays demo duels back to back in one headless host and samples scene objects and managed memory
 * after each, so that whatever a duel leaves behind adds up and shows. RunUntil polls MenuEntries,
 * which counts arrivals at the main menu; the first arrival is the starting point and each later
 * one ends a duel. LiveObjects and Dump walk the same scene trees, one for a total and the other
 * for counts by name. The log is disposed before its errors are counted, and the data folder is
 * deleted at the end.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Bench;

/// <summary>Demo duels back to back in the headless host: live objects and managed memory after each one should not grow.</summary>
public sealed class SoakBench : IBench
{
    public string Name => "soak";
    public string Description => "N demo duels in a row (default 100): live objects and managed memory after each";

    public int Run(string[] args)
    {
        int duels = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 100;
        var dir = Directory.CreateTempSubdirectory("bolterra-soak").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"LICENSE\": 1 }");
            using var host = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false, Seed = 7 });
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            DemoAutopilot.Install(host);

            // A duel ends when the menu's scene loads again.
            int menuLoads = 0;
            bool menuWasLoaded = false;
            // Counts only the change from not loaded to loaded, so a menu that stays open over
            // many polls counts once. It has to be polled while the menu is gone, or the next
            // arrival would look like the same visit.
            int MenuEntries()
            {
                bool loaded = host.Scenes.GetSceneByName("MainMenu") != null;
                if (loaded && !menuWasLoaded) menuLoads++;
                menuWasLoaded = loaded;
                return menuLoads;
            }
            if (!host.RunUntil(() => MenuEntries() >= 1, 60)) { Console.Error.WriteLine("the main menu never opened"); return 1; }

            var samples = new List<(int Objects, long Bytes, double Seconds)>();
            double start = host.Time.UnscaledElapsed;
            for (int d = 1; d <= duels; d++)
            {
                // The opening menu was entry 1, so duel 1 ends at entry 2 and duel d at entry d +
                // 1. The count runs on through all duels and is not reset.
                if (!host.RunUntil(() => MenuEntries() >= d + 1, 600))
                {
                    Console.Error.WriteLine($"duel {d} did not end within 10 simulated minutes");
                    return 1;
                }
                host.RunFrames(30); // let the menu scene settle
                // A full collection first, so the figure shows what is still reachable and not
                // garbage that happens to be waiting.
                long bytes = GC.GetTotalMemory(forceFullCollection: true);
                samples.Add((LiveObjects(host), bytes, host.Time.UnscaledElapsed - start));
                // With --dump, the listings after duel 2 and after the last one can be compared
                // name by name to see what grew.
                if (args.Contains("--dump") && (d == 2 || d == duels)) Dump(host);
                if (d == 1 || d % 10 == 0)
                {
                    var physics = host.Physics;
                    var tweens = host.Tweens;
                    Console.WriteLine($"  after duel {d,3}: {samples[^1].Objects,5} live objects, {bytes / 1024.0 / 1024.0,7:F1} MB managed, " +
                        $"{physics.BodyCount} bodies, {physics.ColliderCount} colliders, {tweens.ActiveCount} tweens, " +
                        $"{host.Routines.RunningCount} routines, {samples[^1].Seconds,7:F0} s simulated");
                    var rw = host.RenderWorld;
                    var ui = host.UI;
                    var au = host.Audio;
                    Console.WriteLine($"      renderers {rw.MeshRenderers.Count}, particles {rw.ParticleSystems.Count}, cameras {rw.Cameras.Count}, canvases {ui.Canvases.Count}, playing {au.PlayingCount}, groups {au.GroupSlotCount}");
                }
            }
            // Index 2 is the third duel, which leaves growth during the first two out of the
            // comparison. With only two duels it falls back to index 1, so first and last are the
            // same sample.
            var first = samples[Math.Min(2, samples.Count - 1)];
            var last = samples[^1];
            Console.WriteLine($"{duels} demo duels: live objects {first.Objects} → {last.Objects}, managed memory {first.Bytes / 1048576.0:F1} → {last.Bytes / 1048576.0:F1} MB (from duel 3 on)");
            host.Log.Dispose();
            int errors = File.ReadLines(Path.Combine(dir, "log.txt")).Count(l => l.StartsWith("[error]", StringComparison.Ordinal));
            Console.WriteLine($"  errors logged: {errors}");
            Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}");
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Which objects there are, by scene and name, to find what grows.</summary>
    static void Dump(EngineHost host)
    {
        var names = new Dictionary<string, int>();
        void Walk(string scene, SceneObject o, string path)
        {
            var key = scene + ": " + path;
            names[key] = names.GetValueOrDefault(key) + 1;
            // The path stops growing at two levels, so deeper objects are counted under their
            // ancestor: a root A with child B and grandchild C gives "A" 1 and "A/B" 2. This keeps
            // the listing short while the counts still add up to all objects.
            foreach (var c in o.Transform.Children) Walk(scene, c.SceneObject, path.Count(ch => ch == '/') < 1 ? path + "/" + c.SceneObject.Name : path);
        }
        foreach (var s in host.Scenes.LoadedScenes) foreach (var r in s.GetRootObjects()) Walk(s.Name, r, r.Name);
        // Objects in the keep-alive scene outlive scene changes and are walked separately, here
        // and in LiveObjects, so that both cover the same set.
        foreach (var r in host.Scenes.KeepAliveScene.GetRootObjects()) Walk("keep-alive", r, r.Name);
        foreach (var (k, v) in names.OrderBy(p => p.Key)) Console.WriteLine($"    {v,4} {k}");
    }

    static int LiveObjects(EngineHost host)
    {
        int count = 0;
        void Walk(SceneObject o)
        {
            count++;
            foreach (var c in o.Transform.Children) Walk(c.SceneObject);
        }
        foreach (var s in host.Scenes.LoadedScenes) foreach (var r in s.GetRootObjects()) Walk(r);
        foreach (var r in host.Scenes.KeepAliveScene.GetRootObjects()) Walk(r);
        return count;
    }
}
