/*
 * Boots the whole game headlessly over a temporary data folder and follows it from the consent
 * window through the loader to the main menu state. Each Run builds a GameWorld, steps one frame
 * and only then subscribes to the opened-window message, so a window opened in that first frame
 * shows up through IsOpen but not in Opened. A second start is a new Run over the same folder
 * after the first was disposed; the consent stored there is what carries over.
 */
using Bolterra.Engine.Timing;
using Bolterra.Game.Tests.Spine;
using Bolterra.Game.Tests.Support;
using Bolterra.UI.View;
using Common.UI.Model;
using FSM;
using UI.Messages;

namespace Bolterra.Game.Tests.UI;

/// <summary>Whole start-ups in the headless host, driven through the real windows.</summary>
public class StartUpFlowTests
{
    sealed class Run : IDisposable
    {
        public readonly GameWorld Game;
        public readonly UITestDriver Driver;
        public readonly List<LogicAtomWindow> Opened = new();
        /// <summary>
        /// Stays at -1 until the loader is seen opening after the subscription below, so it gives
        /// no start time for a run whose loader opened in the first frame.
        /// </summary>
        public float LoaderOpenedAt = -1;

        public Run(string dataFolder)
        {
            Game = new GameWorld(dataFolder);
            Driver = new UITestDriver(Game.Host);
            // The consent is decided in this frame, so a preferences file has to be in the folder
            // before a Run is built.
            Game.Host.Step();
            // The main menu's own window is another screen's subject; here only reaching its state counts.
            if (!Game.Root.UIManager.IsRegistered(LogicAtomWindow.MainMenu))
                Game.Root.UIManager.AddWindow(LogicAtomWindow.MainMenu, new StandInWindow(Game.Root.UIAggregator));
            Game.Root.Dispatcher.Register<UIOpenedWindowMessage>(m =>
            {
                Opened.Add(m.Window.TypeWindow);
                if (m.Window.TypeWindow == LogicAtomWindow.Loader) LoaderOpenedAt = Time.Elapsed;
            });
        }

        /// <summary>
        /// Read afresh on each access, so a condition passed to RunUntil sees the state change.
        /// </summary>
        public object? State => ((GameFSM)Game.Root.FsmManager.Fsm).CurrentState;
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_first_start_waits_for_the_consent_then_the_loader_leads_to_the_main_menu_a_second_later_and_the_next_start_asks_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-startup-").FullName;
        try
        {
            using (var first = new Run(dir))
            {
                Assert.True(first.Game.Root.UIManager.IsOpen(LogicAtomWindow.License));
                Assert.False(first.Game.Root.UIManager.IsOpen(LogicAtomWindow.Loader));
                // It waits for the player, however long they read; Escape reaches the window manager, which the
                // consent window does not answer.
                first.Game.Host.Input.InjectKeyDown(Bolterra.Engine.Input.KeyCode.Escape);
                first.Game.Host.Step();
                first.Game.Host.Input.InjectKeyUp(Bolterra.Engine.Input.KeyCode.Escape);
                // Five seconds is far longer than the loader's one second, so a start that went on
                // without the consent would have left the loading state by now.
                first.Game.Host.RunFor(5);
                Assert.True(first.Game.Root.UIManager.IsOpen(LogicAtomWindow.License));
                Assert.IsType<LoadingFSMObject>(first.State);
                Assert.Null(first.Game.Host.FindObjectOfType<UILoaderView>());

                first.Driver.Click("AcceptButton");
                Assert.Equal(new[] { LogicAtomWindow.Loader }, first.Opened);
                Assert.True(first.Game.Host.RunUntil(() => first.State is MainMenuFSMObject, 5));
                float waited = Time.Elapsed - first.LoaderOpenedAt;
                // One second, with some slack for the length of the frames around it.
                Assert.InRange(waited, 0.95f, 1.15f);
                Assert.False(first.Game.Root.UIManager.IsOpen(LogicAtomWindow.Loader));
                // Its window follows once the menu's scene has loaded.
                Assert.True(first.Game.Host.RunUntil(() => first.Game.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu), 1));
            }

            using (var second = new Run(dir))
            {
                // The loader opened during the first frame, before the journal was listening; the consent never did.
                Assert.False(second.Game.Root.UIManager.IsOpen(LogicAtomWindow.License));
                Assert.True(second.Game.Root.UIManager.IsOpen(LogicAtomWindow.Loader));
                Assert.True(second.Game.Host.RunUntil(() => second.State is MainMenuFSMObject, 5));
                // LoaderOpenedAt is not set in this run, so the wait is taken from the host's own
                // clock, which also counts the first frame; hence the slightly higher upper bound.
                Assert.InRange(Time.Elapsed, 0.95f, 1.2f);
                Assert.DoesNotContain(LogicAtomWindow.License, second.Opened);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_consent_stored_ahead_skips_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-startup-").FullName;
        try
        {
            // Written before the Run exists; 1 is the same value that accepting stores.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"LICENSE\": 1}");
            using var run = new Run(dir);
            Assert.False(run.Game.Root.UIManager.IsOpen(LogicAtomWindow.License));
            Assert.True(run.Game.Host.RunUntil(() => run.State is MainMenuFSMObject, 5));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Declining_on_a_first_start_ends_the_game_with_exit_code_0_and_asks_again_next_time()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-startup-").FullName;
        try
        {
            using (var run = new Run(dir))
            {
                run.Driver.Click("DeclineButton");
                Assert.True(run.Game.Host.HasQuit);
                Assert.Equal(0, run.Game.Host.ExitCode);
                // Declining quits from within the loading state and does not move on to the menu.
                Assert.IsType<LoadingFSMObject>(run.State);
            }
            // The same folder again: had the refusal been stored as an answer, this window would
            // not open.
            using (var again = new Run(dir))
                Assert.True(again.Game.Root.UIManager.IsOpen(LogicAtomWindow.License));
        }
        finally { Directory.Delete(dir, true); }
    }
}
