using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using InputApi = Bolterra.Engine.Input.Input;
using Time = Bolterra.Engine.Timing.Time;

namespace Bolterra.Engine.UI;

/// <summary>Keyboard and gamepad focus over every widget on screen, without per-window code: arrows, Tab / Shift+Tab,
/// the D-pad or left stick move it to the nearest widget in that direction; Enter, Space or A press it; left and right
/// move a focused slider. A widget takes focus while it is active, interactable, navigable and the first thing a
/// pointer would hit at its centre, so controls hidden or covered by a window on top never get it; a widget scrolled
/// out of its list's view is reachable and is scrolled into view. Focus starts on the window's main button
/// (<see cref="Selectable.FocusFirst"/>, else its largest button) and is drawn as a ring while keys or a pad are used.</summary>
public sealed class FocusNavigator : Behaviour
{
    /// <summary>Seconds a held direction waits before repeating, and between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;
    public const float SliderStep = 0.05f;

    public Color RingColor = new(1f, 0.82f, 0.25f, 1f);
    public float RingWidth = 5f;
    /// <summary>Set while something else takes every key (a key binding waiting for its key).</summary>
    public bool Suspended;

    [NotCopied] Selectable? _focused;
    [NotCopied] bool _showRing;
    [NotCopied] Vector2 _heldDirection;
    [NotCopied] float _repeatAt;
    [NotCopied] float _retryAt;
    [NotCopied] bool _wasEditing;
    [NotCopied] Image? _ring;
    [NotCopied] readonly List<Selectable> _candidates = new();
    [NotCopied] readonly List<RaycastResult> _hits = new();

    public Selectable? Focused => _focused != null && !_focused.IsDestroyed ? _focused : null;
    /// <summary>True while the ring is drawn: the player is on keys or a gamepad.</summary>
    public bool RingShown => _showRing && Focused != null;

    public static FocusNavigator? Current => EventSystem.Current?.SceneObject.GetComponent<FocusNavigator>();

