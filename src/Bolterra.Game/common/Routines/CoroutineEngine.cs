/*
 * Runs frame and time waits as engine routines, so that services which are not components can wait
 * through ICoroutine. Both wait methods pass a private iterator to StartRoutine, and its last step
 * invokes the callback. Starting by name finds an iterator method by reflection and records the
 * running handle, which is what stopping by name later works from. The test runner replaces all
 * this with immediate callbacks and null handles, and a separate static helper builds a delay that
 * the caller must start.
 */
using System.Collections;
using System.Reflection;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;

namespace Common;

/// <summary>The one component that hosts routines for plain services. Its object survives scene changes.</summary>
public class CoroutineEngine : Behaviour, ICoroutine
{
    /// <summary>
    /// Running handles by method name, compared case-sensitively. Only StartByName fills it, so a
    /// routine started from an IEnumerator can be stopped through its handle but not by name.
    /// </summary>
    readonly Dictionary<string, List<Routine>> _byName = new(StringComparer.Ordinal);

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);

    public Routine? StartCoroutine(IEnumerator routine) => StartRoutine(routine);

    public Routine? StartCoroutine(string methodName) => StartByName(methodName, hasValue: false, null);

    public Routine? StartCoroutine(string methodName, object? value) => StartByName(methodName, hasValue: true, value);

    public void StopCoroutine(string methodName)
    {
        // An unknown or null name is ignored. Otherwise every recorded run of that name stops, not
        // just the latest.
        if (methodName == null || !_byName.TryGetValue(methodName, out var list)) return;
        foreach (var r in list) r.Stop();
        list.Clear();
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void WaitEndFrame(int countFrames, Action? callbackDone) => StartRoutine(EndFrames(countFrames, callbackDone));

    public void WaitSeconds(float seconds, Action? callbackDone) => StartRoutine(RealSeconds(seconds, callbackDone));

    static IEnumerator EndFrames(int countFrames, Action? callbackDone)
    {
        int counter = 0;
        // With countFrames 2 the loop yields at two frame ends before the callback; with 0 or less
        // it yields nothing.
        while (counter < countFrames)
        {
            yield return WaitForEndOfFrame.Instance;
            counter++;
        }
        callbackDone?.Invoke();
    }

    static IEnumerator RealSeconds(float seconds, Action? callbackDone)
    {
        yield return new WaitForSecondsRealtime(seconds);
        callbackDone?.Invoke();
    }

    /// <summary>A routine method of this component (or a derived one) found by name: returns IEnumerator and takes
    /// no argument, or one when a value is given.</summary>
    Routine? StartByName(string methodName, bool hasValue, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Overloads are told apart by parameter count alone, so a value of the wrong type is only
        // rejected by Invoke. Reflection does not return private methods inherited from a base
        // class.
        var method = string.IsNullOrEmpty(methodName) ? null : GetType().GetMethods(flags).FirstOrDefault(m =>
            m.Name == methodName && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length == (hasValue ? 1 : 0));
        if (method == null)
        {
            Log.Error($"Coroutine '{methodName}' couldn't be started: {GetType().Name} has no such routine.");
            return null;
        }
        // Invoking an iterator method only creates its enumerator; the body runs once StartRoutine
        // advances it.
        var routine = (IEnumerator)method.Invoke(this, hasValue ? new[] { value } : null)!;
        var handle = StartRoutine(routine);
        // A routine that is already done has nothing left to stop, so it is not recorded.
        if (!handle.IsDone)
        {
            if (!_byName.TryGetValue(methodName, out var list)) _byName[methodName] = list = new List<Routine>();
            // Finished handles are dropped at each new start, which keeps the list from growing
            // with repeated starts.
            list.RemoveAll(r => r.IsDone);
            list.Add(handle);
        }
        return handle;
    }
}

/// <summary>A runner for tests without an engine: waits call back at once, routines never run.</summary>
public sealed class CoroutineEngineForTests : ICoroutine
{
    public void WaitEndFrame(int countFrames, Action? callbackDone) => callbackDone?.Invoke();
    /// <summary>
    /// The callback runs inside this call, before control returns to the caller, whatever the
    /// delay.
    /// </summary>
    public void WaitSeconds(float seconds, Action? callbackDone) => callbackDone?.Invoke();
    public Routine? StartCoroutine(IEnumerator routine) => null;
    public Routine? StartCoroutine(string methodName) => null;
    public Routine? StartCoroutine(string methodName, object? value) => null;
    public void StopCoroutine(string methodName) { }
    public void StopCoroutine(Routine? routine) { }
}

public static class Coroutines
{
    /// <summary>A routine (not started) that waits <paramref name="time"/> seconds of real time, then calls back.</summary>
    public static IEnumerator WaitBefore(float time, Action? callback)
    {
        yield return new WaitForSecondsRealtime(time);
        callback?.Invoke();
    }
}
