/*
 * Takes pictures of the mode panel and the versus window from inside the running game and checks
 * that their labels fit. A BeforeRender handler works as a small state machine over captured
 * variables: even steps change the screen, odd steps take a picture, and step 4 quits. It does
 * nothing until the main menu is open, lets each change settle for a second, and moves past a
 * picture only once its file exists.
 */
using Bolterra.App;
using Bolterra.Engine.UI;
using Bolterra.UI.View;
using Common.UI.Model;
using UI.Messages;

namespace Bolterra.Desktop.Tests;

/// <summary>The mode panel with its three modes and the versus set-up, in the real window at both sizes.</summary>
[Collection("Window")]
public class VersusScreenTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_modes_and_the_versus_set_up_fit_the_window(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-versus").FullName;
        // A folder of this run's own: other runs on the machine write their pictures beside it.
        var shots = Directory.CreateTempSubdirectory("bolterra-versus-shots-").FullName;
        // The finally below deletes only the data folder; the pictures stay for someone to look
        // at.
        try
        {
            // Agrees to the licence beforehand, as the agreement would keep the main menu, which
            // the handler waits for, from opening.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"LICENSE\":1}");
            var crowded = new List<string>();
            var written = new List<string>();
            int step = 0;
            // Time of the last change of screen or finished picture; negative until the main menu
            // is first seen open.
            double at = -1;
            string? pending = null;
            var game = new GameEntry(host =>
            {
                GameSetup.Install(host);
                host.BeforeRender += () =>
                {
                    var root = host.FindObjectOfType<Bootstrapper>()?.Root;
                    if (root?.UIManager == null || !root.UIManager.IsOpen(LogicAtomWindow.MainMenu)) return;
                    double now = host.Time.UnscaledElapsed;
                    if (at < 0) at = now;
                    if (pending != null)
                    {
                        // The picture is still being written, so the screen must not change yet.
                        // Once the file is there, step goes from 1 to 2 or from 3 to 4.
                        if (!File.Exists(pending)) return;
                        written.Add(pending);
                        pending = null;
                        step++;
                        at = now;
                    }
                    if (now - at < 1.0) return;
                    var menu = host.FindObjectOfType<UIMainMenuView>()!;
                    Common.View.BaseView view;
                    switch (step)
                    {
                        case 0:
                            // A step that changes the screen restarts the clock and returns, so
                            // the picture is taken at least a second later.
                            menu.ShowModePanel();
                            at = now;
                            step = 1;
                            return;
                        case 1:
                            view = menu;
                            break;
                        case 2:
                            menu.HideModePanel();
                            root.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Versus, 0, false)));
                            at = now;
                            step = 3;
                            return;
                        case 3:
                            view = host.FindObjectOfType<UIVersusView>()!;
                            break;
                        default:
                            host.RequestQuit(0);
                            return;
                    }
                    crowded.AddRange(LabelFit.Crowded(view.SceneObject).Select(c => $"step {step}: {c}"));
                    pending = Path.Combine(shots, $"{(step == 1 ? "modes" : "versus")}-{width}x{height}.png");
                    // An old file of this name would pass the File.Exists test above before the
                    // new picture was written.
                    File.Delete(pending);
                    host.Renderer!.SaveScreenshot(pending);
                };
            }, GameSetup.FirstScene);
            var err = new StringWriter();
            int code = GameRunner.Run(new[] { "--data-dir", dir, "--quality", "low", "--width", width.ToString(), "--height", height.ToString(), "--quit-after", "60" },
                game, TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            // A run that stalls is ended by --quit-after, and the count then shows which pictures
            // were never finished.
            Assert.Equal(2, written.Count);
            Assert.Empty(crowded);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
