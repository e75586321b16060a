using System.Collections;
using Bolterra.Engine.Timing;

namespace Common;

/// <summary>The routine runner that plain services wait on.</summary>
public interface ICoroutine
{
    /// <summary>Calls <paramref name="callbackDone"/> after <paramref name="countFrames"/> frame ends (at once for 0 or less).</summary>
    void WaitEndFrame(int countFrames, Action? callbackDone);
    /// <summary>Calls <paramref name="callbackDone"/> after <paramref name="seconds"/> of real time, never inside this call.</summary>
    void WaitSeconds(float seconds, Action? callbackDone);
    Routine? StartCoroutine(IEnumerator routine);
    Routine? StartCoroutine(string methodName);
    Routine? StartCoroutine(string methodName, object? value);
    void StopCoroutine(string methodName);
    void StopCoroutine(Routine? routine);
}
