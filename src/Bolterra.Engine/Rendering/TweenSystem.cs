/*
 * Keeps the host's tweens in one list, in the order they were added, and steps them once per
 * Advance. A tween that ends or is killed only turns inactive and stays listed until Advance
 * compacts the list, so the queries and Kill test IsActive.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Rendering;

/// <summary>Runs the tweens of one host in the frame's tween slot (after routines, before LateUpdate).</summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tweener> _tweens = new();

    internal TweenSystem(EngineHost host) : base(host) { }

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
        // Advance compares this stamp with the current frame and skips a tween made in the same
        // one.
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
        // Count is read again on each pass, so tweens appended by completion handlers are killed
        // too.
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal void Advance()
    {
        float scaled = (float)Host.Time.DeltaTime, real = (float)Host.Time.UnscaledDeltaTime;
        int frame = Host.FrameCount;
        // Tweens appended while stepping lie beyond this count and wait for a later frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.CreatedFrame == frame) continue;
            try { t.Advance(t.UsesRealTime ? real : scaled); }
            catch (Exception e)
            {
                // Killed without completing, so a tween that throws is reported once and the rest
                // still advance.
                t.Kill();
                Hosting.Failures.Report(e, $"a tween on {t.Target}");
            }
        }
        // Drop finished tweens, keeping order.
        int w = 0;
        // With active, ended, active, the third moves to index 1, w ends at 2 and one trailing
        // entry is removed.
        for (int r = 0; r < _tweens.Count; r++)
            if (_tweens[r].IsActive) _tweens[w++] = _tweens[r];
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
