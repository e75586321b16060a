/*
 * Builds the "ui" dev scene without a screen and works its widgets with injected touches. Centre
 * finds a widget by name and gives the middle of its screen rectangle, Tap presses there, and the
 * test then reads the labels and panels that UiDemo exposes. The steps build on each other: the
 * click count from the first taps is compared again under the open dialog.
 */
using System.Numerics;
using Bolterra.Content.Dev;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using InputApi = Bolterra.Engine.Input.Input;
using Text = Bolterra.Engine.UI.Text;

namespace Bolterra.Game.Tests.DevScenes;

public class UiSceneTests
{
    /// <summary>
    /// Takes the first match among the canvases and throws when there is none, so a missing widget
    /// fails by its name.
    /// </summary>
    static Vector2 Centre(HeadlessHost host, string name)
    {
        foreach (var c in host.FindObjectsOfType<Canvas>())
            if (c.Transform.FindDeep(name) is { } t) return t.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        throw new Xunit.Sdk.XunitException($"no {name}");
    }

    /// <summary>
    /// Finger down and finger up each get a step of their own, so the widgets see both states. The
    /// input calls are static, so the host is made current first.
    /// </summary>
    static void Tap(HeadlessHost host, Vector2 at)
    {
        host.MakeCurrent();
        InputApi.InjectTouchBegin(5, at);
        host.Step();
        InputApi.InjectTouchEnd(5);
        host.Step();
    }

    [Fact]
    public void The_ui_scene_builds_headless_and_its_widgets_answer_taps()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
        using var log = Log.Capture();
        var scene = Bolterra.Content.Dev.DevScenes.Find("ui");
        Assert.NotNull(scene);
        host.Scenes.Register("ui", scene!.Install(host));
        host.Scenes.LoadScene("ui");
        host.RunFor(0.2);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        var demo = host.FindObjectOfType<UiDemo>()!;
        Tap(host, Centre(host, "PlayButton"));
        Tap(host, Centre(host, "SettingsButton"));
        Tap(host, Centre(host, "DisabledButton"));
        Tap(host, Centre(host, "GroupedButton"));
        // Four taps but a count of two: two of these buttons must leave the label alone.
        Assert.Equal("Clicked 2 times", demo.ClickLabel!.Value);

        // The dialog's shade takes every tap until it closes.
        Tap(host, Centre(host, "OpenDialogButton"));
        Assert.True(demo.Dialog!.ActiveSelf);
        Tap(host, Centre(host, "PlayButton"));
        Assert.Equal("Clicked 2 times", demo.ClickLabel.Value);
        Tap(host, Centre(host, "CloseDialogButton"));
        Assert.False(demo.Dialog.ActiveSelf);

        // The switcher swaps the panels for the pads, whose readout follows a drag on the aiming pad.
        Tap(host, Centre(host, "Touch pads"));
        Assert.True(demo.Rig!.SceneObject.ActiveSelf);
        host.MakeCurrent();
        InputApi.InjectTouchBegin(6, new Vector2(300, 200));
        host.Step();
        InputApi.InjectTouchMove(6, new Vector2(300, 230));
        host.Step();
        // The finger went from (300, 200) to (300, 230), hence 0 across and 30 up.
        Assert.Contains("0, 30", demo.Readout!.Value);
        InputApi.InjectTouchEnd(6);
        host.Step();
        Tap(host, Centre(host, "Widgets"));
        Assert.False(demo.Rig.SceneObject.ActiveSelf);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
