using System.Numerics;
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.UI;

/// <summary>The UI's part of the frame: in the UI events slot it lays the canvases out and lets the event system deliver
/// pointer events; backends ask it for the list of things to draw. Holds the text measurer and the localisation table.</summary>
public sealed class UISystem : EngineSystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<EventSystem> _eventSystems = new();
    readonly List<HitEntry> _hitEntries = new();
    int _registrations;

    internal readonly record struct HitEntry(Graphic Graphic, Rect ScreenRect, Rect Clip);

    public ITextMeasurer Measurer { get; set; } = FallbackTextMeasurer.Instance;
    public LocalizationTable Localization { get; } = new();

    internal UISystem(EngineHost host) : base(host) { }

    public static UISystem Get(EngineHost host) => host.UI;
    public static UISystem? Of(EngineHost? host) => host?.UI;
    // Objects outside every scene (templates) have no host: they measure with the fallback.
    internal static ITextMeasurer MeasurerFor(EngineHost? host) => host?.UI.Measurer ?? FallbackTextMeasurer.Instance;

    /// <summary>The event system in use: the first enabled one.</summary>
    public EventSystem? EventSystem
    {
        get
        {
            for (int i = 0; i < _eventSystems.Count; i++)
                if (_eventSystems[i].IsActiveAndEnabled) return _eventSystems[i];
            return null;
        }
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _registrations++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void RegisterEventSystem(EventSystem e) { if (!_eventSystems.Contains(e)) _eventSystems.Add(e); }
    internal void UnregisterEventSystem(EventSystem e) => _eventSystems.Remove(e);

    /// <summary>Lays the canvases out and lets the event system deliver this frame's pointer events.</summary>
    internal void DeliverEvents()
    {
        UpdateLayout();
        EventSystem?.Process(Host.Input);
    }

    /// <summary>The root canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder() => Sorted();

    internal List<Canvas> Sorted()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && !c.IsDestroyed && c.IsRootCanvas) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex));
        return _sorted;
    }

    /// <summary>Runs layout groups, size fitters and scroll views of every canvas.</summary>
    public void UpdateLayout()
    {
        var list = Sorted();
        for (int i = 0; i < list.Count; i++) UILayout.Apply(list[i].RectTransform);
    }

    /// <summary>Every graphic under a screen point that takes clicks, topmost first.</summary>
    public void RaycastAll(Vector2 point, List<RaycastResult> results)
    {
        results.Clear();
        _hitEntries.Clear();
        UIWalker.Walk(this, null, _hitEntries, Measurer);
        for (int i = _hitEntries.Count - 1; i >= 0; i--)
        {
            var h = _hitEntries[i];
            if (!h.Clip.Contains(point) || !h.Graphic.HitTest(h.ScreenRect, point)) continue;
            results.Add(new RaycastResult(h.Graphic, h.Graphic.SceneObject, point, _hitEntries.Count - 1 - i));
        }
    }

    /// <summary>Fills <paramref name="commands"/> with what the canvases draw this frame, in drawing order.</summary>
    public void BuildDrawList(List<UIDrawCommand> commands)
    {
        commands.Clear();
        UIWalker.Walk(this, commands, null, Measurer);
    }
}
