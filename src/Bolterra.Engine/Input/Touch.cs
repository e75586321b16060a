using System.Numerics;

namespace Bolterra.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame, in screen pixels with the origin at the bottom-left and y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>True for a finger that is injected (keyboard controls, autopilot, tests) rather than real.</summary>
    public bool IsInjected { get; init; }
}
