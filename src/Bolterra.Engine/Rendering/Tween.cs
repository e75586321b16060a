/*
 * Starts tweens by wrapping each request in a private Tweener subclass and adding it to the
 * current host's TweenSystem, which steps it from the next frame on. The base class handles delay,
 * loops and easing; a subclass only reads its start value in Begin and writes to its target in
 * Apply. Adding a tween does not stop an earlier one on the same target, so two moves of one
 * Transform both run and the one added later writes last in a frame.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

/// <summary>Tweens of the current host: move, rotate the shortest way, scale, fade, values and delayed calls.</summary>
public static class Tween
{
    /// <summary>
    /// Starting a tween requires a current host, while Kill and IsTweening accept having none and
    /// answer 0 or false.
    /// </summary>
    static TweenSystem System => EngineHost.RequireCurrent().Tweens;

    public static Tweener Move(Transform target, Vector3 to, float duration) => System.Add(new MoveTween(target, to, duration, local: false));
    public static Tweener LocalMove(Transform target, Vector3 to, float duration) => System.Add(new MoveTween(target, to, duration, local: true));
    /// <summary>Rotates to <paramref name="to"/> the shortest way.</summary>
    public static Tweener Rotate(Transform target, Quaternion to, float duration) => System.Add(new RotateTween(target, to, duration, local: false));
    /// <summary>Rotates to the Euler angles (degrees) the shortest way.</summary>
    public static Tweener Rotate(Transform target, Vector3 toEuler, float duration) => Rotate(target, EulerMath.FromEuler(toEuler), duration);
    public static Tweener LocalRotate(Transform target, Quaternion to, float duration) => System.Add(new RotateTween(target, to, duration, local: true));
    public static Tweener Scale(Transform target, Vector3 to, float duration) => System.Add(new ScaleTween(target, to, duration));
    public static Tweener Fade(IFadeable target, float toAlpha, float duration) => System.Add(new FadeTween(target, toAlpha, duration));
    /// <summary>
    /// The tween has no target, so Kill and IsTweening cannot find it by object until SetTarget
    /// gives it one.
    /// </summary>
    public static Tweener Value(float from, float to, float duration, Action<float> setter) => System.Add(new ValueTween(from, to, duration, setter));
    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public static Tweener DelayedCall(float seconds, Action action) => System.Add(new ValueTween(0, 0, seconds, static _ => { })).OnComplete(action);

    /// <summary>Stops every tween on <paramref name="target"/>; without <paramref name="complete"/> they stay where they are and report nothing.</summary>
    public static int Kill(object target, bool complete = false) => EngineHost.Current?.Tweens.Kill(target, complete) ?? 0;
    public static bool IsTweening(object target) => EngineHost.Current?.Tweens.IsTweening(target) ?? false;

    sealed class MoveTween : Tweener
    {
        /// <summary>
        /// The start is read in Begin rather than in the constructor, so movement during the delay
        /// is taken into account and the tween does not jump back.
        /// </summary>
        readonly Transform _t; readonly Vector3 _to; readonly bool _local; Vector3 _from;
        public MoveTween(Transform t, Vector3 to, float d, bool local) : base(t ?? throw new ArgumentNullException(nameof(t)), d) { _t = t; _to = to; _local = local; }
        protected override void Begin() => _from = _local ? _t.LocalPosition : _t.Position;
        /// <summary>
        /// Lerp does not clamp, so a k outside 0 to 1 goes past the ends: from 0 to 10, a k of 1.1
        /// gives 11.
        /// </summary>
        protected override void Apply(float k)
        {
            var p = Vector3.Lerp(_from, _to, k);
            if (_local) _t.LocalPosition = p; else _t.Position = p;
        }
    }

    sealed class RotateTween : Tweener
    {
        readonly Transform _t; readonly Quaternion _to; readonly bool _local; Quaternion _from;
        /// <summary>
        /// Slerp expects unit quaternions, so the end is normalized once here.
        /// </summary>
        public RotateTween(Transform t, Quaternion to, float d, bool local) : base(t ?? throw new ArgumentNullException(nameof(t)), d) { _t = t; _to = Quaternion.Normalize(to); _local = local; }
        protected override void Begin() => _from = _local ? _t.LocalRotation : _t.Rotation;
        /// <summary>
        /// From k = 1 on, the exact end rotation is written, so unlike a move this tween cannot
        /// overshoot its end.
        /// </summary>
        protected override void Apply(float k)
        {
            // Slerp takes the shorter arc (it flips the end when the two are in opposite hemispheres).
            var q = k >= 1f ? _to : Quaternion.Slerp(_from, _to, k);
            if (_local) _t.LocalRotation = q; else _t.Rotation = q;
        }
    }

    sealed class ScaleTween : Tweener
    {
        readonly Transform _t; readonly Vector3 _to; Vector3 _from;
        public ScaleTween(Transform t, Vector3 to, float d) : base(t ?? throw new ArgumentNullException(nameof(t)), d) { _t = t; _to = to; }
        /// <summary>
        /// Scale is read and written in local space, relative to the parent.
        /// </summary>
        protected override void Begin() => _from = _t.LocalScale;
        protected override void Apply(float k) => _t.LocalScale = Vector3.Lerp(_from, _to, k);
    }

    sealed class FadeTween : Tweener
    {
        readonly IFadeable _f; readonly float _to; float _from;
        public FadeTween(IFadeable f, float to, float d) : base(f ?? throw new ArgumentNullException(nameof(f)), d) { _f = f; _to = to; }
        protected override void Begin() => _from = _f.Alpha;
        /// <summary>
        /// Fading from 1 to 0.2, a k of 0.5 gives 1 + (0.2 - 1) * 0.5 = 0.6.
        /// </summary>
        protected override void Apply(float k) => _f.Alpha = _from + (_to - _from) * k;
    }

    sealed class ValueTween : Tweener
    {
        readonly float _from, _to; readonly Action<float> _set;
        /// <summary>
        /// With a null target, the base class has no destroyed object to notice, so the setter
        /// keeps being called until the tween ends or is killed.
        /// </summary>
        public ValueTween(float from, float to, float d, Action<float> set) : base(null, d) { _from = from; _to = to; _set = set ?? throw new ArgumentNullException(nameof(set)); }
        /// <summary>
        /// Both ends were given by the caller, so there is no start value to read.
        /// </summary>
        protected override void Begin() { }
        protected override void Apply(float k) => _set(_from + (_to - _from) * k);
    }
}
