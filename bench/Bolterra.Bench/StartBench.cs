using System.Diagnostics;

namespace Bolterra.Bench;

/// <summary>Starts the game in a window again and again, each time with a fresh data folder whose agreement is
/// accepted, and times its log lines from the moment the process is started: the window open, the loader, the
/// "MainMenu" state, the main menu window built, and its first frame drawn (from then on it takes clicks). With --vs=APP a second
/// build takes turns with the first, run by run, so the machine's load weighs on both alike.</summary>
public sealed class StartBench : IBench
{
    public string Name => "start";
    public string Description => "process start to the loader, the \"MainMenu\" state and the built main menu, in a window: medians [runs] [--app=DLL] [--vs=DLL]";

    static readonly (string Label, string Line)[] Marks =
    {
        ("window open", "[info] Graphics:"),
        ("loader state", "CurrentState == LoadingFSMObject"),
        ("\"MainMenu\" state", "new MainMenu"),
        ("main menu built", "[info] RB "),
        ("main menu shown", "[info] " + Bolterra.UI.View.UIMainMenuView.ShownLine),
    };

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 7;
        string app = Arg(args, "--app=") ?? Path.Combine(AppContext.BaseDirectory, "bolterra.dll");
        string? vs = Arg(args, "--vs=");
        if (Environment.GetEnvironmentVariable("DISPLAY") == null)
        {
            Console.Error.WriteLine("start: needs a display: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench/Bolterra.Bench -- start");
            return 2;
        }
        var apps = vs == null ? new[] { app } : new[] { app, vs };
        var times = apps.Select(_ => Marks.Select(_ => new List<double>()).ToArray()).ToArray();
        for (int r = 0; r < runs; r++)
            for (int a = 0; a < apps.Length; a++)
                if (!Once(apps[a], times[a])) return 1;
        for (int a = 0; a < apps.Length; a++)
        {
            Console.WriteLine($"start: {apps[a]}, {runs} runs, 1920x1080 window, ms from the process's start (median, min-max)");
            for (int m = 0; m < Marks.Length; m++)
            {
                var t = times[a][m];
                if (t.Count == 0) { Console.WriteLine($"  {Marks[m].Label,-18}   (not logged by this build)"); continue; }
                Console.WriteLine($"  {Marks[m].Label,-18} {FrameSamples.Percentile(t, 50),6:F0} ms   ({t.Min():F0}-{t.Max():F0})");
            }
        }
        if (apps.Length == 2)
            foreach (int m in new[] { 2, 4 })
                if (times[0][m].Count > 0 && times[1][m].Count > 0)
                    Console.WriteLine($"  ratio of the {Marks[m].Label}, first/second: {FrameSamples.Percentile(times[0][m], 50) / FrameSamples.Percentile(times[1][m], 50):F3}");
        Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        return 0;
    }

    static string? Arg(string[] args, string prefix) =>
        args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];

    static bool Once(string app, List<double>[] times)
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-start").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"LICENSE\": 1 }");
            bool dll = app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var info = new ProcessStartInfo(dll ? "dotnet" : app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (dll) info.ArgumentList.Add(app);
            foreach (var a in new[] { "--data-dir", dir, "--width", "1920", "--height", "1080", "--quit-after", "2.5" }) info.ArgumentList.Add(a);
            var seen = new double[Marks.Length];
            Array.Fill(seen, double.NaN);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
                for (int m = 0; m < Marks.Length; m++)
                    if (double.IsNaN(seen[m]) && line.Contains(Marks[m].Line, StringComparison.Ordinal)) seen[m] = clock.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            for (int m = 0; m < Marks.Length; m++)
            {
                // A build from before the last mark existed is still compared on the others.
                if (double.IsNaN(seen[m]) && m == Marks.Length - 1) continue;
                if (double.IsNaN(seen[m])) { Console.Error.WriteLine($"start: {app} never logged \"{Marks[m].Line}\" (exit code {p.ExitCode})"); return false; }
                times[m].Add(seen[m]);
            }
            return true;
        }
        finally { Directory.Delete(dir, true); }
    }
}
