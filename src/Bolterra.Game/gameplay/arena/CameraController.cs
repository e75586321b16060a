using System.Numerics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using View;
using Input = Bolterra.Engine.Input.Input;

namespace Bolterra;

public interface ICameraController
{
    Transform Transform { get; }
    /// <summary>Takes the two bodies and the arena's camera points (at least two): the camera goes to point 0 and
    /// will settle at point 1.</summary>
    void Setup(ICharacterView[] characterViews, List<PointData> spawnPoint);
    void Activate();
    void Deactivate();
}

/// <summary>The arena camera. While active it backs away along its view axis as the two robot models drift apart
/// (after knock-downs) and comes back as they return to their spots.</summary>
public class CameraController : Behaviour, ICameraController
{
    /// <summary>How fast the camera follows the distance between the robots, in units per second.</summary>
    public const float FollowSpeed = 0.5f;

    [NotCopied] ICharacterView[] _characterViews = Array.Empty<ICharacterView>();
    [NotCopied] bool _isActive;
    public float _maxDistance = 20f;
    [NotCopied] Vector3 _startPosition;
    [NotCopied] Vector3 _maxPosition;
    [NotCopied] Vector3 _newPosition;
    [NotCopied] float _startDistance;
    [NotCopied] Vector3 _initialPosition;
    [NotCopied] Quaternion _initialRotation = Quaternion.Identity;

    public bool IsActive => _isActive;
    public Vector3 StartPosition => _startPosition;
    public Vector3 MaxPosition => _maxPosition;
    public Vector3 TargetPosition => _newPosition;

    protected override void Awake()
    {
        _initialPosition = Transform.Position;
        _initialRotation = Transform.Rotation;
    }

    public void Setup(ICharacterView[] characterViews, List<PointData> spawnPoint)
    {
        ArgumentNullException.ThrowIfNull(characterViews);
        ArgumentNullException.ThrowIfNull(spawnPoint);
        if (spawnPoint.Count < 2)
            throw new ArgumentException($"The camera needs two points (start and settled), got {spawnPoint.Count}.", nameof(spawnPoint));
        _characterViews = characterViews;
        Transform.Position = spawnPoint[0].Position;
        Transform.Rotation = EulerMath.FromEuler(spawnPoint[0].Rotation);
        _startPosition = spawnPoint[1].Position;
        _newPosition = _startPosition;
        _maxPosition = _startPosition - Transform.Forward * _maxDistance;
    }

    public void Activate()
    {
        _startDistance = Vector3.Distance(RootPosition(0), RootPosition(1));
        _isActive = true;
    }

    public void Deactivate()
    {
        Reset();
        _isActive = false;
    }

    /// <summary>Puts the camera back at once to the pose it had when it was created.</summary>
    public void Reset()
    {
        Transform.Position = _initialPosition;
        Transform.Rotation = _initialRotation;
    }

    protected override void Update()
    {
        if (!_isActive || _characterViews.Length < 2) return;
        float d = Vector3.Distance(ModelPosition(0), ModelPosition(1));
        float t = _maxDistance > 0f ? Math.Clamp((d - _startDistance) / _maxDistance, 0f, 1f) : 0f;
        _newPosition = _startPosition + (_maxPosition - _startPosition) * t;
        Transform.Position = MoveTowards(Transform.Position, _newPosition, FollowSpeed * Time.DeltaTime);
    }

    Vector3 RootPosition(int i) => i < _characterViews.Length && _characterViews[i] != null ? _characterViews[i].Transform.Position : Vector3.Zero;

    // The robot model is the body root's first child; it leaves its spot when knocked down.
    Vector3 ModelPosition(int i)
    {
        var view = i < _characterViews.Length ? _characterViews[i] : null;
        if (view == null) return Vector3.Zero;
        var root = view.Transform;
        return root.ChildCount > 0 ? root.GetChild(0).Position : root.Position;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        float dist = delta.Length();
        if (dist <= maxStep || dist < 1e-7f) return target;
        return current + delta / dist * maxStep;
    }
}

/// <summary>A scene camera that drifts a little with the pointer.</summary>
public class CameraScroll : Behaviour
{
    public bool ReverseInputAxis;
    public float PositionLerp = 1f;
    public Vector3 scrollOffset;
    public Vector3 cameraOrigin;

    protected override void Awake() => cameraOrigin = Transform.Position;

    protected override void Update()
    {
        float s = ReverseInputAxis ? -1f : 1f;
        scrollOffset.X = Math.Clamp(scrollOffset.X + s * (Input.GetAxis("Mouse X") * 0.01f), -1f, 1f);
        scrollOffset.Z = Math.Clamp(scrollOffset.Z + s * (Input.GetAxis("Mouse Y") * 0.01f), -1f, 1f);
        if (scrollOffset.Length() > 0.1f) scrollOffset = Vector3.Normalize(scrollOffset) * 0.1f;
        var target = cameraOrigin + scrollOffset;
        Transform.Position = Vector3.Lerp(Transform.Position, target, Math.Clamp(Time.DeltaTime * PositionLerp, 0f, 1f));
    }
}
