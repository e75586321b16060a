using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Settings;
using InputApi = Bolterra.Engine.Input.Input;
using Time = Bolterra.Engine.Timing.Time;

/// <summary>The fight's desktop controls, played as fingers on the rig's pads so they go through the same pad events:
/// the aim keys (W / S by default, and the up / down arrows), the mouse's up-and-down movement and the gamepad's sticks
/// and D-pad drag on the aiming pad; the fire key, the left mouse button and the gamepad's trigger or A are a finger on
/// the shooting pad that fires when it lifts. It also shows or hides the pads as the pads setting says, and pauses the
/// fight when the gamepad is pulled out.</summary>
public sealed class KeyboardPadInput : Behaviour
{
    /// <summary>Finger ids of the virtual fingers, far from real touches and other injected ones.</summary>
    public const int AimFinger = 90;
    public const int ShootFinger = 91;
    /// <summary>Seconds without aiming movement after which the aiming finger lifts.</summary>
    public const float AimRestSeconds = 0.12f;

    public MobileControlRig? _rig;
    public const float DefaultDragSpeed = 420f;

    /// <summary>Screen pixels per second the aiming finger moves while a key is held.</summary>
    public float DragSpeed = DefaultDragSpeed;
    /// <summary>Off while a second person on the same keyboard aims with the arrows.</summary>
    public bool UseArrowKeys = true;
    /// <summary>The gamepad slot this player plays with; -1 for none (a second person at the screen has it).</summary>
    public int Gamepad;
    /// <summary>Another player at this screen asks for the pause this frame.</summary>
    public Func<bool>? OtherPause;
    /// <summary>Screen pixels per second at a stick pushed all the way (before the sensitivity).</summary>
    public float StickSpeed = 420f;
    /// <summary>Shows the pads and lets the mouse work them whatever the setting says (the widget showcase).</summary>
    public bool AlwaysShowPads;

    [NotCopied] bool _aiming;
    [NotCopied] Vector2 _aimPosition;
    [NotCopied] float _aimIdle;
    [NotCopied] bool _keyAimed;
    [NotCopied] float _carried;
    [NotCopied] bool _shooting;
    [NotCopied] bool _mouseShooting;
    [NotCopied] bool _touched;
    [NotCopied] DesktopSettings? _settings;
    [NotCopied] PadsMode _mode;
    [NotCopied] float _sensitivity = 1f;
    [NotCopied] bool _invert;
    [NotCopied] KeyCode _up = KeyCode.W, _down = KeyCode.S, _fire = KeyCode.Space;
    [NotCopied] List<RaycastResult> _hits = new();

    /// <summary>True while the pads are drawn (their rings and knobs).</summary>
    public bool PadsShown { get; private set; } = true;
    /// <summary>The mouse aims and fires by itself rather than working the pads as a finger.</summary>
    public bool MouseAims => _mode != PadsMode.Always;

    protected override void Awake()
    {
        _rig ??= GetComponent<MobileControlRig>();
        _hits = new List<RaycastResult>();
    }

    protected override void OnEnable()
    {
        var host = Bolterra.Engine.Hosting.EngineHost.Current;
        if (host == null) return;
        _settings = DesktopSettings.Of(host);
        _settings.Changed += OnSettingChanged;
        ReadSettings();
    }

    void OnSettingChanged(string key) => ReadSettings();

    void ReadSettings()
    {
        var s = _settings;
        if (s == null) return;
        _mode = AlwaysShowPads ? PadsMode.Always : s.PadsMode;
        _sensitivity = s.AimSensitivity;
        _invert = s.AimInvert;
        _up = s.GetBinding(BindableAction.AimUp);
        _down = s.GetBinding(BindableAction.AimDown);
        _fire = s.GetBinding(BindableAction.Fire);
        ApplyPadLook();
    }

