using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.UI;
using Bolterra.Settings;

namespace Bolterra.Game.Tests.Fight;

/// <summary>A player on one desktop device only, driving the game through the engine's input seam as a real device
/// would: no injected fingers, no clicks by name.</summary>
internal sealed class DevicePlayer
{
    public readonly string Device;
    readonly FightWorld _w;
    // Over the arena, clear of the HUD's pause button and panels.
    Vector2 _mouse = new(900, 360);

    public DevicePlayer(FightWorld w, string device)
    {
        _w = w;
        Device = device;
        if (device == "gamepad") w.Host.Input.InjectGamepadConnected(true);
        if (device == "mouse") w.Host.Input.InjectMousePosition(_mouse);
        w.Host.Step();
    }

    InputState Input => _w.Host.Input;

    /// <summary>Aims up by this many pixels of pad drag (negative: down).</summary>
    public void Aim(float pixels)
    {
        switch (Device)
        {
            case "mouse":
                // The pointer stays on the screen: come back to the middle first when it would leave it.
                // A player lifts a mouse at the edge of the desk; the pointer itself stays on the arena.
                if (_mouse.Y + pixels is < 100 or > 560) { _mouse.Y = 330; Input.InjectMousePosition(_mouse); Input.InjectMouseButton(1, true); _w.Host.Step(); Input.InjectMouseButton(1, false); }
                _mouse.Y += pixels;
                Input.InjectMousePosition(_mouse);
                // The move reaches the pad's finger a frame later and the arm a frame after that.
                _w.Host.RunFrames(3);
                break;
            case "keyboard":
                Hold(frames => { if (pixels > 0) Input.InjectKeyDown(KeyCode.W); else Input.InjectKeyDown(KeyCode.S); },
                     () => { Input.InjectKeyUp(KeyCode.W); Input.InjectKeyUp(KeyCode.S); }, MathF.Abs(pixels) / 7f);
                break;
            default:
                Hold(_ => Input.InjectGamepadAxis(GamepadAxis.LeftY, pixels > 0 ? 1 : -1), () => Input.InjectGamepadAxis(GamepadAxis.LeftY, 0), MathF.Abs(pixels) / 7f);
                break;
        }
    }

    void Hold(Action<int> press, Action release, float frames)
    {
        int n = Math.Max(1, (int)MathF.Round(frames));
        press(n);
        // The first frame puts the finger down, the next ones move it.
        _w.Host.RunFrames(n + 1);
        release();
        _w.Host.Step();
    }

    /// <summary>The fire control, pressed and let go.</summary>
    public void Fire() => Tap(Device switch { "mouse" => "mouse", "keyboard" => "space", _ => "a" });

    /// <summary>The device's confirm (Enter / A) or the left button where the pointer is.</summary>
    public void Tap(string what)
    {
        Action<bool> set = what switch
        {
            "mouse" => d => Input.InjectMouseButton(0, d),
            "space" => d => { if (d) Input.InjectKeyDown(KeyCode.Space); else Input.InjectKeyUp(KeyCode.Space); },
            "a" => d => Input.InjectGamepadButton(GamepadButton.South, d),
            _ => throw new ArgumentException(what),
        };
        set(true);
        _w.Host.Step();
        set(false);
        _w.Host.Step();
    }

    static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

    /// <summary>Aims at the opponent's chest and fires as fast as the gun allows, until the fight ends.</summary>
    public void FightToTheEnd(double maxSeconds = 150)
    {
        var m = _w.Manager!;
        var bot = m.CharacterViews[1];
        double until = _w.Host.Time.UnscaledElapsed + maxSeconds;
        float rate = _w.Fight!.BattleSettings!.Players[0].WeaponConfig.RateOfFire;
        while (m.IsRunning && _w.Host.Time.UnscaledElapsed < until)
        {
            var chest = bot.GetBodyParts().FirstOrDefault(b => b.BodyPartId == Bolterra.Engine.Ragdoll.BodyPartId.Chest);
            for (int i = 0; i < 4 && chest != null && m.IsRunning; i++)
            {
                var weapon = m.WeaponViews[0];
                float error = Elevation(weapon.Direction) - Elevation(chest.Transform.Position - weapon.MuzzlePoint);
                if (MathF.Abs(error) < 1f) break;
                Aim(-2f * error);
            }
            Fire();
            _w.Host.RunFor(rate);
        }
    }
}

[Collection("Statics")]
public class DesktopControlsTests
{
    [Theory]
    [InlineData("mouse")]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void A_duel_is_won_with_one_device_only(string device)
    {
        using var w = new FightWorld(seed: 1);
        var player = new DevicePlayer(w, device);
        var m = w.StartDuel();
        var duel = w.Duel!;
        // What is under test is that the device aims and fires well enough to win; the computer's aim is not.
        duel.BattleSettings!.Players[0].SetIsInvulbarable(true);
        var shots = 0;
        duel.BattleSettings!.Players[0].Shooting += _ => shots++;
        player.FightToTheEnd();
        Assert.False(m.IsRunning, $"the duel was still going after the {device} fought it");
        Assert.True(duel.Result.Players[0].IsWin, $"the {device} player lost");
        Assert.True(shots > 0);
        // The mouse and the keys never touched a pad with a real pointer: the pads stayed hidden.
        Assert.False(w.Host.FindObjectOfType<KeyboardPadInput>(includeInactive: true)!.PadsShown);
    }