    protected internal override void Update()
    {
        var host = SceneObject.Host;
        if (host == null) return;
        var input = host.Input;
        bool editing = EventSystem.Current?.IsEditingText == true;
        bool justEdited = _wasEditing;
        _wasEditing = editing;
        if (input.LastDevice == InputDevice.KeyboardMouse && input.MouseDelta != Vector2.Zero) _showRing = false;
        if (input.LastDevice == InputDevice.Touch) _showRing = false;

        if (Suspended || editing)
        {
            UpdateRing();
            return;
        }
        // Cheap while nobody navigates: the widget list is gathered only on a key or a pad press, or when the
        // focused widget has gone (its window closed, another came over it).
        if (_focused != null && !StillReachable(host, _focused))
        {
            SetFocus(null);
            if (_showRing)
            {
                Collect(host);
                SetFocus(DefaultOf(_candidates));
            }
        }

        // A window that took its buttons a moment after it appeared: look again now and then while on keys.
        if (_showRing && _focused == null && Time.UnscaledElapsed >= _retryAt)
        {
            _retryAt = Time.UnscaledElapsed + 0.25f;
            Collect(host);
            SetFocus(DefaultOf(_candidates));
        }

        ScrollWithKeys(host, input);
        var dir = ReadDirection(input, out bool tab, out bool backTab);
        bool press = !justEdited && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Space)
            || input.GetGamepadButtonDown(GamepadButton.South));
        bool any = dir != Vector2.Zero || tab || backTab || press;
        if (!any)
        {
            UpdateRing();
            return;
        }
        Collect(host);
        // The first key only shows where focus is (the main button at first); Enter presses it at once.
        bool placed = !_showRing;
        if (_candidates.Count > 0) _showRing = true;
        if (_focused == null)
        {
            SetFocus(DefaultOf(_candidates));
            placed = true;
        }

        if (_focused != null && (!placed || press))
        {
            if (press) Press(_focused);
            else if (tab || backTab) SetFocus(NextInReadingOrder(_focused, backTab ? -1 : 1));
            else if (dir != Vector2.Zero)
            {
                if (_focused is Slider slider && dir.X != 0 && dir.Y == 0)
                    slider.NormalizedValue = Math.Clamp(slider.NormalizedValue + SliderStep * dir.X, 0f, 1f);
                else if (Nearest(_focused, dir) is { } next) SetFocus(next);
            }
        }
        UpdateRing();
    }

    /// <summary>Page Up / Page Down and the right stick scroll the focused widget's list, else the list on top (a
    /// text to read, such as the agreement).</summary>
    void ScrollWithKeys(Hosting.EngineHost host, InputState input)
    {
        float page = 0;
        if (input.GetKeyDown(KeyCode.PageDown)) page += 1;
        if (input.GetKeyDown(KeyCode.PageUp)) page -= 1;
        float stick = -input.GetGamepadAxis(GamepadAxis.RightY);
        if (page == 0 && MathF.Abs(stick) <= 0.3f) return;
        var list = Focused?.SceneObject.GetComponentInParent<ScrollRect>();
        if (list == null)
        {
            var ui = UISystem.Get(host);
            foreach (var s in host.FindObjectsOfType<ScrollRect>())
            {
                if (!s.IsActiveAndEnabled || !s.SceneObject.ActiveInHierarchy) continue;
                var view = (s.Viewport ?? RectTransform.Of(s.SceneObject)).ScreenRect;
                if (!view.IsEmpty && Reaches(ui, view.Center, s.SceneObject)) { list = s; break; }
            }
        }
        if (list == null) return;
        var height = (list.Viewport ?? RectTransform.Of(list.SceneObject)).ScreenRect.Height;
        list.ScrollByPixels(page != 0 ? page * height * 0.8f : stick * 900f * Time.UnscaledDeltaTime);
    }

    /// <summary>Puts focus on the widget (null: nowhere) and scrolls it into its list's view.</summary>
    public void SetFocus(Selectable? target)
    {
        if (_focused == target) return;
        if (_focused != null && !_focused.IsDestroyed) _focused.HasFocus = false;
        _focused = target;
        if (target == null) return;
        target.HasFocus = true;
        var r = target.RectTransform.ScreenRect;
        target.SceneObject.GetComponentInParent<ScrollRect>()?.ScrollIntoView(r, r.Height * 0.75f);
    }

    /// <summary>The widgets that can take focus now, in no order.</summary>
    public IReadOnlyList<Selectable> Candidates
    {
        get
        {
            if (SceneObject.Host is { } host) Collect(host);
            return _candidates;
        }
    }

    Vector2 ReadDirection(InputState input, out bool tab, out bool backTab)
    {
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        tab = input.GetKeyDown(KeyCode.Tab) && !shift;
        backTab = input.GetKeyDown(KeyCode.Tab) && shift;
        var held = Vector2.Zero;
        if (input.GetKey(KeyCode.UpArrow) || input.GetGamepadButton(GamepadButton.DPadUp)) held.Y += 1;
        if (input.GetKey(KeyCode.DownArrow) || input.GetGamepadButton(GamepadButton.DPadDown)) held.Y -= 1;
        if (input.GetKey(KeyCode.LeftArrow) || input.GetGamepadButton(GamepadButton.DPadLeft)) held.X -= 1;
        if (input.GetKey(KeyCode.RightArrow) || input.GetGamepadButton(GamepadButton.DPadRight)) held.X += 1;
        float sx = input.GetGamepadAxis(GamepadAxis.LeftX), sy = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (held == Vector2.Zero && MathF.Max(MathF.Abs(sx), MathF.Abs(sy)) > 0.5f)
            held = MathF.Abs(sx) > MathF.Abs(sy) ? new Vector2(MathF.Sign(sx), 0) : new Vector2(0, MathF.Sign(sy));
        // Keys pressed and let go within one frame still move once.
        if (held == Vector2.Zero)
        {
            if (input.GetKeyDown(KeyCode.UpArrow) || input.GetGamepadButtonDown(GamepadButton.DPadUp)) held = Vector2.UnitY;
            else if (input.GetKeyDown(KeyCode.DownArrow) || input.GetGamepadButtonDown(GamepadButton.DPadDown)) held = -Vector2.UnitY;
            else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) held = -Vector2.UnitX;
            else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) held = Vector2.UnitX;
            if (held != Vector2.Zero) { _heldDirection = Vector2.Zero; return held; }
        }
        float now = Time.UnscaledElapsed;
        if (held == Vector2.Zero) { _heldDirection = Vector2.Zero; return Vector2.Zero; }
        if (held != _heldDirection)
        {
            _heldDirection = held;
            _repeatAt = now + RepeatDelay;
            return held;
        }
        if (now < _repeatAt) return Vector2.Zero;
        _repeatAt = now + RepeatInterval;
        return held;
    }

    void Collect(Hosting.EngineHost host)
    {
        _candidates.Clear();
        var ui = UISystem.Get(host);
        ui.UpdateLayout();
        int w = host.ScreenWidth, h = host.ScreenHeight;
        foreach (var s in host.FindObjectsOfType<Selectable>())
        {
            if (!s.Navigable || !s.IsActiveAndEnabled || !s.SceneObject.ActiveInHierarchy || !s.IsInteractable()) continue;
            var rect = s.RectTransform.ScreenRect;
            if (rect.IsEmpty) continue;
            var scroll = s.SceneObject.GetComponentInParent<ScrollRect>();
            var probe = rect.Center;
            if (scroll != null)
            {
                // Out of its list's view: reachable when the list itself is, and scrolled to when focused.
                var view = (scroll.Viewport ?? RectTransform.Of(scroll.SceneObject)).ScreenRect;
                if (!view.Contains(probe))
                {
                    if (Reaches(ui, view.Center, scroll.SceneObject)) _candidates.Add(s);
                    continue;
                }
            }
            if (probe.X < 0 || probe.Y < 0 || probe.X >= w || probe.Y >= h) continue;
            if (Reaches(ui, probe, s.SceneObject)) _candidates.Add(s);
        }
    }

    static bool IsScrolledOut(Selectable s, out ScrollRect? list)
    {
        list = s.SceneObject.GetComponentInParent<ScrollRect>();
        if (list == null) return false;
        var view = (list.Viewport ?? RectTransform.Of(list.SceneObject)).ScreenRect;
        return !view.Contains(s.RectTransform.ScreenRect.Center);
    }

    bool StillReachable(Hosting.EngineHost host, Selectable s)
    {
        if (s.IsDestroyed || !s.Navigable || !s.IsActiveAndEnabled || !s.SceneObject.ActiveInHierarchy || !s.IsInteractable()) return false;
        var ui = UISystem.Get(host);
        var rect = s.RectTransform.ScreenRect;
        if (rect.IsEmpty) return false;
        var scroll = s.SceneObject.GetComponentInParent<ScrollRect>();
        if (scroll != null)
        {
            var view = (scroll.Viewport ?? RectTransform.Of(scroll.SceneObject)).ScreenRect;
            if (!view.Contains(rect.Center)) return Reaches(ui, view.Center, scroll.SceneObject);
        }
        return Reaches(ui, rect.Center, s.SceneObject);
    }

    bool Reaches(UISystem ui, Vector2 point, SceneObject target)
    {
        ui.RaycastAll(point, _hits);
        if (_hits.Count == 0) return false;
        for (var t = _hits[0].SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject == target) return true;
        return false;
    }

    /// <summary>The window's main button: one marked to take focus first, else the largest button, else anything.</summary>
    Selectable? DefaultOf(List<Selectable> list)
    {
        Selectable? best = null;
        float bestArea = -1;
        foreach (var s in list)
        {
            var r = s.RectTransform.ScreenRect;
            float area = r.Width * r.Height * (s is Button ? 1f : 0.25f) * (s.FocusFirst ? 1e6f : 1f);
            if (area > bestArea) { bestArea = area; best = s; }
        }
        return best;
    }

    Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var fromList = from.SceneObject.GetComponentInParent<ScrollRect>();
        // Inside a list, its own rows first (moving past the view scrolls it); out of it at its ends.
        if (fromList != null && Nearest(from, dir, fromList, sameListOnly: true) is { } inList) return inList;
        return Nearest(from, dir, fromList, sameListOnly: false);
    }

    Selectable? Nearest(Selectable from, Vector2 dir, ScrollRect? fromList, bool sameListOnly)
    {
        var origin = from.RectTransform.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            if (s == from) continue;
            // Rows scrolled out of their list's view are reached from inside the list (which scrolls), not from
            // the controls around it, where their off-screen place would mislead.
            bool scrolledOut = IsScrolledOut(s, out var list);
            if (sameListOnly ? list != fromList : scrolledOut && list != fromList) continue;
            var d = s.RectTransform.ScreenRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Within a cone around the direction; straight ahead beats nearer but further aside.
            if (across > along * 1.5f) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    Selectable NextInReadingOrder(Selectable from, int step)
    {
        _candidates.Sort(static (a, b) =>
        {
            var ra = a.RectTransform.ScreenRect; var rb = b.RectTransform.ScreenRect;
            // Rows top to bottom (y is up), then left to right; half a row's height counts as one row.
            float rowTolerance = MathF.Min(ra.Height, rb.Height) * 0.5f;
            if (MathF.Abs(ra.Center.Y - rb.Center.Y) > rowTolerance) return rb.Center.Y.CompareTo(ra.Center.Y);
            return ra.Center.X.CompareTo(rb.Center.X);
        });
        int i = _candidates.IndexOf(from);
        int n = _candidates.Count;
        return _candidates[((i < 0 ? 0 : i + step) % n + n) % n];
    }

    void Press(Selectable s)
    {
        var es = EventSystem.Current;
        if (es == null) return;
        switch (s)
        {
            case InputField field:
                field.ActivateInputField();
                break;
            case Slider:
                break;
            default:
                var data = new PointerEventData(es, -1) { Position = s.RectTransform.ScreenRect.Center, EligibleForClick = true, ClickCount = 1 };
                EventSystem.ExecuteHierarchy<IPointerClickHandler, PointerEventData>(s.SceneObject, data, static (h, e) => h.OnPointerClick(e));
                break;
        }
    }

    void UpdateRing()
    {
        var target = Focused;
        bool show = _showRing && target != null;
        if (!show)
        {
            if (_ring != null && !_ring.IsDestroyed) _ring.SceneObject.SetActive(false);
            return;
        }
        var canvas = target!.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        if (_ring == null || _ring.IsDestroyed)
        {
            var rt = RectTransform.Create("FocusRing", canvas.Transform);
            _ring = rt.SceneObject.AddComponent<Image>();
            _ring.RaycastTarget = false;
            _ring.Color = Color.Clear;
        }
        var ring = _ring;
        if (ring.Transform.Parent != canvas.Transform) ring.Transform.SetParent(canvas.Transform, false);
        ring.Transform.SetAsLastSibling();
        ring.SceneObject.SetActive(true);
        ring.OutlineColor = RingColor;
        ring.OutlineWidth = RingWidth;
        ring.CornerRadius = 16f;
        // Placed in the canvas's units around the widget's screen rectangle.
        var r = target.RectTransform.ScreenRect;
        float scale = MathF.Max(1e-4f, canvas.ScaleFactor);
        var rrt = ring.RectTransform;
        rrt.AnchorMin = rrt.AnchorMax = Vector2.Zero;
        rrt.Pivot = Vector2.Zero;
        float pad = 6f * scale;
        rrt.AnchoredPosition = new Vector2(r.X - pad, r.Y - pad) / scale;
        rrt.SizeDelta = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad) / scale;
    }
}
