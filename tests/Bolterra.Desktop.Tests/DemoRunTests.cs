/*
 * Plays a headless demo with a fixed seed through GameRunner.Run, then judges it by the exit code
 * and by what it left in its data folder, the analytics and the save.
 */
using Bolterra.App;

namespace Bolterra.Desktop.Tests;

/// <summary>The program's own loop with --demo: the autopilot plays whole duels and the run ends on time.</summary>
[Collection("Window")]
public class DemoRunTests
{
    [Fact]
    public void A_headless_demo_run_plays_duels_and_quits_after_its_time()
    {
        var data = Path.Combine(Path.GetTempPath(), "bolterra-demo-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var err = new StringWriter();
            var game = new GameEntry(GameSetup.Install, GameSetup.FirstScene, host => DemoAutopilot.Install(host));
            int code = GameRunner.Run(new[] { "--headless", "--demo", "--seed", "5", "--quit-after", "70", "--data-dir", data }, game, TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
            // A finished level must be recorded within the 70 seconds, so an autopilot that starts
            // a fight and gets stuck fails here.
            Assert.Contains("\"level_finish\"", analytics);
            Assert.True(File.Exists(Path.Combine(data, "save")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
