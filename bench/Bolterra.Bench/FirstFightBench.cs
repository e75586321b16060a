using System.Diagnostics;
using System.Runtime;
using Bolterra.Engine.Hosting;

namespace Bolterra.Bench;

/// <summary>The simulation's frames in the process's first demo fights (headless, fixed 1/60 s steps): the first
/// fight pays for compiling the code it runs, later ones do not. Run it under different runtime settings
/// (DOTNET_TieredCompilation=0, DOTNET_TieredPGO=0, DOTNET_ReadyToRun=0, …) to compare.</summary>
public sealed class FirstFightBench : IBench
{
    public string Name => "first-fight";
    public string Description => "simulation time per frame in the first demo fights of a fresh process: median, p99, max [fights] [--warm-up]";

    public int Run(string[] args)
    {
        int fights = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3;
        bool warmUp = args.Contains("--warm-up");
        if (warmUp)
        {
            // As the window's start does: the hidden game plays while the loader shows; the player's first fight
            // comes seconds later (the loader's second, the menu, the arena's camera flight and countdown).
            WarmUp.Start().Join();
            Console.WriteLine($"first-fight: the hidden warm-up game took {WarmUp.LastSeconds:F2} s");
        }
        var dir = Directory.CreateTempSubdirectory("bolterra-first-fight").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"LICENSE\": 1 }");
            var start = Stopwatch.StartNew();
            using var host = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false, Seed = 7 });
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            DemoAutopilot.Install(host);
            bool InFight() => host.Scenes.ActiveScene?.Name.StartsWith("scene_", StringComparison.Ordinal) == true;
            Console.WriteLine($"first-fight: tiered compilation {(Env("DOTNET_TieredCompilation") is "default" ? AppContext.GetData("System.Runtime.TieredCompilation")?.ToString() ?? "default" : Env("DOTNET_TieredCompilation"))}, tiered PGO {Env("DOTNET_TieredPGO")}, " +
                $"ready-to-run {Env("DOTNET_ReadyToRun")}, server GC {GCSettings.IsServerGC}");
            for (int f = 1; f <= fights; f++)
            {
                if (!host.RunUntil(InFight, 600)) { Console.Error.WriteLine($"fight {f} never began"); return 1; }
                var ms = new List<double>();
                while (InFight() && ms.Count < 60 * 60)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                Console.WriteLine($"  fight {f}: {ms.Count} frames, median {FrameSamples.Percentile(ms, 50):F3} ms, p99 {FrameSamples.Percentile(ms, 99):F3} ms, " +
                    $"max {ms.Max():F1} ms, frames over 1 ms: {ms.Count(m => m > 1)}  ({start.Elapsed.TotalSeconds:F1} s since start)");
                if (!host.RunUntil(() => !InFight(), 600)) break;
            }
            Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}");
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "default";
}
