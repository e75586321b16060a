using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>A list of listeners a widget calls (a button's click, a slider's change). Listeners run in the order added; one
/// that throws is logged and the others still run. A copy made by Instantiate starts with no listeners.</summary>
public sealed class UIEvent : ICopiedOnInstantiate
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = Array.Empty<Action>();
    bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Hosting.Failures.Report(e, "a UI listener"); }
        }
    }

    public object CopyForInstance() => new UIEvent();
}

/// <summary>A <see cref="UIEvent"/> with one argument.</summary>
public sealed class UIEvent<T> : ICopiedOnInstantiate
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = Array.Empty<Action<T>>();
    bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Hosting.Failures.Report(e, "a UI listener"); }
        }
    }

    public object CopyForInstance() => new UIEvent<T>();
}
