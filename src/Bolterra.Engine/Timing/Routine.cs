using System.Collections;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Timing;

/// <summary>A running routine hosted by a component. Stop it through its host or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new() { IsDone = true };

    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Host;
    internal RoutineWait Wait;
    internal double WakeAt;
    internal int ParkedFrame;
    internal Routine? Awaited;
    internal Func<bool>? Until;
    internal RoutineScheduler? Scheduler;
    /// <summary>In one of the scheduler's slots (or taken out of one and not yet stepped).</summary>
    internal bool Queued;

    public bool IsDone { get; internal set; }

    /// <summary>Ready to run a new body: finished and in no slot.</summary>
    internal bool Reusable(RoutineScheduler scheduler, Component host) => IsDone && !Queued && Scheduler == scheduler && Host == host;

    internal static Routine Prepared(Component host, RoutineScheduler? scheduler)
    {
        var r = new Routine { Host = host, Scheduler = scheduler, IsDone = true };
        r.Stack.EnsureCapacity(4);
        return r;
    }

    internal void Restart()
    {
        IsDone = false;
        Stack.Clear();
        Wait = default;
        WakeAt = 0;
        ParkedFrame = 0;
        Awaited = null;
        Until = null;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        Host?.Routines?.Remove(this);
        Scheduler?.Forget(this);
    }
}

internal enum RoutineWait { NextFrame, EndOfFrame, ScaledSeconds, RealSeconds, Routine, FixedStep, Until }
