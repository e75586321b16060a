/*
 * Starts a versus fight with a gamepad for player 2 and follows the control hints through play,
 * pause and fading out. Play runs the steps in order, and Check, called at the start of a step,
 * judges what the previous step left on screen. It compares each visible label with the window and
 * with the rectangles of the health panels, pause button and timer. Findings go into one list,
 * asserted empty after the run, so a single failure shows them all.
 */
using Bolterra.Engine.Input;
using Bolterra.Engine.UI;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Bolterra.Versus;
using Common.UI.Model;
using UI.Messages;
using static Bolterra.Desktop.Tests.DesktopControlsScreenTests;

namespace Bolterra.Desktop.Tests;

/// <summary>Each side's controls over a fight at one screen, in the real window at both sizes: pictures to look at,
/// every label fits, inside the window and clear of the health panels, the pause button and the timer.</summary>
[Collection("Window")]
public class VersusHintsScreenTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_versus_hints_fit_and_keep_clear_of_the_hud(int width, int height)
    {
        var faults = new List<string>();
        void Check(Bolterra.Engine.Hosting.EngineHost h, string step)
        {
            var hints = h.FindObjectOfType<VersusControlHints>();
            var view = h.FindObjectOfType<UIGameView>();
            // Both objects are needed by everything below, so their absence is recorded and the
            // check ends here.
            if (hints == null || view == null) { faults.Add($"{step}: no hints or no fight"); return; }
            faults.AddRange(LabelFit.Crowded(hints.SceneObject).Select(c => $"{step}: {c}"));
            var screen = new Rect(0, 0, width, height);
            var hud = view._placeholders.Select(p => ("panel " + p.SceneObject.Name, p.ScreenRect))
                .Append(("pause button", RectTransform.Of(view._pauseButton!.SceneObject).ScreenRect))
                .Append(("timer", view._timerText!.RectTransform.ScreenRect)).ToList();
            // Hidden and empty texts are left out, as they cover nothing on screen.
            var labels = hints.SceneObject.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy && t.Value != "").ToList();
            // Without a minimum, a screen with no labels would pass the loop below unexamined.
            if (labels.Count < 8) faults.Add($"{step}: only {labels.Count} labels shown");
            if (h.FindObjectOfType<ControlHints>() != null) faults.Add($"{step}: the bottom bar is shown beside the hints");
            foreach (var label in labels)
            {
                var r = label.RectTransform.ScreenRect;
                if (!screen.Contains(r)) faults.Add($"{step}: \"{label.Value}\" {r} leaves the window");
                // Overlap is judged by the intersection's width alone, so this relies on Intersect
                // giving zero width for rectangles that are apart only in height.
                foreach (var (name, other) in hud)
                    if (r.Intersect(other).Width > 0) faults.Add($"{step}: \"{label.Value}\" {r} is over the {name} {other}");
            }
        }
        var shots = Play(width, height, new[]
        {
            new Step("versus-hints-window", (h, r) =>
            {
                // Pad 1 is connected and assigned before the versus window opens, so the fight
                // starts with a device for player 2.
                h.Input.InjectGamepadConnected(1, true);
                DesktopSettingsOf(h).SecondGamepad = 1;
                r.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Versus, 0, false)));
            }, 1.0),
            new Step("versus-hints-fight", (h, r) => h.FindObjectOfType<UIVersusView>()!._fightButton!.OnClick.Invoke(), 5.0),
            new Step("versus-hints-paused", (h, r) =>
            {
                // Must come before Escape, while the fight is still running unpaused. Key down and
                // up are both injected here, so the key is not left held.
                Check(h, "fight");
                h.Input.InjectKeyDown(KeyCode.Escape);
                h.Input.InjectKeyUp(KeyCode.Escape);
            }, 0.6),
            new Step("versus-hints-faded", (h, r) =>
            {
                // Checks the pause screen, then continues. This step lasts ShowSeconds, the hints'
                // own showing time, so they should be gone when the next one begins.
                Check(h, "paused");
                h.FindObjectOfType<UIGameView>()!._pauseMenu!.PressContinue();
            }, VersusControlHints.ShowSeconds),
            new Step("versus-hints-after", (h, r) =>
            {
                // The hints object is expected to remain after fading, with an alpha of exactly 0;
                // the bottom bar must not take its place.
                if (h.FindObjectOfType<VersusControlHints>()!.Alpha != 0f) faults.Add("the hints did not fade");
                if (h.FindObjectOfType<ControlHints>() != null) faults.Add("faded: the bottom bar is back");
            }, 0.3),
        });
        Assert.Equal(5, shots.Count);
        Assert.Empty(faults);
    }

    static Bolterra.Settings.DesktopSettings DesktopSettingsOf(Bolterra.Engine.Hosting.EngineHost h) => Bolterra.Settings.DesktopSettings.Of(h);
}
