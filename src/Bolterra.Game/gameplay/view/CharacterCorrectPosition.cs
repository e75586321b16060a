using System.Collections;
using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;

namespace View;

/// <summary>Brings a robot model back to its spot on the body once it has got up: a short way off it only turns back,
/// further off it flies back on its jets along an arc as high as the distance.</summary>
public class CharacterCorrectPosition : Behaviour
{
    /// <summary>Further than this from the spot, the robot flies back.</summary>
    public const float FlightThreshold = 2f;
    /// <summary>Degrees per second the robot turns back by.</summary>
    public const float TurnSpeed = 500f;
    public const float TimeCoefficient = 2f;

    [NotCopied] Animator? _animator;
    [NotCopied] Vector3 _initialPosition;
    [NotCopied] Quaternion _initialRotation = Quaternion.Identity;
    [NotCopied] RagdollController? _ragdoll;
    [NotCopied] ICharacterView? _view;
    public bool _debug;
    [NotCopied] Routine? _running;
    [NotCopied] bool _subscribed;
    // The return's steps and two flights, made with the model and used return after return (a second get-up during a
    // flight starts a flight of its own while the first is let go).
    [NotCopied] ReturnSteps? _steps;
    [NotCopied] ReturnFlight?[]? _flights;
    [NotCopied] int _nextFlight;

    public Vector3 InitialPosition => _initialPosition;
    public Quaternion InitialRotation => _initialRotation;
    /// <summary>The flight under way, if any.</summary>
    public ReturnFlight? Flight { get; private set; }
    public bool IsReturning => _running != null && !_running.IsDone;

    /// <summary>One return flight: the model, the three curves, the start time, the normalised time and the coefficient.</summary>
    public sealed class ReturnFlight
    {
        public required Transform Model;
        public required AnimationCurve X, Y, Z;
        public float StartTime;
        public float NormalizedTime;
        public float Coefficient = TimeCoefficient;

