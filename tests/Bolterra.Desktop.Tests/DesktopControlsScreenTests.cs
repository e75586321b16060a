/*
 * Drives the real game window through scripted steps and takes a picture after each. Play starts
 * the game with a hook on BeforeRender, which works through the steps frame by frame and quits
 * after the last; it returns the pictures in step order, each with the focus ring's rectangle at
 * that moment. The tests then pick pictures by index, and AssertRing looks for the ring's yellow
 * in the saved file. Inserting or moving a step therefore shifts the indices the checks use.
 */
using Bolterra.App;
using Bolterra.Engine.Input;
using Bolterra.Engine.UI;
using Bolterra.Messages;
using Bolterra.UI.Model;
using Common.UI.Model;
using FSM;
using Raylib_cs;
using GamepadAxis = Bolterra.Engine.Input.GamepadAxis;
using GamepadButton = Bolterra.Engine.Input.GamepadButton;
using UI.Messages;

namespace Bolterra.Desktop.Tests;

/// <summary>The settings window, focus rings and the fight's gamepad hints in the real window, as pictures to look at
/// and with what can be checked in them.</summary>
[Collection("Window")]
public class DesktopControlsScreenTests
{
    // A folder of this run's own: test runs side by side must never read each other's pictures.
    static readonly Lazy<string> Shots = new(() => Directory.CreateTempSubdirectory("bolterra-controls-shots-").FullName);
    static string ShotsFolder => Shots.Value;

    /// <summary>
    /// Name becomes part of the picture's file name, so it must be unique within a run. Wait is the
    /// number of seconds between Do and the picture, which gives windows time to open.
    /// </summary>
    internal sealed record Step(string Name, Action<Bolterra.Engine.Hosting.EngineHost, GameRoot> Do, double Wait);

    /// <summary>
    /// Down and up are injected together, with no frame between them, so the key is not left held
    /// for later steps.
    /// </summary>
    static void Key(Bolterra.Engine.Hosting.EngineHost host, KeyCode k) { host.Input.InjectKeyDown(k); host.Input.InjectKeyUp(k); }

