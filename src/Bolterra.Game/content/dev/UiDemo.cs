/*
 * Animates the widgets of the UI demo and shows what its input events deliver. The handlers store
 * the latest aim or count a shot or click, then rewrite the matching label, while Update moves the
 * bar, dial and model from the clock alone. Each widget reference is optional, and a missing one
 * is skipped.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Text = Bolterra.Engine.UI.Text;
using Image = Bolterra.Engine.UI.Image;
using Button = Bolterra.Engine.UI.Button;
using Slider = Bolterra.Engine.UI.Slider;
using Rect = Bolterra.Engine.UI.Rect;
using Bolterra.UI;

namespace Bolterra.Content.Dev;

/// <summary>Keeps the demo moving: the click counter, a breathing health bar and a turning radial timer.</summary>
public sealed class UiDemo : Behaviour
{
    public Text? ClickLabel;
    public Image? Bar;
    public Image? Dial;
    public SceneObject? Dialog;
    public Text? Readout;
    public Transform? Model;
    public MobileControlRig? Rig;
    int _clicks;
    int _shots;
    float _aimX, _aimY;

    public void OnAim(object? sender, Common.EventArgsGeneric<DraggData> e)
    {
        // Keeps the last aim, so a later shot can redraw the line without a new drag event.
        _aimX = e.Object1.x;
        _aimY = e.Object1.y;
        ShowReadout();
    }

    public void OnShot(object? sender, EventArgs e)
    {
        _shots++;
        ShowReadout();
    }

    public void ShowReadout()
    {
        if (Readout != null)
            Readout.Value = $"Aiming pad: <color=#3FA7F5>{_aimX:0}, {_aimY:0}</color> px   ·   Shots: <color=#F2A33A>{_shots}</color>   <size=24><color=#8C97A8>(drag left, release right; W/S and Space)</color></size>";
    }

    public void CountClick()
    {
        _clicks++;
        if (ClickLabel != null) ClickLabel.Value = $"Clicked {_clicks} time{(_clicks == 1 ? "" : "s")}";
    }

    protected override void Update()
    {
        // Unscaled time keeps the widgets moving when game time is slowed or paused.
        float t = Time.UnscaledElapsed;
        // Swings between 0.20 and 0.90, one breath in about 7.9 s, so the bar never looks quite
        // empty or full.
        if (Bar != null) Bar.FillAmount = 0.55f + 0.35f * MathF.Sin(t * 0.8f);
        // Fills once every 4 s and starts over: at t = 5 this is 1.25 % 1 = 0.25.
        if (Dial != null) Dial.FillAmount = t / 4f % 1f;
        // At 45 degrees a second a full turn takes 8 s, starting from 40 degrees.
        if (Model != null) Model.LocalEulerAngles = new Vector3(0, 40 + t * 45f, 0);
    }
}
