using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using InputApi = Bolterra.Engine.Input.Input;
using Time = Bolterra.Engine.Timing.Time;

/// <summary>The desktop keys of the fight, played as fingers on the rig's pads so they go through the same pad events:
/// W / S or the up / down arrows drag on the aiming pad, Space is a finger on the shooting pad that fires when it lifts.</summary>
public sealed class KeyboardPadInput : Behaviour
{
    /// <summary>Finger ids of the keyboard's virtual fingers, far from real touches and other injected ones.</summary>
    public const int AimFinger = 90;
    public const int ShootFinger = 91;

    public MobileControlRig? _rig;
    public const float DefaultDragSpeed = 420f;

    /// <summary>Screen pixels per second the aiming finger moves while a key is held.</summary>
    public float DragSpeed = DefaultDragSpeed;
    /// <summary>Off while a second person on the same keyboard aims with the arrows.</summary>
    public bool UseArrowKeys = true;

    [NotCopied] bool _aiming;
    [NotCopied] Vector2 _aimPosition;
    [NotCopied] bool _shooting;

    protected override void Awake() => _rig ??= GetComponent<MobileControlRig>();

    protected override void Update()
    {
        var rig = _rig;
        if (rig == null) return;
        bool editing = EventSystem.Current?.IsEditingText == true;
        float dir = 0;
        if (!editing)
        {
            if (InputApi.GetKey(KeyCode.W) || (UseArrowKeys && InputApi.GetKey(KeyCode.UpArrow))) dir += 1;
            if (InputApi.GetKey(KeyCode.S) || (UseArrowKeys && InputApi.GetKey(KeyCode.DownArrow))) dir -= 1;
        }
        if (dir != 0 && rig.AimingPad != null)
        {
            if (!_aiming)
            {
                _aiming = true;
                _aimPosition = RestPoint(rig.AimingPad);
                InputApi.InjectTouchBegin(AimFinger, _aimPosition);
            }
            else
            {
                _aimPosition.Y += dir * DragSpeed * Time.UnscaledDeltaTime;
                InputApi.InjectTouchMove(AimFinger, _aimPosition);
            }
        }
        else if (_aiming) EndAim();

        bool space = !editing && InputApi.GetKey(KeyCode.Space);
        if (space && !_shooting && rig.ShootingPad != null)
        {
            _shooting = true;
            InputApi.InjectTouchBegin(ShootFinger, RestPoint(rig.ShootingPad));
        }
        else if (!space && _shooting) EndShot();
    }

    protected override void OnDisable()
    {
        if (_aiming) EndAim();
        if (_shooting) EndShot();
    }

    void EndAim() { _aiming = false; InputApi.InjectTouchEnd(AimFinger); }
    void EndShot() { _shooting = false; InputApi.InjectTouchEnd(ShootFinger); }

    /// <summary>Where a thumb would rest on the pad: its knob's place, else the pad's centre.</summary>
    static Vector2 RestPoint(TouchPad pad)
    {
        var rt = pad._rig ?? pad.SceneObject.GetComponent<RectTransform>();
        return rt?.ScreenRect.Center ?? Vector2.Zero;
    }
}
