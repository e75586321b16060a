using Bolterra.App;

namespace Bolterra.Desktop.Tests;

/// <summary>Fights played by the real window loop, at whatever uneven frame times this machine's renderer gives, replay
/// headless to the same hash at every second.</summary>
[Collection("Window")]
public class WindowReplayTests
{
    [Fact]
    public void Demo_fights_in_the_window_replay_headless_with_every_hash_matching()
    {
        var data = Path.Combine(Path.GetTempPath(), "bolterra-window-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var err = new StringWriter();
            var game = new GameEntry(GameSetup.Install, GameSetup.FirstScene, host => DemoAutopilot.Install(host), GamePlay.ReplayLauncher.Start);
            int code = GameRunner.Run(new[] { "--demo", "--seed", "8", "--quit-after", "35", "--quality", "low", "--data-dir", data }, game, TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            var files = GamePlay.ReplayStore.List(data);
            Assert.NotEmpty(files);
            foreach (var file in files.Take(2))
            {
                var recording = GamePlay.ReplayFile.Load(file, GamePlay.GamePlayManager.GameVersion);
                var again = Path.Combine(data, "again-" + Path.GetFileNameWithoutExtension(file));
                // Agreed before: the replay waits for the main menu, which the agreement would keep waiting.
                Directory.CreateDirectory(again);
                File.WriteAllText(Path.Combine(again, "preferences.json"), "{ \"LICENSE\": 1 }");
                err = new StringWriter();
                code = GameRunner.Run(new[] { "--headless", "--replay", file, "--quit-after", (recording.LastTick / 60.0 + 12).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--data-dir", again }, game, TextWriter.Null, err);
                Assert.True(code == 0, err.ToString());
                var log = File.ReadAllText(Path.Combine(again, "log.txt"));
                Assert.DoesNotContain("no longer matches", log);
                Assert.Contains($"Replay played to its end: {recording.LastTick / 60} s, {recording.Hashes.Count} hashes matched", log);
            }

            // A screenshot at a tick of the fight on screen: the window holds the fight there, draws it, saves it, quits.
            var shotRun = Path.Combine(data, "shot");
            Directory.CreateDirectory(shotRun);
            File.WriteAllText(Path.Combine(shotRun, "preferences.json"), "{ \"LICENSE\": 1 }");
            var shot = Path.Combine(shotRun, "tick.png");
            err = new StringWriter();
            code = GameRunner.Run(new[] { "--replay", files[0], "--screenshot", shot, "--screenshot-at-tick", "300", "--quality", "low", "--data-dir", shotRun },
                game with { FightTick = GamePlay.FightTicks.Current }, TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            Assert.True(new FileInfo(shot).Length > 0);
            Assert.Contains($"Screenshot at fight tick 300: {shot}", File.ReadAllText(Path.Combine(shotRun, "log.txt")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
