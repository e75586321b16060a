using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic,
    InBounce, OutBounce, InOutBounce,
}

public enum LoopType { Restart, Yoyo }

/// <summary>Easing curves: each maps 0 to 0 and 1 to 1 (back and elastic overshoot in between).</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>One running tween. Settings chain: <c>Tween.Move(t, p, 2f).SetEase(Ease.InOutSine).OnComplete(done)</c>.
/// A tween starts counting on the frame after it was made, takes its start value when its delay is over, and
/// stops without a trace when its target is destroyed.</summary>
public abstract class Tweener
{
    Action? _onComplete;
    float _elapsed;
    int _loopsDone;
    bool _begun;
    internal int CreatedFrame;

    protected Tweener(object? target, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), "A tween lasts 0 seconds or more.");
        Target = target;
        Duration = duration;
    }

    public object? Target { get; private set; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Counts real time, unaffected by the time scale (runs on while the game is paused).</summary>
    public bool UsesRealTime { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Running or waiting for its delay.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Seconds played in the current loop, not counting the delay.</summary>
    public float Elapsed => Math.Max(0f, _elapsed - Delay);

    public Tweener SetEase(Ease ease) { Ease = ease; return this; }
    public Tweener SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tweener SetRealTime(bool realTime = true) { UsesRealTime = realTime; return this; }
    /// <summary>−1 loops for ever.</summary>
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tweener SetTarget(object? target) { Target = target; return this; }
    public Tweener OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Finish(); return; }
        IsActive = false;
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete() { if (IsActive) Finish(); }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Target is EngineObject eo && eo.IsDestroyed) { IsActive = false; return false; }
        _elapsed += dt;
        if (_elapsed < Delay) return true;
        if (!_begun) { _begun = true; Begin(); }
        float played = _elapsed - Delay;
        // Frame steps summed in floats fall a hair short: a 1 s tween still ends on the 60th frame at 60 Hz.
        float end = Duration - 1e-5f * Math.Max(1f, Duration);
        while (Duration > 0f && played >= end && (Loops < 0 || _loopsDone + 1 < Loops))
        {
            _loopsDone++;
            played = Math.Max(0f, played - Duration);
            _elapsed = Math.Max(Delay, _elapsed - Duration);
            if (LoopType == LoopType.Restart) Apply(Easing.Evaluate(Ease, 1f));
        }
        if (Duration <= 0f || played >= end)
        {
            Finish();
            return false;
        }
        float t = played / Duration;
        if (LoopType == LoopType.Yoyo && _loopsDone % 2 == 1) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t));
        return true;
    }

    void Finish()
    {
        if (!_begun) { _begun = true; Begin(); }
        bool backwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        Apply(backwards ? 0f : 1f);
        IsActive = false;
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        if (done != null)
        {
            try { done(); }
            catch (Exception e) { Platform.Log.Error($"Tween completion handler failed: {e}"); }
        }
    }

    /// <summary>Takes the start value.</summary>
    protected abstract void Begin();
    /// <summary>Sets the target at eased progress <paramref name="k"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float k);
}

/// <summary>Runs the tweens of one host in the frame's tween slot (after routines, before LateUpdate).</summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tweener> _tweens = new();

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tweener
    {
        tween.CreatedFrame = Host.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        // By index: completing may start new tweens, which are appended.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    protected internal override void OnTweens()
    {
        float scaled = (float)Host.Time.DeltaTime, real = (float)Host.Time.UnscaledDeltaTime;
        int frame = Host.FrameCount;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.CreatedFrame == frame) continue;
            try { t.Advance(t.UsesRealTime ? real : scaled); }
            catch (Exception e)
            {
                t.Kill();
                Platform.Log.Error($"Tween on {t.Target} failed: {e}");
            }
        }
        // Drop finished tweens, keeping order.
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
            if (_tweens[r].IsActive) _tweens[w++] = _tweens[r];
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}

