/*
 * Sorts components into one list per frame callback, judged once per type by reflection, and runs
 * those lists when the host's step asks. In each frame the host calls RunStarts first, then
 * RunFixedUpdate once per fixed step due, RunUpdate and RunLateUpdate. Every run works on a copy
 * in the shared _buffer, so callbacks may change the lists, but one run must end before another
 * begins. An exception is reported for its component and the run goes on.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Hosting;

/// <summary>Which live components get Update, LateUpdate and FixedUpdate, and which still wait for Start.
/// Only components whose type overrides a callback are listed for it.</summary>
internal sealed class CallbackRegistry
{
    [Flags]
    enum Overrides { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    /// <summary>
    /// Shared by the registries of all hosts, which may live on different threads, hence
    /// concurrent.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new();

    readonly List<Component> _update = new();
    readonly List<Component> _late = new();
    readonly List<Component> _fixed = new();
    readonly List<Component> _pendingStart = new();
    Component[] _buffer = new Component[64];

    public int UpdateCount => _update.Count;

    static Overrides OverridesOf(Type t) => OverrideCache.GetOrAdd(t, static type =>
    {
        var o = Overrides.None;
        if (Declares(type, "Update")) o |= Overrides.Update;
        if (Declares(type, "LateUpdate")) o |= Overrides.LateUpdate;
        if (Declares(type, "FixedUpdate")) o |= Overrides.FixedUpdate;
        return o;
    });

    static bool Declares(Type type, string name)
    {
        // The declaring type is that of the most derived version, so an override inherited from an
        // intermediate class counts too.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// Registering twice lists the component twice, and Unregister takes out only one entry per
    /// list.
    /// </summary>
    public void Register(Component c)
    {
        var o = OverridesOf(c.GetType());
        if ((o & Overrides.Update) != 0) _update.Add(c);
        if ((o & Overrides.LateUpdate) != 0) _late.Add(c);
        if ((o & Overrides.FixedUpdate) != 0) _fixed.Add(c);
    }

    public void Unregister(Component c)
    {
        var o = OverridesOf(c.GetType());
        if ((o & Overrides.Update) != 0) _update.Remove(c);
        if ((o & Overrides.LateUpdate) != 0) _late.Remove(c);
        if ((o & Overrides.FixedUpdate) != 0) _fixed.Remove(c);
    }

    public void QueueStart(Component c) => _pendingStart.Add(c);

    /// <summary>Start for every component that became live since the last slot, including ones created by a Start.</summary>
    public void RunStarts()
    {
        int guard = 0;
        // A Start that queues another component gets it started in the next pass. After 64 passes
        // the rest stays queued for the next call.
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            int count = Snapshot(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < count; i++)
            {
                var c = _buffer[i];
                _buffer[i] = null!;
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started || !c.EnabledLive) continue;
                // Set before the call, so a Start that throws is not retried and the component
                // still gets its updates.
                c.Started = true;
                try { c.Start(); }
                catch (Exception e) { Log(c, e); }
            }
        }
    }

    public void RunUpdate() => Run(_update, 0);
    public void RunLateUpdate() => Run(_late, 1);
    public void RunFixedUpdate() => Run(_fixed, 2);

    void Run(List<Component> list, int kind)
    {
        int count = Snapshot(list);
        for (int i = 0; i < count; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            // Checked again here because an earlier callback in this run may have disabled or
            // destroyed the component.
            if (!c.EnabledLive || c.IsDestroyed || !c.Started) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.Update(); break;
                    case 1: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Log(c, e); }
        }
    }

    int Snapshot(List<Component> list)
    {
        // At least doubles: 65 components grow 64 slots to 128, while 200 get exactly 200.
        if (_buffer.Length < list.Count) _buffer = new Component[Math.Max(list.Count, _buffer.Length * 2)];
        list.CopyTo(_buffer);
        return list.Count;
    }

    static void Log(Component c, Exception e) =>
        Failures.Report(e, $"{c.GetType().Name} on \"{c.SceneObject?.Name}\"");
}