    protected override void Update()
    {
        var rig = _rig;
        if (rig == null) return;
        NoteRealTouches();
        bool editing = EventSystem.Current?.IsEditingText == true;
        float dt = Time.UnscaledDeltaTime;

        // Aiming: screen pixels of drag this frame, from every device at once.
        float drag = 0;
        bool keyAim = false;
        if (!editing)
        {
            float dir = 0;
            if (InputApi.GetKey(_up) || (UseArrowKeys && InputApi.GetKey(KeyCode.UpArrow))) dir += 1;
            if (InputApi.GetKey(_down) || (UseArrowKeys && InputApi.GetKey(KeyCode.DownArrow))) dir -= 1;
            drag += dir * DragSpeed * dt;
            keyAim = dir != 0;
        }
        int pad = Gamepad;
        float stick = PadAim(pad);
        if (MathF.Abs(stick) > InputState.StickDeadZone) drag += stick * StickSpeed * _sensitivity * (_invert ? -1 : 1) * dt;
        if (MouseAims && InputApi.MousePresent && !InputApi.GetMouseButton(1))
        {
            float my = InputApi.GetAxis("Mouse Y");
            if (my != 0) drag += my * _sensitivity * (_invert ? -1 : 1);
        }

        if (rig.AimingPad != null && (drag != 0 || keyAim))
        {
            _aimIdle = 0;
            if (!_aiming)
            {
                _aiming = true;
                _aimPosition = RestPoint(rig.AimingPad);
                InputApi.InjectTouchBegin(AimFinger, _aimPosition);
                // A finger's first frame only puts it down: this frame's movement goes with the next.
                _carried = drag;
            }
            else
            {
                _aimPosition.Y += drag + _carried;
                _carried = 0;
                InputApi.InjectTouchMove(AimFinger, _aimPosition);
            }
        }
        // A key let go lifts at once; the mouse and sticks rest a moment first, as they stop for a frame mid-motion.
        else if (_aiming && (_keyAimed || (_aimIdle += dt) >= AimRestSeconds)) EndAim();
        _keyAimed = keyAim;

        // Firing: held on any device, fired on the lift.
        bool mouseFire = false;
        if (MouseAims)
        {
            if (InputApi.GetMouseButtonDown(0) && !OverHudControl(InputApi.MousePosition)) _mouseShooting = true;
            if (!InputApi.GetMouseButton(0)) _mouseShooting = false;
            mouseFire = _mouseShooting;
        }
        bool padFire = PadFireHeld(pad);
        bool fire = (!editing && InputApi.GetKey(_fire)) || mouseFire || padFire;
        if (fire && !_shooting && rig.ShootingPad != null)
        {
            _shooting = true;
            InputApi.InjectTouchBegin(ShootFinger, RestPoint(rig.ShootingPad));
        }
        else if (!fire && _shooting) EndShot();

        if (InputApi.IsGamepadDisconnectedThisFrame(pad) || OtherPause?.Invoke() == true) PauseFight();
    }

    /// <summary>The gamepad's aim, -1 to 1: both sticks' up-and-down and the D-pad (read by each player at a screen).</summary>
    public static float PadAim(int pad)
    {
        float stick = InputApi.GetGamepadAxis(pad, GamepadAxis.LeftY) + InputApi.GetGamepadAxis(pad, GamepadAxis.RightY);
        if (InputApi.GetGamepadButton(pad, GamepadButton.DPadUp)) stick += 1;
        if (InputApi.GetGamepadButton(pad, GamepadButton.DPadDown)) stick -= 1;
        return Math.Clamp(stick, -1f, 1f);
    }

    /// <summary>The gamepad's fire is held: the right trigger, A or RB.</summary>
    public static bool PadFireHeld(int pad) => InputApi.GetGamepadAxis(pad, GamepadAxis.RightTrigger) > 0.5f
        || InputApi.GetGamepadButton(pad, GamepadButton.South) || InputApi.GetGamepadButton(pad, GamepadButton.RightShoulder);

    protected override void OnDisable()
    {
        if (_settings != null) _settings.Changed -= OnSettingChanged;
        if (_aiming) EndAim();
        if (_shooting) EndShot();
        _mouseShooting = false;
    }

    void EndAim() { _aiming = false; InputApi.InjectTouchEnd(AimFinger); }
    void EndShot() { _shooting = false; InputApi.InjectTouchEnd(ShootFinger); }

    /// <summary>In auto mode a real touch on the screen shows the pads for the rest of the run.</summary>
    void NoteRealTouches()
    {
        if (_touched || _mode != PadsMode.Auto) return;
        var touches = InputApi.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].IsInjected || touches[i].FingerId == InputState.MouseFingerId) continue;
            _touched = true;
            ApplyPadLook();
            return;
        }
    }

    void ApplyPadLook()
    {
        var rig = _rig;
        if (rig == null) return;
        PadsShown = _mode == PadsMode.Always || (_mode == PadsMode.Auto && _touched);
        foreach (var pad in new[] { rig.AimingPad, rig.ShootingPad })
        {
            if (pad == null) continue;
            pad.IgnoreMouse = MouseAims;
            foreach (var child in pad.Transform.Children) child.SceneObject.SetActive(PadsShown);
        }
    }

    /// <summary>True over a button or other control of the HUD, which the mouse works as it always did.</summary>
    bool OverHudControl(Vector2 position)
    {
        var es = EventSystem.Current;
        if (es == null) return false;
        es.RaycastAll(position, _hits);
        if (_hits.Count == 0) return false;
        return _hits[0].SceneObject.GetComponentInParent<TouchPad>() == null;
    }

    void PauseFight()
    {
        var host = Bolterra.Engine.Hosting.EngineHost.Current;
        var view = host?.FindObjectOfType<Bolterra.UI.View.UIGameView>();
        if (view == null || view.IsPausePanelShown || !view.IsPauseButtonInteractable) return;
        view.EscapeClick();
    }

    /// <summary>Where a thumb would rest on the pad: its knob's place, else the pad's centre.</summary>
    static Vector2 RestPoint(TouchPad pad)
    {
        // A hidden knob has no place on screen: the pad's own area then.
        var rt = pad._rig is { } knob && knob.SceneObject.ActiveInHierarchy ? knob : pad.SceneObject.GetComponent<RectTransform>();
        return rt?.ScreenRect.Center ?? Vector2.Zero;
    }
}
