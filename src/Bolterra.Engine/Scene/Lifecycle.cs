/*
 * Turns changes in an object's liveness into component callbacks, with flags on each component
 * preventing repeats. SceneObject calls Wake and Sleep as it goes live or stops, and Release ends
 * the life of a destroyed component. Callbacks run through Safe, so one that throws doesn't stop
 * the next.
 */
namespace Bolterra.Engine.Scene;

/// <summary>The order of component callbacks when components wake, sleep and are released.</summary>
internal static class Lifecycle
{
    internal static void Wake(Component c)
    {
        if (c.IsDestroyed) return;
        var owner = c.SceneObject;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.Awake());
            // Awake may have deactivated the object or destroyed this component, and OnEnable must
            // not follow then.
            if (!owner.IsLive || c.IsDestroyed) return;
        }
        if (c.EnabledFlag && !c.EnabledLive)
        {
            c.EnabledLive = true;
            var host = owner.Host!;
            host.Callbacks.Register(c);
            Safe(c, static x => x.OnEnable());
            // OnEnable may have disabled the component again. StartQueued prevents a second entry
            // when it is toggled before Start has run.
            if (!c.Started && !c.StartQueued && c.EnabledLive)
            {
                c.StartQueued = true;
                host.Callbacks.QueueStart(c);
            }
        }
    }

    internal static void Sleep(Component c, bool stopRoutines = true)
    {
        if (stopRoutines) c.StopAllRoutines();
        if (!c.EnabledLive) return;
        c.EnabledLive = false;
        c.SceneObject.Host?.Callbacks.Unregister(c);
        Safe(c, static x => x.OnDisable());
    }

    internal static void Release(Component c)
    {
        if (c.EnabledLive)
        {
            c.EnabledLive = false;
            Safe(c, static x => x.OnDisable());
        }
        // Pairs OnDestroy with Awake: a component that never woke gets neither.
        if (c.Awoken) Safe(c, static x => x.OnDestroy());
    }

    /// <summary>A callback that throws is logged with its stack; the frame goes on.</summary>
    internal static void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Hosting.Failures.Report(e, $"{c.GetType().Name} on \"{c.SceneObject?.Name}\""); }
    }
}
