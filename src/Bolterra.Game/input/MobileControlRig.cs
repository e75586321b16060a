using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

/// <summary>The fight's two pads on one full-screen rig. It starts hidden; the fight shows it when the countdown ends.</summary>
public sealed class MobileControlRig : Behaviour, IMobileControlRig
{
    public TouchPad? _aimingPad;
    public TouchPad? _shootingPad;

    public TouchPad? AimingPad => _aimingPad;
    public TouchPad? ShootingPad => _shootingPad;

    protected override void Awake() => Deactivate();

    protected override void Start()
    {
        // The pads need pointer events: make the event system if no scene has one.
        EventSystem.FindOrCreate();
    }

    protected override void OnEnable()
    {
        foreach (var child in Transform.Children) child.SceneObject.SetActive(true);
    }

    public void Activate() => SceneObject.SetActive(true);
    public void Deactivate() => SceneObject.SetActive(false);
}
