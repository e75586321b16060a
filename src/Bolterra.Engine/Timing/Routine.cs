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

    public bool IsDone { get; internal set; }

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
