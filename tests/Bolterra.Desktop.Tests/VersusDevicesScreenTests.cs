/*
 * Leads one game through the settings, the versus window, a fight and the wait banner, taking a
 * picture at each step. Play runs the list in order, and the steps depend on one another: an
 * action usually checks the view left by the step before it, then changes the screen for its own
 * picture. Crowded labels from those checks gather in one list, which must be empty at the end.
 * The device steps build on each other too, as pads connected in one are removed or chosen in a
 * later one.
 */
using Bolterra.Engine.Input;
using Bolterra.Engine.UI;
using Bolterra.Settings;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Bolterra.Versus;
using Common.UI.Model;
using UI.Messages;
using static Bolterra.Desktop.Tests.DesktopControlsScreenTests;

namespace Bolterra.Desktop.Tests;

/// <summary>The versus window with each side's devices, player 2 with nothing, and the wait over a fight, in the
/// real window at both sizes: pictures to look at, and every label fits.</summary>
[Collection("Window")]
public class VersusDevicesScreenTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_versus_devices_and_the_wait_fit_the_window(int width, int height)
    {
        // Crowded labels are collected, not asserted on the spot, so one run reports them for all
        // the views checked.
        var crowded = new List<string>();
        // The step text names the view being checked, which the previous step brought up, not the
        // step now running. A missing view fails at once, as there would be no labels to measure.
        void Fits(Bolterra.Engine.Hosting.EngineHost h, string step, Engine.Scene.SceneObject? view)
        {
            Assert.True(view != null, $"{step}: nothing to look at");
            crowded.AddRange(LabelFit.Crowded(view!).Select(c => $"{step}: {c}"));
        }
        UIVersusView Versus(Bolterra.Engine.Hosting.EngineHost h) => h.FindObjectOfType<UIVersusView>()!;
        // Created in the versus-wait step and reused by the two after it, so those cannot run
        // before it.
        VersusWaitBanner? banner = null;
        var shots = Play(width, height, new[]
        {
            new Step("versus-settings", (h, r) => r.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new SettingsUIModel())), 0.6),
            new Step("versus-settings-player2", (h, r) =>
            {
                // Single throws unless exactly one button has this name. Scrolling to it brings
                // player 2's keys into the picture.
                var last = h.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "P2Key.PauseButton");
                last.SceneObject.GetComponentInParent<ScrollRect>()!.ScrollIntoView(RectTransform.Of(last.SceneObject).ScreenRect);
            }, 0.6),
            new Step("versus-keys", (h, r) =>
            {
                // The settings are measured before the message that closes them.
                Fits(h, "settings", h.FindObjectOfType<UISettingsView>()!.SceneObject);
                r.Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.GameSettings, WindowResult.Back));
                r.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Versus, 0, false)));
            }, 1.0),
            new Step("versus-two-pads", (h, r) =>
            {
                Fits(h, "keys", Versus(h).SceneObject);
                h.Input.InjectGamepadConnected(0, true);
                h.Input.InjectGamepadConnected(1, true);
            }, 0.5),
            new Step("versus-missing", (h, r) =>
            {
                Fits(h, "two pads", Versus(h).SceneObject);
                var s = DesktopSettings.Of(h);
                // With player 2's keys unbound and pad 1 gone, only pad 0 is left, which leads to
                // the status text the next step expects.
                foreach (var a in Enum.GetValues<BindableAction>())
                    if (DesktopSettings.IsSecondPlayer(a)) s.Unbind(a);
                h.Input.InjectGamepadConnected(1, false);
            }, 0.5),
            new Step("versus-pad-for-p2", (h, r) =>
            {
                Fits(h, "missing", Versus(h).SceneObject);
                // The status is read before a device is picked, since picking one is meant to
                // clear the lack. The loop below ends only when the choice reaches "0", so pad 0
                // must still be connected.
                Assert.StartsWith("Player 2 has no keys or gamepad", Versus(h)._status!.Value);
                while (Versus(h).SecondDevice!.Value != "0") Versus(h).SecondDevice!.Step(1);
            }, 0.5),
            new Step("versus-fight", (h, r) =>
            {
                Fits(h, "pad for player 2", Versus(h).SceneObject);
                Versus(h)._fightButton!.OnClick.Invoke();
            }, 6.0),
            // Drawn over a fight at one screen the way a held network fight draws it.
            new Step("versus-wait", (h, r) =>
            {
                // The banner is parented to the fight's view, so the fight started by the step
                // before must be on screen by now.
                banner = VersusWaitBanner.Create(h.FindObjectOfType<UIGameView>()!.Transform);
                var (title, detail) = VersusWaitBanner.TextFor(VersusPhase.Running, false, 0);
                banner.Show(title, detail);
            }, 0.3),
            new Step("versus-lost", (h, r) =>
            {
                Fits(h, "wait", banner!.SceneObject);
                var (title, detail) = VersusWaitBanner.TextFor(VersusPhase.Reconnecting, false, 7.4);
                banner.Show(title, detail);
            }, 0.3),
            new Step("versus-lost-paused", (h, r) =>
            {
                Fits(h, "lost", banner!.SceneObject);
                var (title, detail) = VersusWaitBanner.TextFor(VersusPhase.Running, true, 0);
                banner.Show(title, detail);
            }, 0.3),
        });
        // One picture for each step: adding or removing a step changes this number.
        Assert.Equal(10, shots.Count);
        Assert.Empty(crowded);
    }
}
