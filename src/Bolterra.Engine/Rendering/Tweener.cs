using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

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
            catch (Exception e) { Hosting.Failures.Report(e, "a tween's completion handler"); }
        }
    }

    /// <summary>Takes the start value.</summary>
    protected abstract void Begin();
    /// <summary>Sets the target at eased progress <paramref name="k"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float k);
}
