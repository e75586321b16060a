using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using InputState = Bolterra.Engine.Input.InputState;

namespace Bolterra.Engine.UI;

/// <summary>Turns pointers into UI events: hit tests in drawing order over graphics that take clicks, then enter, exit,
/// down, up, click, drag and scroll delivered to handler interfaces on the hit object or the nearest parent that has
/// them. The mouse is pointer 0 (touch 0); every other touch, injected fingers included, is a pointer with its finger id.
/// One per host is used (the first enabled); <see cref="FindOrCreate"/> makes one when there is none.</summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold = 10f;
    public const float DoubleClickTime = 0.3f;

    [NotCopied] readonly Dictionary<int, PointerEventData> _pointers = new();
    [NotCopied] readonly List<int> _gone = new();
    [NotCopied] readonly List<RaycastResult> _hits = new();
    [NotCopied] readonly List<SceneObject> _chain = new();
    [NotCopied] SceneObject? _selected;
    [NotCopied] int _escapeFrame = -1;

    /// <summary>The event system of the current host, or null.</summary>
    public static EventSystem? Current => EngineHost.Current is { } h ? UISystem.Get(h).EventSystem : null;

    /// <summary>The current event system, created on a new object when the scenes hold none.</summary>
    public static EventSystem FindOrCreate()
    {
        var existing = Current ?? EngineHost.Current?.FindObjectOfType<EventSystem>();
        if (existing != null) return existing;
        return new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    EngineHost Host => SceneObject.Host ?? throw new InvalidOperationException("The event system is outside every scene.");

    protected internal override void OnEnable() => UISystem.Of(SceneObject.Host)?.RegisterEventSystem(this);
    protected internal override void OnDisable()
    {
        UISystem.Of(SceneObject.Host)?.UnregisterEventSystem(this);
        ReleaseAll();
    }

    public SceneObject? CurrentSelected => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>Moves the selection (keyboard focus); the old object hears OnDeselect, the new one OnSelect.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (target != null && target.IsDestroyed) target = null;
        if (_selected == target) return;
        var old = _selected;
        _selected = target;
        if (old != null && !old.IsDestroyed) foreach (var h in Handlers<IDeselectHandler>(old)) h.OnDeselect();
        if (target != null) foreach (var h in Handlers<ISelectHandler>(target)) h.OnSelect();
    }

    /// <summary>True when an input field has keyboard focus: Escape and typing belong to it.</summary>
    public bool IsEditingText => CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>True in a frame in which Escape ended a text edit; later Escape handlers should then do nothing.</summary>
    public bool EscapeConsumedThisFrame => _escapeFrame == Host.FrameCount;
    internal void ConsumeEscape() => _escapeFrame = Host.FrameCount;

    /// <summary>Whether the pointer (0 = the mouse) is over a graphic that takes clicks.</summary>
    public bool IsPointerOverUI(int pointerId = 0) =>
        _pointers.TryGetValue(pointerId, out var p) && p.Active && p.CurrentRaycast.IsValid;

    /// <summary>Every graphic under a screen point that takes clicks, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) =>
        UISystem.Get(Host).RaycastAll(screenPosition, results);

    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.Active ? p : null;

    /// <summary>One frame of pointer and keyboard processing (the frame's UI events slot).</summary>
    internal void Process(InputState input)
    {
        // The mouse: pointer 0, present whenever the backend reports a mouse.
        if (input.MousePresent)
        {
            var p = Pointer(0);
            bool pressed = input.GetMouseButtonDown(0);
            bool released = input.GetMouseButtonUp(0);
            UpdatePointer(p, input.MousePosition, pressed, released, input.ScrollDelta, removeAfter: false);
        }
        else if (_pointers.TryGetValue(0, out var mouse) && mouse.Active) Release(mouse, removeAfter: true);

        // Every other finger, real or injected.
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == InputState.MouseFingerId) continue;
            var p = Pointer(t.FingerId);
            bool began = t.Phase == TouchPhase.Began || !p.Active;
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            UpdatePointer(p, t.Position, began, ended, Vector2.Zero, removeAfter: true);
        }
        // Fingers that vanished without an end phase are released.
        _gone.Clear();
        foreach (var (id, p) in _pointers)
        {
            if (id == 0 || !p.Active) continue;
            bool seen = false;
            for (int i = 0; i < input.TouchCount; i++) if (input.GetTouch(i).FingerId == id) { seen = true; break; }
            if (!seen) _gone.Add(id);
        }
        foreach (var id in _gone) Release(_pointers[id], removeAfter: true);

        var sel = CurrentSelected;
        if (sel != null && sel.ActiveInHierarchy)
            foreach (var h in Handlers<IUpdateSelectedHandler>(sel)) h.OnUpdateSelected();
        else if (_selected != null) SetSelected(null);
    }

    PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerEventData(this, id);
        return p;
    }

    void UpdatePointer(PointerEventData p, Vector2 position, bool pressed, bool released, Vector2 scroll, bool removeAfter)
    {
        p.Delta = p.Active ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.ScrollDelta = scroll;
        p.Active = true;
        p.Used = false;

        RaycastAll(position, _hits);
        p.CurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var over = p.CurrentRaycast.IsValid ? p.CurrentRaycast.SceneObject : null;

        if (pressed && !p.IsPressed) Press(p, over);
        HandleHover(p, over);
        if (p.IsPressed) HandleDrag(p);
        if (released && p.IsPressed) Up(p, over);
        if (scroll != Vector2.Zero && over != null) ExecuteHierarchy<IScrollHandler, PointerEventData>(over, p, static (h, e) => h.OnScroll(e));
        if (released && removeAfter) Release(p, removeAfter: true);
    }

    void Press(PointerEventData p, SceneObject? over)
    {
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.PressPosition = p.Position;
        p.PressRaycast = p.CurrentRaycast;
        p.IsDragging = false;
        p.UseDragThreshold = true;

        // Pressing elsewhere takes the keyboard focus away from a field.
        var sel = CurrentSelected;
        if (sel != null && (over == null || !IsSelfOrAncestor(sel, over))) SetSelected(null);

        if (over == null) { p.PointerPress = null; p.RawPress = null; p.PointerDrag = null; return; }
        var press = ExecuteHierarchy<IPointerDownHandler, PointerEventData>(over, p, static (h, e) => h.OnPointerDown(e)) ?? FindHandler<IPointerClickHandler>(over);
        float now = (float)Host.Time.UnscaledElapsed;
        if (press != null && press == p.PointerPress && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = press;
        p.RawPress = over;
        p.PointerDrag = FindHandler<IDragHandler>(over);
        if (p.PointerDrag != null) Execute<IInitializePotentialDragHandler, PointerEventData>(p.PointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void HandleDrag(PointerEventData p)
    {
        var drag = p.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        if (!p.IsDragging && (p.Position - p.PressPosition).Length() >= (p.UseDragThreshold ? DragThreshold : 0.0001f))
        {
            p.IsDragging = true;
            Execute<IBeginDragHandler, PointerEventData>(drag, p, static (h, e) => h.OnBeginDrag(e));
            // A drag taken by another object (a scroll view) cancels the press: no click follows.
            if (p.PointerPress != null && p.PointerPress != drag)
            {
                Execute<IPointerUpHandler, PointerEventData>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
                p.PointerPress = null;
                p.EligibleForClick = false;
            }
        }
        if (p.IsDragging && p.Delta != Vector2.Zero) Execute<IDragHandler, PointerEventData>(drag, p, static (h, e) => h.OnDrag(e));
    }

    void Up(PointerEventData p, SceneObject? over)
    {
        var press = p.PointerPress;
        if (press != null && !press.IsDestroyed)
        {
            Execute<IPointerUpHandler, PointerEventData>(press, p, static (h, e) => h.OnPointerUp(e));
            var click = over != null ? FindHandler<IPointerClickHandler>(over) : null;
            if (click == press && p.EligibleForClick) Execute<IPointerClickHandler, PointerEventData>(press, p, static (h, e) => h.OnPointerClick(e));
        }
        if (p.IsDragging && over != null) ExecuteHierarchy<IDropHandler, PointerEventData>(over, p, static (h, e) => h.OnDrop(e));
        if (p.IsDragging && p.PointerDrag != null && !p.PointerDrag.IsDestroyed)
            Execute<IEndDragHandler, PointerEventData>(p.PointerDrag, p, static (h, e) => h.OnEndDrag(e));
        p.IsPressed = false;
        p.IsDragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPress = null;
        p.PointerDrag = null;
    }

    /// <summary>A pointer that goes away: lifts it where it is and leaves everything it hovered.</summary>
    void Release(PointerEventData p, bool removeAfter)
    {
        if (p.IsPressed) Up(p, p.CurrentRaycast.IsValid ? p.CurrentRaycast.SceneObject : null);
        HandleHover(p, null);
        p.CurrentRaycast = default;
        if (removeAfter) p.Active = false;
    }

    void ReleaseAll()
    {
        foreach (var p in _pointers.Values) if (p.Active) Release(p, removeAfter: true);
    }

    void HandleHover(PointerEventData p, SceneObject? over)
    {
        if (over == p.PointerEnter && (over == null || !over.IsDestroyed)) return;
        // The objects from the hit up to the root; those no longer in the chain are exited, new ones entered.
        _chain.Clear();
        for (var t = over?.Transform; t != null; t = t.Parent) _chain.Add(t.SceneObject);
        for (int i = 0; i < p.Hovered.Count; i++)
        {
            var o = p.Hovered[i];
            if (_chain.Contains(o)) continue;
            if (!o.IsDestroyed) Execute<IPointerExitHandler, PointerEventData>(o, p, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var o = _chain[i];
            if (p.Hovered.Contains(o)) continue;
            Execute<IPointerEnterHandler, PointerEventData>(o, p, static (h, e) => h.OnPointerEnter(e));
        }
        p.Hovered.Clear();
        p.Hovered.AddRange(_chain);
        p.PointerEnter = over;
    }

    static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }

    // Delivery. A handler is an enabled component of an active object.

    static IEnumerable<T> Handlers<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T t && c.IsActiveAndEnabled) yield return t;
        }
    }

    static bool HasHandler<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest parent that has a handler of T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls every T handler on the object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject o, Action<T> call) where T : class =>
        Execute<T, Action<T>>(o, call, static (h, c) => c(h));

    /// <summary>Calls every T handler on the object with an argument (no closure needed); false when it has none.</summary>
    public static bool Execute<T, TArg>(SceneObject o, TArg arg, Action<T, TArg> call) where T : class
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        bool any = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(t, arg); }
            catch (Exception e) { Hosting.Failures.Report(e, $"{c.GetType().Name} on \"{o.Name}\""); }
        }
        return any;
    }

    /// <summary>Delivers to the hit object or the nearest parent with a T handler; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject o, Action<T> call) where T : class =>
        ExecuteHierarchy<T, Action<T>>(o, call, static (h, c) => c(h));

    public static SceneObject? ExecuteHierarchy<T, TArg>(SceneObject o, TArg arg, Action<T, TArg> call) where T : class
    {
        var target = FindHandler<T>(o);
        if (target != null) Execute(target, arg, call);
        return target;
    }
}