        public Vector3 Evaluate(float t) => new(X.Evaluate(t), Y.Evaluate(t), Z.Evaluate(t));
    }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _ragdoll = GetComponent<RagdollController>();
        if (_ragdoll != null && !_subscribed)
        {
            _ragdoll.OnGetUpEnd += OnGetUpEnd;
            _ragdoll.OnHit += OnRagdollHit;
            _subscribed = true;
        }
    }

    protected override void Start()
    {
        // The first return is made ready here, with the model.
        _steps ??= new ReturnSteps(this);
        _running ??= PrepareRoutine();
        if (_flights == null)
        {
            _flights = new ReturnFlight?[2];
            for (int i = 0; i < _flights.Length; i++)
                _flights[i] = new ReturnFlight { Model = Transform, X = Axis(new AnimationCurve(), 0f, 0f, 0f), Y = Axis(new AnimationCurve(), 0f, 0f, 0f), Z = Axis(new AnimationCurve(), 0f, 0f, 0f) };
        }
        _view = GetComponentInParent<ICharacterView>(includeInactive: true);
        _initialPosition = Transform.LocalPosition;
        _initialRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        if (!_debug) return;
        _debug = false;
        StartReturn();
    }

    void OnGetUpEnd() => StartReturn();

    // Knocked down on the way back: the physics owns the bones now, and moving the model under them would drag the
    // fallen body along the arc. The next get-up starts a new return from wherever it lands.
    void OnRagdollHit()
    {
        if (_ragdoll == null || !_ragdoll.IsFullRagdoll || _running == null || _running.IsDone) return;
        StopRoutine(_running);
        _running = null;
        if (Flight != null) _view?.PlayJet(false);
        Flight = null;
    }

    /// <summary>Starts the return from where the model is now. A flight still under way is stopped first, so two
    /// routines never fight over the model.</summary>
    public void StartReturn()
    {
        if (!IsActiveAndEnabled) return;
        if (_running != null && !_running.IsDone)
        {
            StopRoutine(_running);
            if (Flight != null) _view?.PlayJet(false);
        }
        Flight = null;
        _steps ??= new ReturnSteps(this);
        _steps.Restart();
        _running = StartRoutine(_steps, _running);
    }

    /// <summary>The three curves of a flight from <paramref name="from"/> to <paramref name="to"/>: zero slopes, the
    /// midpoint raised by the distance itself.</summary>
    public static (AnimationCurve X, AnimationCurve Y, AnimationCurve Z) FlightCurves(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float dist = d.Length();
        var u = dist > 0f ? d / dist : Vector3.Zero;
        var mid = from + u * dist * 0.5f + Vector3.UnitY * dist;
        var end = from + u * dist;
        return (Axis(new AnimationCurve(), from.X, mid.X, end.X), Axis(new AnimationCurve(), from.Y, mid.Y, end.Y), Axis(new AnimationCurve(), from.Z, mid.Z, end.Z));
    }

    static AnimationCurve Axis(AnimationCurve curve, float a, float b, float c)
    {
        curve.ClearKeys();
        curve.AddKey(new Keyframe(0f, a));
        curve.AddKey(new Keyframe(0.5f, b));
        curve.AddKey(new Keyframe(1f, c));
        return curve;
    }

    ReturnFlight TakeFlight(Vector3 from, Vector3 to)
    {
        _flights ??= new ReturnFlight?[2];
        var flight = _flights[_nextFlight] ??= new ReturnFlight { Model = Transform, X = new AnimationCurve(), Y = new AnimationCurve(), Z = new AnimationCurve() };
        _nextFlight = 1 - _nextFlight;
        var d = to - from;
        float dist = d.Length();
        var u = dist > 0f ? d / dist : Vector3.Zero;
        var mid = from + u * dist * 0.5f + Vector3.UnitY * dist;
        var end = from + u * dist;
        Axis(flight.X, from.X, mid.X, end.X);
        Axis(flight.Y, from.Y, mid.Y, end.Y);
        Axis(flight.Z, from.Z, mid.Z, end.Z);
        flight.Model = Transform;
        flight.StartTime = Time.Elapsed;
        flight.NormalizedTime = 0f;
        flight.Coefficient = TimeCoefficient;
        return flight;
    }

    /// <summary>The return, one frame's step at a time: close to the spot the model turns back for half a second of
    /// game time; further off it flies the arc on its jets.</summary>
    sealed class ReturnSteps(CharacterCorrectPosition owner) : IEnumerator
    {
        enum Step { Start, Turning, Flying, Done }
        Step _step;
        float _turned, _flown;
        ReturnFlight? _flight;

        public object? Current => null;
        public void Reset() => Restart();
        public void Restart() { _step = Step.Start; _flight = null; }

        public bool MoveNext()
        {
            var model = owner.Transform;
            switch (_step)
            {
                case Step.Start:
                    var l = model.LocalPosition;
                    if ((owner._initialPosition - l).Length() <= FlightThreshold)
                    {
                        // Game time summed frame by frame, not read off the host's clock: a fight's replay in another
                        // run sees the same sums.
                        _turned = 0f;
                        return Turn(model);
                    }
                    _flight = owner.TakeFlight(l, owner._initialPosition);
                    owner.Flight = _flight;
                    owner._view?.PlayJet(true);
                    _flown = 0f;
                    return Fly(model);
                case Step.Turning:
                    _turned += Time.DeltaTime;
                    return Turn(model);
                case Step.Flying:
                    // The landing (the jets off, the clip back) waits for a frame in which time moves: landing in a
                    // paused frame would put it a frame ahead of the same fight played without the pause.
                    if (!(Time.DeltaTime > 0f)) return true;
                    _flown += Time.DeltaTime;
                    return Fly(model);
                default:
                    return false;
            }
        }

        bool Turn(Transform model)
        {
            if (!(_turned < 0.5f)) return false;
            owner.TurnBack(model);
            _step = Step.Turning;
            return true;
        }

        bool Fly(Transform model)
        {
            var flight = _flight!;
            if (flight.NormalizedTime < 1f)
            {
                flight.NormalizedTime = _flown / flight.Coefficient;
                model.LocalPosition = flight.Evaluate(flight.NormalizedTime);
                owner.TurnBack(model);
                _step = Step.Flying;
                return true;
            }
            owner._view?.PlayJet(false);
            model.LocalPosition = owner._initialPosition;
            model.LocalRotation = owner._initialRotation;
            owner.Flight = null;
            _step = Step.Done;
            return false;
        }
    }

    void TurnBack(Transform model) =>
        model.LocalRotation = RotateTowards(model.LocalRotation, _initialRotation, TurnSpeed * Time.DeltaTime);

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // A frame without game time turns nothing: a slerp by zero is not exactly the identity, and two games of one
        // network fight see different numbers of such frames.
        if (!(maxDegrees > 0f)) return from;
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    protected override void OnDestroy()
    {
        if (_ragdoll == null || !_subscribed) return;
        _ragdoll.OnGetUpEnd -= OnGetUpEnd;
        _ragdoll.OnHit -= OnRagdollHit;
    }
}
