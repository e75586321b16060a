
/// <summary>
/// On-screen touch controls that can be switched on and off; either pad may be null, so callers
/// must check.
/// </summary>
public interface IMobileControlRig
{
    TouchPad? AimingPad { get; }
    TouchPad? ShootingPad { get; }
    Bolterra.Engine.Scene.Transform Transform { get; }
    void Activate();
    void Deactivate();
}
