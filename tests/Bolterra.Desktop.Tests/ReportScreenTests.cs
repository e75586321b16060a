using Bolterra.Analytics;
using Bolterra.App;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI.Model;
using Common.UI.Model;
using FSM;
using Raylib_cs;
using UI.Messages;

namespace Bolterra.Desktop.Tests;

/// <summary>The fight report after a won duel, a lost duel and a tournament, and the career after 20 and more fights,
/// in the real window at both sizes. The fights are real: the autopilot plays them in a headless host first (one duel
/// is lost on purpose), and the window then shows what they left.</summary>
[Collection("Window")]
public class ReportScreenTests
{
    // A folder of this run's own: test runs side by side must never read each other's pictures.
    static readonly Lazy<string> Shots = new(() => Directory.CreateTempSubdirectory("bolterra-report-shots-").FullName);
    static string ShotsFolder => Shots.Value;

    sealed record Played(FightReport[] WonDuel, FightReport[] LostDuel, FightReport[] Tournament, int Fights, ResultOfFightUIModel Result);

    /// <summary>Plays until the career holds more than 20 fights with a won and a lost duel and a tournament of two
    /// stages or more among them; the save stays in the folder.</summary>
    static Played PlayHeadless(string dataFolder)
    {
        var host = new HeadlessHost(new HostOptions
        {
            LogToConsole = false, Seed = 21, DataFolder = dataFolder, ScreenWidth = 1280, ScreenHeight = 720,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        try
        {
            Preferences.SetInt(LicenseAgreementVerificationCommand.LicenseKey, 1);
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            var pilot = DemoAutopilot.Install(host);
            host.Step();
            var root = host.FindObjectOfType<Bootstrapper>()!.Root!;
            var fsm = (GameFSM)root.FsmManager.Fsm;
            root.UserProfile.Inventory.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>("GameModeTournament", 1) });
            var results = new List<FightReport[]>();
            ResultOfFightUIModel? firstResult = null;
            root.Dispatcher.Register<UIOpenWindowMessage>(m =>
            {
                if (m.Model is not ResultOfFightUIModel r) return;
                results.Add(r.Result.ResultOfFight.Reports.ToArray());
                firstResult ??= r;
            });
            int duels = 0;
            double? killAt = null;
            root.Dispatcher.Register<LevelStartedEvent>(e =>
            {
                if ((string)e.Data["matchType"] != "Duel") return;
                // The second duel is lost: the player's robot falls some seconds into it.
                if (++duels == 2) killAt = host.Time.Elapsed + 3 + 8;
            });
            FightReport[]? Find(Func<FightReport[], bool> which) => results.FirstOrDefault(which);
            bool Done() => fsm.CurrentState is MainMenuFSMObject && root.UserProfile.Career.Fights > 20
                && Find(r => r[0].Mode == GameMode.Duel && r[0].Won) != null && Find(r => r[0].Mode == GameMode.Duel && !r[0].Won) != null
                && Find(r => r.Length >= 2) != null;
            double until = host.Time.Elapsed + 6000;
            while (!Done() && host.Time.Elapsed < until)
            {
                host.Step();
                if (killAt != null && host.Time.Elapsed >= killAt && fsm.CurrentState is DuelGameFSMObject { FightManager: GamePlay.GamePlayManager { IsRunning: true } } duel)
                {
                    var me = duel.BattleSettings!.Players[0];
                    me.SetDamage(me.Health.Value, Bolterra.Engine.Ragdoll.BodyPartId.Chest);
                    killAt = null;
                }
            }
            Assert.True(Done(), $"career {root.UserProfile.Career.Fights} fights, {results.Count} results, clicks {pilot.Clicks}");
            var played = new Played(Find(r => r[0].Mode == GameMode.Duel && r[0].Won)!, Find(r => r[0].Mode == GameMode.Duel && !r[0].Won)!,
                // The longest tournament: the most tabs.
                results.OrderByDescending(r => r.Length).First(r => r[0].Mode == GameMode.Tournament), root.UserProfile.Career.Fights, firstResult!);
            host.RequestQuit(0);
            host.Step();
            return played;
        }
        finally { host.Dispose(); }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_report_and_the_career_of_real_fights_fit_the_window(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-report").FullName;
        try
        {
            var played = PlayHeadless(dir);
            var shots = new (string Name, BaseWindowModel Model, LogicAtomWindow Type)[]
            {
                ("result", played.Result, LogicAtomWindow.ResultOfFight),
                ("report-won-duel", new FightReportUIModel(played.WonDuel), LogicAtomWindow.FightReport),
                ("report-lost-duel", new FightReportUIModel(played.LostDuel), LogicAtomWindow.FightReport),
                ("report-tournament", new FightReportUIModel(played.Tournament), LogicAtomWindow.FightReport),
                ("career", new BaseWindowModel(LogicAtomWindow.Career, 0, false), LogicAtomWindow.Career),
            };
            var crowded = new List<string>();
            var written = new List<string>();
            int next = 0;
            double shownAt = -1, menuAt = -1;
            string? pending = null;
            var game = new GameEntry(host =>
            {
                GameSetup.Install(host);
                host.BeforeRender += () =>
                {
                    var root = host.FindObjectOfType<Bootstrapper>()?.Root;
                    if (root?.UIManager == null || !root.UIManager.IsOpen(LogicAtomWindow.MainMenu)) return;
                    double now = host.Time.UnscaledElapsed;
                    if (menuAt < 0) menuAt = now;
                    if (now - menuAt < 1.0) return;
                    if (pending != null)
                    {
                        // The picture is taken at the end of the next frame: the window closes only once it is written.
                        if (!File.Exists(pending)) return;
                        written.Add(pending);
                        pending = null;
                        root.Dispatcher.RaiseEvent(new UICloseWindowMessage(shots[next].Type, WindowResult.Back));
                        Assert.False(root.UIManager.IsOpen(shots[next].Type));
                        next++;
                        shownAt = -1;
                        return;
                    }
                    if (shownAt < 0)
                    {
                        if (next == shots.Length) { host.RequestQuit(0); return; }
                        root.Dispatcher.RaiseEvent(new UIOpenWindowMessage(shots[next].Model));
                        shownAt = now;
                        return;
                    }
                    if (now - shownAt < 0.8) return;
                    var open = root.UIManager.OpenWindows.Single(w => w.TypeWindow == shots[next].Type);
                    string viewName = shots[next].Type switch
                    {
                        LogicAtomWindow.Career => "UICareerView",
                        LogicAtomWindow.ResultOfFight => "UIResultOfFightView",
                        _ => "UIFightReportView",
                    };
                    var view = host.FindObjectsOfType<Common.View.BaseView>().Single(v => v.GetType().Name == viewName);
                    if (shots[next].Type == LogicAtomWindow.ResultOfFight)
                    {
                        // REPORT stands left of NEXT, apart from it and inside the dialog.
                        var buttons = view.GetComponentsInChildren<Button>().ToDictionary(b => b.SceneObject.Name, b => RectTransform.Of(b.SceneObject).ScreenRect);
                        var (report, nextButton) = (buttons["ReportButton"], buttons["NextButton"]);
                        if (!(report.XMax < nextButton.XMin && report.XMin > 0 && Math.Abs(report.Center.Y - nextButton.Center.Y) < 1))
                            crowded.Add($"result: REPORT at {report} beside NEXT at {nextButton}");
                    }
                    crowded.AddRange(LabelFit.Crowded(view.SceneObject).Select(c => shots[next].Name + ": " + c));
                    // In the run's own folder: other runs on the machine write the shared one at the same time.
                    pending = Path.Combine(dir, $"{shots[next].Name}-{width}x{height}.png");
                    host.Renderer!.SaveScreenshot(pending);
                    Assert.True(root.UIManager.IsOpen(open.TypeWindow));
                };
            }, GameSetup.FirstScene);
            var err = new StringWriter();
            int code = GameRunner.Run(new[] { "--data-dir", dir, "--quality", "low", "--width", width.ToString(), "--height", height.ToString(), "--quit-after", "90" },
                game, TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            Assert.Equal(shots.Length, written.Count);
            Assert.Empty(crowded);
            Assert.True(played.Fights > 20);
            foreach (var png in written)
            {
                var image = Raylib.LoadImage(png);
                try { Assert.Equal((width, height), (image.Width, image.Height)); }
                finally { Raylib.UnloadImage(image); }
                // For looking at; a copy another run replaces meanwhile does no harm.
                try { File.Copy(png, Path.Combine(ShotsFolder, Path.GetFileName(png)), overwrite: true); }
                catch (IOException) { }
            }
            Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
