using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Scene;

namespace View;

/// <summary>The weapon arm of a robot model: one joint turns toward the enemy's aim marker, the joint below it takes
/// the pitch <see cref="angleX"/>, which drags change without limit and the computer sets from a world point.</summary>
public class CharacterAimingHandler : Behaviour
{
    [NotCopied] Animator? _animator;
    [NotCopied] ICharacterView? _enemyView;
    public Transform? _armPlaceHolderForAiming;
    public Transform? _armPlaceHolderForLookAt;
    [NotCopied] EnemyTarget? _target;

    public float angleX = -90f;
    public float angleY;
    public float angleZ;

    public EnemyTarget? Target => _target;

    protected override void Awake()
    {
        angleX = -90f;
        _animator = GetComponent<Animator>();
    }

    public Animator? Animator => _animator;


    public void SetupEnemy(ICharacterView? enemyView)
    {
        _enemyView = enemyView;
        if (enemyView != null) _target = enemyView.Transform.SceneObject.GetComponentInChildren<EnemyTarget>(includeInactive: true);
    }

    public void SetAiming(float value) => angleX += value * -0.5f;

    /// <summary>Points the arm at a world point, measured as the elevation from the enemy's root seen about world right.</summary>
    public void SetIKPosition(Vector3 position)
    {
        var p = Transform.Parent != null ? Transform.Parent.Position : Transform.Position;
        var enemyRoot = _enemyView != null ? _enemyView.Transform.Position : p + Vector3.UnitZ;
        angleX = 180f - SignedAngle(enemyRoot - p, position - p, Vector3.UnitX);
    }

    /// <summary>The angle in degrees from <paramref name="from"/> to <paramref name="to"/>, negative when their cross
    /// product points against <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var a = SafeNormalize(from);
        var b = SafeNormalize(to);
        float unsigned = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * (180f / MathF.PI);
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0f ? -unsigned : unsigned;
    }

    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);

    // After the animator has written the pose, so the arm follows the aim and not the clip.
    protected override void LateUpdate() => ApplyAim();

    internal void ApplyAim()
    {
        if (_armPlaceHolderForAiming == null || _armPlaceHolderForLookAt == null || _target == null || !EngineObject.IsAlive(_target)) return;
        _armPlaceHolderForLookAt.LookAt(_target.Transform.Position, Vector3.UnitY);
        _armPlaceHolderForAiming.LocalRotation = EulerMath.FromEuler(angleX, angleY, angleZ);
    }
}