    [Theory]
    // mode, pads drawn at the start, the mouse works the pads as a finger, drawn after a real touch
    [InlineData(PadsMode.Auto, false, false, true)]
    [InlineData(PadsMode.Always, true, true, true)]
    [InlineData(PadsMode.Never, false, false, false)]
    public void The_pads_setting_decides_what_is_drawn_and_what_the_mouse_does(PadsMode mode, bool shownAtStart, bool mouseOnPads, bool shownAfterTouch)
    {
        using var w = new FightWorld(seed: 2);
        DesktopSettings.Of(w.Host).PadsMode = mode;
        var m = w.StartDuel();
        var input = w.Host.FindObjectOfType<KeyboardPadInput>()!;
        Assert.Equal(shownAtStart, input.PadsShown);
        Assert.Equal(shownAtStart, w.Rig.AimingPad!.Transform.Find("Knob")!.SceneObject.ActiveInHierarchy);

        // The left button on the aiming half: a drag of the aiming pad, or a shot.
        int shots = 0;
        w.Duel!.BattleSettings!.Players[0].Shooting += _ => shots++;
        var onAimPad = RectTransformCentre(w.Rig.AimingPad!);
        w.Host.Input.InjectMousePosition(onAimPad);
        w.Host.Step();
        w.Host.Input.InjectMouseButton(0, true);
        w.Host.RunFrames(3);
        Assert.Equal(mouseOnPads, w.Rig.AimingPad!.IsDragging);
        w.Host.Input.InjectMouseButton(0, false);
        w.Host.RunFrames(3);
        Assert.Equal(mouseOnPads ? 0 : 1, shots);

        // A real finger on the screen (not the mouse, not an injected one).
        var touch = new TouchSource { Position = onAimPad };
        w.Host.Input.Source = touch;
        w.Host.Step();
        touch.Down = false;
        w.Host.RunFrames(2);
        Assert.Equal(shownAfterTouch, input.PadsShown);
        Assert.True(m.IsRunning);
    }

    [Fact]
    public void Pulling_the_gamepad_out_mid_fight_pauses_and_start_resumes()
    {
        using var w = new FightWorld(seed: 2);
        w.Host.Input.InjectGamepadConnected(true);
        var m = w.StartDuel();
        var view = w.Host.FindObjectOfType<Bolterra.UI.View.UIGameView>()!;
        Assert.False(view.IsPausePanelShown);
        w.Host.Input.InjectGamepadConnected(false);
        w.Host.RunFrames(2);
        Assert.True(view.IsPausePanelShown);
        Assert.Equal(0f, w.Host.Time.TimeScale);
        w.Host.Input.InjectGamepadConnected(true);
        w.Host.Input.InjectGamepadButton(GamepadButton.Start, true);
        w.Host.Step();
        w.Host.Input.InjectGamepadButton(GamepadButton.Start, false);
        w.Host.RunFrames(2);
        Assert.False(view.IsPausePanelShown);
        Assert.True(m.IsRunning);
    }

    static Vector2 RectTransformCentre(TouchPad pad) => Bolterra.Engine.UI.RectTransform.Of(pad.SceneObject).ScreenRect.Center;

    /// <summary>A touch screen with one finger.</summary>
    sealed class TouchSource : IInputSource
    {
        public Vector2 Position;
        public bool Down = true;
        public void Poll(InputFrame frame)
        {
            frame.MousePresent = false;
            if (Down) frame.Touches.Add((1, Position));
        }
        public string? GetClipboardText() => null;
        public void SetClipboardText(string text) { }
    }

    [Fact]
    public void The_hints_follow_the_device_used_last()
    {
        using var w = new FightWorld(seed: 2);
        w.StartDuel();
        var hints = w.Host.FindObjectOfType<ControlHints>()!;
        var escape = w.Host.FindObjectsOfType<Bolterra.Engine.UI.Text>().Single(t => t.SceneObject.Name == "EscapeHint");
        w.Host.Input.InjectKeyDown(KeyCode.W);
        w.Host.Step();
        w.Host.Input.InjectKeyUp(KeyCode.W);
        w.Host.Step();
        Assert.Equal(InputDevice.KeyboardMouse, hints.Showing);
        Assert.Equal("ESC", escape.Value);
        w.Host.Input.InjectGamepadConnected(true);
        w.Host.Input.InjectGamepadButton(GamepadButton.West, true);
        w.Host.Step();
        w.Host.Input.InjectGamepadButton(GamepadButton.West, false);
        w.Host.Step();
        Assert.Equal(InputDevice.Gamepad, hints.Showing);
        Assert.Equal("START", escape.Value);
        Assert.True(w.Host.FindObjectsOfType<Bolterra.Engine.UI.RectTransform>().Single(r => r.SceneObject.Name == "GamepadHints").SceneObject.ActiveInHierarchy);
        w.Host.Input.InjectMousePosition(new Vector2(900, 300));
        w.Host.Step();
        w.Host.Input.InjectMousePosition(new Vector2(900, 320));
        w.Host.Step();
        Assert.Equal(InputDevice.KeyboardMouse, hints.Showing);
        Assert.Equal("ESC", escape.Value);
    }
}