/// <summary>Tweens of the current host: move, rotate the shortest way, scale, fade, values and delayed calls.</summary>
public static class Tween
{
    static TweenSystem System => EngineHost.RequireCurrent().GetSystem<TweenSystem>();

    public static Tweener Move(Transform target, Vector3 to, float duration) => System.Add(new MoveTween(target, to, duration, local: false));
    public static Tweener LocalMove(Transform target, Vector3 to, float duration) => System.Add(new MoveTween(target, to, duration, local: true));
    /// <summary>Rotates to <paramref name="to"/> the shortest way.</summary>
    public static Tweener Rotate(Transform target, Quaternion to, float duration) => System.Add(new RotateTween(target, to, duration, local: false));
    /// <summary>Rotates to the Euler angles (degrees) the shortest way.</summary>
    public static Tweener Rotate(Transform target, Vector3 toEuler, float duration) => Rotate(target, EulerMath.FromEuler(toEuler), duration);
    public static Tweener LocalRotate(Transform target, Quaternion to, float duration) => System.Add(new RotateTween(target, to, duration, local: true));
    public static Tweener Scale(Transform target, Vector3 to, float duration) => System.Add(new ScaleTween(target, to, duration));
    public static Tweener Fade(IFadeable target, float toAlpha, float duration) => System.Add(new FadeTween(target, toAlpha, duration));
    public static Tweener Value(float from, float to, float duration, Action<float> setter) => System.Add(new ValueTween(from, to, duration, setter));
    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public static Tweener DelayedCall(float seconds, Action action) => System.Add(new ValueTween(0, 0, seconds, static _ => { })).OnComplete(action);

    /// <summary>Stops every tween on <paramref name="target"/>; without <paramref name="complete"/> they stay where they are and report nothing.</summary>
    public static int Kill(object target, bool complete = false) => EngineHost.Current?.FindSystem<TweenSystem>()?.Kill(target, complete) ?? 0;
    public static bool IsTweening(object target) => EngineHost.Current?.FindSystem<TweenSystem>()?.IsTweening(target) ?? false;

    sealed class MoveTween : Tweener
    {
        readonly Transform _t; readonly Vector3 _to; readonly bool _local; Vector3 _from;
        public MoveTween(Transform t, Vector3 to, float d, bool local) : base(t ?? throw new ArgumentNullException(nameof(t)), d) { _t = t; _to = to; _local = local; }
        protected override void Begin() => _from = _local ? _t.LocalPosition : _t.Position;
        protected override void Apply(float k)
        {
            var p = Vector3.Lerp(_from, _to, k);
            if (_local) _t.LocalPosition = p; else _t.Position = p;
        }
    }

    sealed class RotateTween : Tweener
    {
        readonly Transform _t; readonly Quaternion _to; readonly bool _local; Quaternion _from;
        public RotateTween(Transform t, Quaternion to, float d, bool local) : base(t ?? throw new ArgumentNullException(nameof(t)), d) { _t = t; _to = Quaternion.Normalize(to); _local = local; }
        protected override void Begin() => _from = _local ? _t.LocalRotation : _t.Rotation;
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
        protected override void Begin() => _from = _t.LocalScale;
        protected override void Apply(float k) => _t.LocalScale = Vector3.Lerp(_from, _to, k);
    }

    sealed class FadeTween : Tweener
    {
        readonly IFadeable _f; readonly float _to; float _from;
        public FadeTween(IFadeable f, float to, float d) : base(f ?? throw new ArgumentNullException(nameof(f)), d) { _f = f; _to = to; }
        protected override void Begin() => _from = _f.Alpha;
        protected override void Apply(float k) => _f.Alpha = _from + (_to - _from) * k;
    }

    sealed class ValueTween : Tweener
    {
        readonly float _from, _to; readonly Action<float> _set;
        public ValueTween(float from, float to, float d, Action<float> set) : base(null, d) { _from = from; _to = to; _set = set ?? throw new ArgumentNullException(nameof(set)); }
        protected override void Begin() { }
        protected override void Apply(float k) => _set(_from + (_to - _from) * k);
    }
}
