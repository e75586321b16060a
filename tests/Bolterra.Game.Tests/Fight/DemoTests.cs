/*
 * Lets the autopilot play the real game from a first start and checks what the play leaves behind:
 * finished events, inventory, analytics file and error log. DemoRun sets up the host, the game and
 * the pilot in that order, on a new data folder, and the tests then only run the host until enough
 * matches are over. The last test goes through WarmUp instead, without a DemoRun.
 */
using System.Text.Json;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Profile;
using FSM;

namespace Bolterra.Game.Tests.Fight;

public class DemoTests
{
    [Fact]
    public void The_autopilot_accepts_the_agreement_and_plays_duel_after_duel_through_the_buttons_and_pads()
    {
        using var run = new DemoRun(seed: 11);
        var (host, log, pilot, root, inventory, data) = (run.Host, run.Log, run.Pilot, run.Root, run.Inventory, run.DataFolder);
        int money = inventory.GetConsumableCount(Economy.SoftMoney);
        var finished = new List<string>();
        root.Dispatcher.Register<Bolterra.Analytics.LevelFinishedEvent>(e => finished.Add((string)e.Data["result"]));
        var fsm = (GameFSM)root.FsmManager.Fsm;

        // The finished event comes before the result window is closed, so the main menu is waited
        // for as well.
        Assert.True(host.RunUntil(() => finished.Count >= 2 && fsm.CurrentState is MainMenuFSMObject, 400),
            $"finished {finished.Count}, state {fsm.CurrentState?.GetType().Name}, clicks {pilot.Clicks}, shots {pilot.Shots}");
        Assert.True(pilot.Shots > 0 && pilot.AimDrags > 0);
        Assert.Equal(2, inventory.GetConsumableCount(BaseGameFSMObject.MatchesCount));
        // A lost duel pays 25 and a won one at least 100, so two losses give the minimum: 2 * 25 =
        // 50.
        Assert.True(inventory.GetConsumableCount(Economy.SoftMoney) >= money + 50);
        // One star for each win and none for a loss; this holds as the new profile starts without
        // stars.
        Assert.Equal(finished.Count(r => r == "win"), inventory.GetConsumableCount(Economy.Star));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // The file is read next, so events still waiting have to be written out first.
        host.Analytics.Flush();
        var events = File.ReadAllLines(Path.Combine(data, AnalyticsSink.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
        // Only the first four are compared, as the pilot may already have gone on.
        Assert.Equal(new[] { "level_start", "level_finish", "level_start", "level_finish" }, events.Take(4));
    }

    [Fact]
    public void With_the_tournament_open_the_autopilot_plays_a_duel_then_a_whole_tournament_through_its_lobbies()
    {
        using var run = new DemoRun(seed: 12);
        var (host, log, pilot, root, inventory, data) = (run.Host, run.Log, run.Pilot, run.Root, run.Inventory, run.DataFolder);
        inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>("GameModeTournament", 1) });
        var finished = new List<(string Type, int Progress)>();
        root.Dispatcher.Register<Bolterra.Analytics.LevelFinishedEvent>(e => finished.Add(((string)e.Data["matchType"], (int)e.Data["progress"])));
        var fsm = (GameFSM)root.FsmManager.Fsm;
        // A finished stage alone is not the end, since lobbies lie between the stages; the main
        // menu must be back too.
        bool TournamentOver() => finished.Any(f => f.Type == "Tournament") && fsm.CurrentState is MainMenuFSMObject;

        Assert.True(host.RunUntil(TournamentOver, 900),
            $"finished {string.Join(",", finished)}, state {fsm.CurrentState?.GetType().Name}, clicks {pilot.Clicks}");
        Assert.Equal("Duel", finished[0].Type);
        var stages = finished.Skip(1).ToArray();
        Assert.All(stages, f => Assert.Equal("Tournament", f.Type));
        // The expected list is cut to the stages played: going out in the third gives 32, 16, 8. A
        // sixth stage would fail.
        Assert.Equal(new[] { 32, 16, 8, 4, 2 }.Take(stages.Length), stages.Select(f => f.Progress));
        Assert.Equal(1, pilot.TournamentsStarted);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_hidden_warm_up_game_gets_into_a_fight_and_plays_it()
    {
        // A warm-up that stopped at a window would compile nothing of a fight, and nobody would see it.
        Assert.True(WarmUp.Play());
        Assert.InRange(WarmUp.LastSeconds, 0.001, 120);
    }

    /// <summary>A first start in the headless host with the autopilot at the controls, in a data folder of its own.</summary>
    sealed class DemoRun : IDisposable
    {
        /// <summary>
        /// A new folder for each run keeps an earlier profile from turning this into a later start.
        /// </summary>
        public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "bolterra-demo-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessHost Host;
        public readonly LogCapture Log;
        public readonly DemoAutopilot Pilot;

        public DemoRun(int seed)
        {
            Host = new HeadlessHost(new HostOptions
            {
                LogToConsole = false, Seed = seed, DataFolder = DataFolder, ScreenWidth = 1280, ScreenHeight = 720,
                AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            });
            // Captured before the game is installed, so errors during the set-up count too. The
            // full name is needed because the field Log hides the class.
            Log = Bolterra.Engine.Platform.Log.Capture();
            GameSetup.Install(Host);
            Host.Scenes.LoadScene(GameSetup.FirstScene);
            Pilot = DemoAutopilot.Install(Host);
            // The tests read Root right after construction, so the Bootstrapper must have it ready
            // by the end of this step.
            Host.Step();
        }

        public GameRoot Root => Host.FindObjectOfType<Bootstrapper>()!.Root!;
        public IInventory Inventory => Root.UserProfile.Inventory.Inventory;

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
            // Deleted after the host is disposed, as it works in this folder. A file still in use
            // only leaves the folder behind; it does not fail the test.
            try { Directory.Delete(DataFolder, true); } catch (IOException) { }
        }
    }
}
