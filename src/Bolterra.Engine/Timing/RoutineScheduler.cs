/*
 * Runs coroutine-style enumerators in three lists, one per frame slot. Start steps a new routine
 * at once; Step advances it until it yields a wait, and Park records that wait and puts it in the
 * matching list. When a slot runs, RunList empties its list, then steps each routine that is ready
 * and requeues the rest. Stopping only marks a routine done, and its entry is dropped when its
 * slot next runs.
 */
using System.Collections;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Timing;

/// <summary>Steps routines at their frame slots: after Update (next frame, seconds, other routines),
/// after the fixed steps, and at the end of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly TimeState _time;
    readonly List<Routine> _frame = new();
    readonly List<Routine> _endOfFrame = new();
    readonly List<Routine> _fixed = new();
    Routine[] _buffer = new Routine[16];

    internal RoutineScheduler(TimeState time) { _time = time; }

    /// <summary>
    /// Counts list entries, so a stopped routine is included until its slot runs.
    /// </summary>
    public int RunningCount => _frame.Count + _endOfFrame.Count + _fixed.Count;

    internal Routine Start(Component host, IEnumerator body, Routine? reuse = null)
    {
        Routine r;
        // A stopped routine may still sit in a list; Reusable refuses it while queued, as
        // restarting it would list it twice.
        if (reuse != null && reuse.Reusable(this, host)) { r = reuse; r.Restart(); }
        else r = new Routine { Host = host, Scheduler = this };
        r.Stack.Push(body);
        (host.Routines ??= new List<Routine>()).Add(r);
        // The body runs up to its first wait before Start returns, so the result may already be
        // done.
        Step(r);
        return r;
    }

    internal void Forget(Routine r)
    {
        // Lists are compacted lazily: finished routines are skipped and dropped when their slot runs.
    }

    internal void RunFrameSlot() => RunList(_frame, RoutineWait.NextFrame);
    internal void RunFixedSlot() => RunList(_fixed, RoutineWait.FixedStep);
    internal void RunEndOfFrameSlot() => RunList(_endOfFrame, RoutineWait.EndOfFrame);

    void RunList(List<Routine> list, RoutineWait slot)
    {
        int n = list.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        // Stepping works on a copy, so routines that park during the pass join the emptied list
        // and wait for the next one.
        list.CopyTo(_buffer);
        list.Clear();
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            r.Queued = false;
            if (r.IsDone) continue;
            // A routine parked in frame 10 is not looked at before frame 11, even with a
            // zero-second wait. The other slots skip this test and can resume within the same
            // frame.
            if (slot == RoutineWait.NextFrame && r.ParkedFrame >= _time.FrameCount) Requeue(r, list);
            else if (Ready(r)) Step(r);
            else Requeue(r, list);
        }
    }

    bool Ready(Routine r) => r.Wait switch
    {
        RoutineWait.ScaledSeconds => _time.Elapsed >= r.WakeAt,
        RoutineWait.RealSeconds => _time.UnscaledElapsed >= r.WakeAt,
        RoutineWait.Routine => r.Awaited == null || r.Awaited.IsDone,
        RoutineWait.Until => SafeUntil(r),
        _ => true,
    };

    static bool SafeUntil(Routine r)
    {
        // A throwing condition stops the routine and returns false; the caller still queues it,
        // and the next pass drops it.
        try { return r.Until == null || r.Until(); }
        catch (Exception e) { Hosting.Failures.Report(e, "a routine's wait condition"); r.Stop(); return false; }
    }

    /// <summary>Advances a routine until it yields a wait or finishes. Nested routines run inline.</summary>
    void Step(Routine r)
    {
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Hosting.Failures.Report(e, $"a routine of {r.Host?.GetType().Name} on \"{r.Host?.SceneObject?.Name}\"");
                r.Stop();
                return;
            }
            // Stop has emptied the stack, so going on to Pop would throw.
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: Park(r, RoutineWait.NextFrame, _frame); return;
                case WaitForEndOfFrame: Park(r, RoutineWait.EndOfFrame, _endOfFrame); return;
                case WaitForFixedUpdate: Park(r, RoutineWait.FixedStep, _fixed); return;
                case WaitForSeconds w:
                    // A 0.5 second wait begun at 2.0 wakes at 2.5; with frames at 2.4 and 2.6 it
                    // resumes at 2.6.
                    r.WakeAt = _time.Elapsed + w.Seconds;
                    Park(r, RoutineWait.ScaledSeconds, _frame); return;
                case WaitForSecondsRealtime w:
                    r.WakeAt = _time.UnscaledElapsed + w.Seconds;
                    Park(r, RoutineWait.RealSeconds, _frame); return;
                case WaitUntil w:
                    r.Until = w.Predicate;
                    if (SafeUntil(r)) continue;
                    Park(r, RoutineWait.Until, _frame); return;
                case Routine other:
                    // A finished or stopped routine costs no frame; the waiter carries on in this
                    // step.
                    if (other.IsDone) continue;
                    r.Awaited = other;
                    Park(r, RoutineWait.Routine, _frame); return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    Park(r, RoutineWait.NextFrame, _frame); return;
            }
        }
        if (!r.IsDone)
        {
            r.IsDone = true;
            r.Host?.Routines?.Remove(r);
        }
    }

    void Park(Routine r, RoutineWait wait, List<Routine> list)
    {
        r.Wait = wait;
        r.ParkedFrame = _time.FrameCount;
        Requeue(r, list);
    }

    static void Requeue(Routine r, List<Routine> list)
    {
        r.Queued = true;
        list.Add(r);
    }
}
