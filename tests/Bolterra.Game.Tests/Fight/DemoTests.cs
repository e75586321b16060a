using System.Text.Json;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Profile;
using FSM;

namespace Bolterra.Game.Tests.Fight;

[Collection("Statics")]
public class DemoTests
{
    [Fact]
    public void The_autopilot_accepts_the_agreement_and_plays_duel_after_duel_through_the_buttons_and_pads()
    {
        var data = Path.Combine(Path.GetTempPath(), "bolterra-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                LogToConsole = false, Seed = 11, DataFolder = data, ScreenWidth = 1280, ScreenHeight = 720,
                AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            });
            using var log = Log.Capture();
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            var pilot = DemoAutopilot.Install(host);
            host.Step();
            var root = host.FindObjectOfType<Bootstrapper>()!.Root!;
            var inventory = root.UserProfile.Inventory.Inventory;
            int money = inventory.GetConsumableCount(Economy.SoftMoney);
            var finished = new List<string>();
            root.Dispatcher.Register<Bolterra.Analytics.LevelFinishedEvent>(e => finished.Add((string)e.Data["result"]));
            var fsm = (GameFSM)root.FsmManager.Fsm;

            Assert.True(host.RunUntil(() => finished.Count >= 2 && fsm.CurrentState is MainMenuFSMObject, 400),
                $"finished {finished.Count}, state {fsm.CurrentState?.GetType().Name}, clicks {pilot.Clicks}, shots {pilot.Shots}");
            Assert.True(pilot.Shots > 0 && pilot.AimDrags > 0);
            Assert.Equal(2, inventory.GetConsumableCount(BaseGameFSMObject.MatchesCount));
            Assert.True(inventory.GetConsumableCount(Economy.SoftMoney) >= money + 50);
            Assert.Equal(finished.Count(r => r == "win"), inventory.GetConsumableCount(Economy.Star));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
            host.Analytics.Flush();
            var events = File.ReadAllLines(Path.Combine(data, AnalyticsSink.FileName))
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
            Assert.Equal(new[] { "level_start", "level_finish", "level_start", "level_finish" }, events.Take(4));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void With_the_tournament_open_the_autopilot_plays_a_duel_then_a_whole_tournament_through_its_lobbies()
    {
        var data = Path.Combine(Path.GetTempPath(), "bolterra-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                LogToConsole = false, Seed = 12, DataFolder = data, ScreenWidth = 1280, ScreenHeight = 720,
                AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            });
            using var log = Log.Capture();
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            var pilot = DemoAutopilot.Install(host);
            host.Step();
            var root = host.FindObjectOfType<Bootstrapper>()!.Root!;
            var inventory = root.UserProfile.Inventory.Inventory;
            inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>("GameModeTournament", 1) });
            var finished = new List<(string Type, int Progress)>();
            root.Dispatcher.Register<Bolterra.Analytics.LevelFinishedEvent>(e => finished.Add(((string)e.Data["matchType"], (int)e.Data["progress"])));
            var fsm = (GameFSM)root.FsmManager.Fsm;
            bool TournamentOver() => finished.Any(f => f.Type == "Tournament") && fsm.CurrentState is MainMenuFSMObject;

            Assert.True(host.RunUntil(TournamentOver, 900),
                $"finished {string.Join(",", finished)}, state {fsm.CurrentState?.GetType().Name}, clicks {pilot.Clicks}");
            Assert.Equal("Duel", finished[0].Type);
            var stages = finished.Skip(1).ToArray();
            Assert.All(stages, f => Assert.Equal("Tournament", f.Type));
            Assert.Equal(new[] { 32, 16, 8, 4, 2 }.Take(stages.Length), stages.Select(f => f.Progress));
            Assert.Equal(1, pilot.TournamentsStarted);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
