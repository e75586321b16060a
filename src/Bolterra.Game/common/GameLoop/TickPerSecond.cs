using System.Collections;
using Bolterra.Engine.Timing;

namespace Common;

/// <summary>Raises Tick once per second of game time, driven by a routine that waits one frame at a time.</summary>
public sealed class TickPerSecond : ITickPerSecond
{
    public event EventHandler? Tick;

    readonly ICoroutine _coroutine;

    public TickPerSecond(ICoroutine coroutine) { _coroutine = coroutine; }

    /// <summary>Starts a routine that never ends; starting twice makes Tick come twice as often.</summary>
    public void Start() => _coroutine.StartCoroutine(Count());

    IEnumerator Count()
    {
        float accumulator = 0f;
        while (true)
        {
            accumulator += Time.DeltaTime;
            // At most one tick per frame: a long frame's surplus is worked off one second per frame.
            if (accumulator >= 1f)
            {
                accumulator -= 1f;
                Tick?.Invoke(this, EventArgs.Empty);
            }
            yield return null;
        }
    }
}
