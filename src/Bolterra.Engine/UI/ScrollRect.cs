using System.Numerics;
using Bolterra.Engine.Timing;

using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>A scroll view: drags and the mouse wheel move <see cref="Content"/> inside <see cref="Viewport"/> (which should
/// carry a mask). The content never leaves the viewport's edges; content smaller than the viewport sits at its top-left.</summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    /// <summary>Reference units per wheel notch.</summary>
    public float ScrollSensitivity = 60f;
    public bool Inertia = true;
    /// <summary>Share of the speed left after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;
    public UIEvent<Vector2> OnValueChanged = new();

    [Bolterra.Engine.Scene.NotCopied] Vector2 _velocity;
    [Bolterra.Engine.Scene.NotCopied] bool _dragging;
    [Bolterra.Engine.Scene.NotCopied] Vector2 _pointerStart;
    [Bolterra.Engine.Scene.NotCopied] Vector2 _contentStart;
    [Bolterra.Engine.Scene.NotCopied] Vector2 _lastPosition;

    RectTransform View => Viewport ?? RectTransform.Of(SceneObject);
    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;

    float UnitsPerPixel => 1f / MathF.Max(1e-4f, View.ComputeFrame().Scale.Y);

    (Rect View, Rect Content) Bounds()
    {
        var view = View.Rect;
        var content = Content!.LocalRectIn(view);
        return (view, content);
    }

    /// <summary>0 to 1 on each axis; vertical 1 is the top, horizontal 0 the left.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (v, c) = Bounds();
            float hx = c.Width - v.Width, hy = c.Height - v.Height;
            float x = hx <= 0 ? 0 : (v.XMin - c.XMin) / hx;
            float y = hy <= 0 ? 1 : (v.YMin - c.YMin) / hy;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (Content == null) return;
            var (v, c) = Bounds();
            var pos = Content.AnchoredPosition;
            if (Horizontal && c.Width > v.Width) pos.X += (v.XMin - (c.Width - v.Width) * Math.Clamp(value.X, 0, 1)) - c.XMin;
            if (Vertical && c.Height > v.Height) pos.Y += (v.YMin - (c.Height - v.Height) * Math.Clamp(value.Y, 0, 1)) - c.YMin;
            SetContent(pos);
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = NormalizedPosition with { Y = value }; }

    void SetContent(Vector2 pos)
    {
        if (Content == null) return;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = pos;
        ClampContent();
        if (Content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Keeps the content's edges outside the viewport's (or aligned to its top-left when smaller).</summary>
    public void ClampContent()
    {
        if (Content == null) return;
        var (v, c) = Bounds();
        var pos = Content.AnchoredPosition;
        if (c.Width <= v.Width) pos.X += v.XMin - c.XMin;
        else if (c.XMin > v.XMin) pos.X -= c.XMin - v.XMin;
        else if (c.XMax < v.XMax) pos.X += v.XMax - c.XMax;
        if (c.Height <= v.Height) pos.Y += v.YMax - c.YMax;
        else if (c.YMax < v.YMax) pos.Y += v.YMax - c.YMax;
        else if (c.YMin > v.YMin) pos.Y -= c.YMin - v.YMin;
        if (pos != Content.AnchoredPosition) Content.AnchoredPosition = pos;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        // From where the finger came down, so the movement before the drag threshold is not lost.
        _pointerStart = e.PressPosition;
        _lastPosition = e.Position;
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var d = (e.Position - _pointerStart) * UnitsPerPixel;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        float dt = Math.Max(Time.UnscaledDeltaTime, 1e-4f);
        var step = (e.Position - _lastPosition) * UnitsPerPixel;
        if (!Horizontal) step.X = 0;
        if (!Vertical) step.Y = 0;
        _velocity = Vector2.Lerp(_velocity, step / dt, 0.5f);
        _lastPosition = e.Position;
        SetContent(_contentStart + d);
    }

    public void OnEndDrag(PointerEventData e) { _dragging = false; if (!Inertia) _velocity = Vector2.Zero; }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta * ScrollSensitivity;
        var pos = Content.AnchoredPosition;
        if (Vertical) pos.Y -= d.Y;
        if (Horizontal) pos.X += Vertical ? d.X : d.X + d.Y;
        _velocity = Vector2.Zero;
        SetContent(pos);
    }

    protected internal override void LateUpdate()
    {
        if (_dragging || Content == null || _velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        var before = Content.AnchoredPosition;
        SetContent(before + _velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        // Stopped by an edge or slow enough: rest.
        if (Content.AnchoredPosition == before || _velocity.Length() < 1f) _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content so the screen rectangle (a row inside it) lies within the viewport.</summary>
    public void ScrollIntoView(Rect screenRect, float margin = 0f)
    {
        if (Content == null) return;
        var view = (Viewport ?? RectTransform.Of(SceneObject)).ScreenRect;
        // A margin keeps the row clear of the edges' fades; never more than the view can give.
        margin = Math.Max(0f, Math.Min(margin, (view.Height - screenRect.Height) / 2f));
        view = view.Inset(0, margin, 0, margin);
        var pos = Content.AnchoredPosition;
        float upp = UnitsPerPixel;
        if (Vertical)
        {
            if (screenRect.YMax > view.YMax) pos.Y -= (screenRect.YMax - view.YMax) * upp;
            else if (screenRect.YMin < view.YMin) pos.Y += (view.YMin - screenRect.YMin) * upp;
        }
        if (Horizontal)
        {
            if (screenRect.XMax > view.XMax) pos.X -= (screenRect.XMax - view.XMax) * upp;
            else if (screenRect.XMin < view.XMin) pos.X += (view.XMin - screenRect.XMin) * upp;
        }
        _velocity = Vector2.Zero;
        SetContent(pos);
    }

    /// <summary>Scrolls the content by screen pixels (positive: further down the list), as the keys and a stick do.</summary>
    public void ScrollByPixels(float pixels)
    {
        if (Content == null || !Vertical) return;
        var pos = Content.AnchoredPosition;
        pos.Y += pixels * UnitsPerPixel;
        _velocity = Vector2.Zero;
        SetContent(pos);
    }
}