    /// <summary>Focus on the named button, then Enter, as a keyboard player would after walking to it.</summary>
    static void Press(Bolterra.Engine.Hosting.EngineHost host, string name)
    {
        // Single throws when no button or more than one has the name, so a renamed button fails
        // here and not later in a picture.
        FocusNavigator.Current!.SetFocus(host.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name));
        Key(host, KeyCode.Return);
    }

    /// <summary>Runs the steps once the menu is up, one picture after each; returns the pictures and the focus ring's
    /// place in each.</summary>
    internal static List<(string Png, Engine.UI.Rect? Ring)> Play(int width, int height, Step[] steps, bool agreed = true)
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-controls").FullName;
        // A stored consent lets the game open on the main menu. Without it the licence window
        // comes first, and that is the window the hook then waits for.
        if (agreed) File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"LICENSE\": 1}");
        var shots = new List<(string, Engine.UI.Rect?)>();
        int next = 0;
        // Below zero means the first window is not open yet; afterwards it is the time before
        // which the hook does nothing.
        double at = -1;
        string? pending = null;
        Engine.UI.Rect? ring = null;
        try
        {
            var game = new GameEntry(host =>
            {
                GameSetup.Install(host);
                bool acted = false;
                // Each call does at most one thing and returns. If the menu opens at 10.0, a step
                // with Wait 0.5 acts at about 11.5 and asks for its picture at about 12.0; a later
                // frame finds the file, records it and moves on, and the frame after that starts
                // the next step.
                host.BeforeRender += () =>
                {
                    var root = host.FindObjectOfType<Bootstrapper>()?.Root;
                    if (root?.UIManager == null) return;
                    double now = host.Time.UnscaledElapsed;
                    if (at < 0)
                    {
                        if (root.UIManager.IsOpen(agreed ? LogicAtomWindow.MainMenu : LogicAtomWindow.License)) at = now + 1.5;
                        return;
                    }
                    if (now < at) return;
                    if (pending != null)
                    {
                        // Written at the end of the frame it was asked in.
                        if (!File.Exists(pending)) return;
                        shots.Add((pending, ring));
                        pending = null;
                        next++;
                        acted = false;
                        return;
                    }
                    // Reached only when the last picture is on disk, so quitting cannot lose it.
                    if (next == steps.Length) { host.RequestQuit(0); return; }
                    var step = steps[next];
                    if (!acted)
                    {
                        step.Do(host, root);
                        acted = true;
                        at = now + step.Wait;
                        return;
                    }
                    var nav = FocusNavigator.Current;
                    // Read in the same frame as the screenshot is asked for, so the rectangle
                    // matches what the picture shows. It is null when no ring is shown.
                    ring = nav?.RingShown == true ? RectTransform.Of(nav.Focused!.SceneObject).ScreenRect : null;
                    pending = Path.Combine(ShotsFolder, $"{step.Name}-{width}x{height}.png");
                    // The file's existence is the sign that the picture is done, so an older one
                    // of the same name must go first.
                    File.Delete(pending);
                    host.Renderer!.SaveScreenshot(pending);
                };
            }, GameSetup.FirstScene);
            var err = new StringWriter();
            // --quit-after ends a run whose steps never complete. The list can then be shorter
            // than the steps.
            int code = GameRunner.Run(new[] { "--data-dir", dir, "--quality", "low", "--width", width.ToString(), "--height", height.ToString(), "--quit-after", "60" },
                game, TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            // Errors that the game logged and survived fail the run too.
            Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, true); }
        return shots;
    }

    /// <summary>
    /// Screen positions count upwards from the bottom and image rows downwards from the top: in a
    /// picture 720 high, yUp 0 is row 719.
    /// </summary>
    static Raylib_cs.Color Pixel(Raylib_cs.Image image, float x, float yUp) => Raylib.GetImageColor(image, (int)x, image.Height - 1 - (int)yUp);

    /// <summary>The ring's yellow shows on its left edge, half-way up.</summary>
    static void AssertRing(string png, Engine.UI.Rect? ring)
    {
        Assert.True(ring != null, $"{png}: no focus ring");
        var image = Raylib.LoadImage(png);
        try
        {
            var r = ring!.Value;
            bool found = false;
            // Scans from 14 pixels outside the left edge to just short of 4 inside it. For XMin
            // 100 that is x 86 to 103, and one yellow pixel is enough.
            for (float x = r.XMin - 14; x < r.XMin + 4 && !found; x += 1)
            {
                var c = Pixel(image, x, r.Center.Y);
                found = c.R > 200 && c.G > 160 && c.B < 120;
            }
            Assert.True(found, $"{png}: the ring's colour is not at the left of {r}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_settings_window_and_focus_rings_on_the_menus(int width, int height)
    {
        // Later checks use these positions: 0 is focus-menu, 4 settings-keys, 7 focus-inventory, 9
        // focus-shop and 11 focus-message. The back steps press Escape so that the next button is
        // pressed from the menu.
        var shots = Play(width, height, new[]
        {
            new Step("focus-menu", (h, r) => Key(h, KeyCode.DownArrow), 0.5),
            new Step("focus-mode-panel", (h, r) => Key(h, KeyCode.Return), 1.0),
            new Step("settings", (h, r) => { Key(h, KeyCode.Escape); r.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new SettingsUIModel())); }, 1.0),
            new Step("settings-focus", (h, r) => Key(h, KeyCode.DownArrow), 0.5),
            new Step("settings-keys", (h, r) => FocusNavigator.Current!.SetFocus(h.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Key.FireButton")), 0.5),
            new Step("settings-graphics", (h, r) => FocusNavigator.Current!.SetFocus(h.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "RenderScaleNext")), 0.5),
            new Step("back-1", (h, r) => Key(h, KeyCode.Escape), 1.0),
            new Step("focus-inventory", (h, r) => Press(h, "ButtonInventory"), 1.5),
            new Step("back-2", (h, r) => Key(h, KeyCode.Escape), 1.0),
            new Step("focus-shop", (h, r) => Press(h, "ButtonShop"), 1.5),
            new Step("back-3", (h, r) => Key(h, KeyCode.Escape), 1.0),
            new Step("focus-message", (h, r) => r.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new MessageUIModel("Leave the arena?", "The fight so far is lost.",
                new MessageButton("LEAVE", Bolterra.UI.UITheme.Palette.Accent), new MessageButton("STAY", Bolterra.UI.UITheme.Palette.Neutral, Cancels: true)))), 1.0),
        });
        Assert.Equal(12, shots.Count);
        // The lobby and the consent window get runs of their own, each starting from a fresh data
        // folder.
        var lobby = Play(width, height, new[]
        {
            new Step("lobby", (h, r) => r.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new TournamentUIModel(2,
                new Bolterra.BotPlayer(new PlayerInfo("2", "Wade", 1, TypeOfPlayer.Bot, "WeaponBlaster", "RobotScout"), new Dispatcher.SystemDispatcher()), 0, false))), 2.5),
            new Step("focus-lobby", (h, r) => Key(h, KeyCode.DownArrow), 0.4),
        });
        AssertRing(lobby[1].Png, lobby[1].Ring);
        File.Delete(lobby[0].Png);
        var consent = Play(width, height, new[] { new Step("focus-consent", (h, r) => Key(h, KeyCode.DownArrow), 0.4) }, agreed: false);
        AssertRing(consent[0].Png, consent[0].Ring);
        foreach (int i in new[] { 7, 9, 11 }) AssertRing(shots[i].Png, shots[i].Ring);
        // The back pictures only show the way back to the menu, so they are not kept. The ring
        // checks after this read other files.
        foreach (var (png, _) in shots.Where(x => Path.GetFileName(x.Png).StartsWith("back-", StringComparison.Ordinal))) File.Delete(png);
        AssertRing(shots[4].Png, shots[4].Ring);
        AssertRing(shots[0].Png, shots[0].Ring);
        AssertRing(shots[1].Png, shots[1].Ring);
        AssertRing(shots[3].Png, shots[3].Ring);
    }

    [Fact]
    public void The_fight_shows_gamepad_or_keyboard_hints_by_the_last_device_and_its_pause_panel_takes_focus()
    {
        // The stick stays pushed while the second picture is taken, which makes the gamepad the
        // last device used. The third step lets it go before pressing Start, so that it cannot
        // move the focus in the pause panel.
        var shots = Play(1280, 720, new[]
        {
            new Step("fight-keyboard-hints", (h, r) => r.Dispatcher.RaiseEvent(new SystemStartGameMessage(GameStates.GameDuel)), 6.0),
            new Step("fight-gamepad-hints", (h, r) => { h.Input.InjectGamepadConnected(true); h.Input.InjectGamepadAxis(GamepadAxis.LeftY, 0.8f); }, 0.6),
            new Step("fight-pause-focus", (h, r) => { h.Input.InjectGamepadAxis(GamepadAxis.LeftY, 0f); h.Input.InjectGamepadButton(GamepadButton.Start, true); h.Input.InjectGamepadButton(GamepadButton.Start, false); }, 0.6),
            new Step("fight-pause-focus2", (h, r) => { h.Input.InjectGamepadButton(GamepadButton.DPadDown, true); h.Input.InjectGamepadButton(GamepadButton.DPadDown, false); }, 0.4),
        });
        Assert.Equal(4, shots.Count);
        // Only the last picture is checked for a ring, after the D-pad has moved within the pause
        // panel.
        AssertRing(shots[3].Png, shots[3].Ring);
    }
}
