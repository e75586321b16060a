/*
 * Lets objects outside the scene follow the physics step by subscribing to FixedTick.
 */
using Bolterra.Engine.Scene;

namespace Common;

/// <summary>Relays every physics step, ungated.</summary>
public class Tickable : Behaviour, ITickable
{
    public event EventHandler? FixedTick;

    protected override void FixedUpdate() => FixedTick?.Invoke(this, EventArgs.Empty);
}
