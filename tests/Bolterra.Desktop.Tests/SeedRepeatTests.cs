using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Bolterra.Desktop.Tests;

/// <summary>A seeded headless run repeats itself exactly, also in a process of its own: the same seed plays the same
/// fights.</summary>
public class SeedRepeatTests
{
    static async Task<string> RunProcess(int seed, double seconds)
    {
        var data = Directory.CreateTempSubdirectory("bolterra-seed-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"LICENSE\":1}");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "bolterra.dll"), "--headless", "--demo", "--seed", seed.ToString(),
                         "--quit-after", seconds.ToString(), "--data-dir", data })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); throw; }
            await output;
            Assert.True(process.ExitCode == 0, await error);
            // The wall-clock stamp of each event is the one thing a repeat may change.
            return Regex.Replace(File.ReadAllText(Path.Combine(data, "analytics.jsonl")), "\"time\":\"[^\"]*\",", "");
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public async Task Two_headless_demo_runs_with_one_seed_each_in_its_own_process_report_the_same_fights()
    {
        // Three at once: the processes differed only now and then, a few fights in.
        var runs = await Task.WhenAll(RunProcess(42, 300), RunProcess(42, 300), RunProcess(42, 300));
        Assert.True(Regex.Matches(runs[0], "\"level_finish\"").Count >= 4, runs[0]);
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
    }
}
