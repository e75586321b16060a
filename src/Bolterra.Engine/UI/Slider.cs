/*
 * Keeps a number between two bounds and shows it by moving the anchors of a fill and a handle. A
 * press or drag becomes a fraction of the track, which passes through NormalizedValue and Value to
 * Set; that clamps and stores the number, places the visuals and only then calls the listeners.
 * Bounds and Direction are plain fields, so writing them moves nothing until UpdateVisuals next
 * runs.
 */
using System.Numerics;

namespace Bolterra.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value from <see cref="MinValue"/> to <see cref="MaxValue"/> (0 to 1 by default) shown by a fill rectangle and
/// an optional handle, and set by pressing or dragging along it while interactable.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public UIEvent<float> OnValueChanged = new();
    float _value;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. Swapped bounds still work: from 10
        // to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public SliderDirection FillDirection { get => Direction; set { Direction = value; UpdateVisuals(); } }

    void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and, being unequal even to itself, would count as a
        // change on every call.
        if (float.IsNaN(v)) v = MinValue;
        // Math.Clamp throws when its lower bound exceeds the upper, so swapped bounds are put in
        // order first.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since the bounds may have moved since the last
        // call.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        // The stored value can lie outside bounds changed after it was set: 0 with bounds 1 to 5
        // gives -0.25, shown as 0.
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At t = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1 - t); else Set(ref max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet here along the axis, so the handle's length comes from its own
            // SizeDelta, while across the axis it stretches with the parent.
            float at = Reversed ? 1 - t : t;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    }

    /// <summary>The rectangle the value runs along: the fill's or handle's parent, else the slider itself.</summary>
    RectTransform Track => (HandleRect ?? FillRect)?.ParentRect ?? RectTransform.Of(SceneObject);

    void SetFromPointer(PointerEventData e)
    {
        var r = Track.ScreenRect;
        float t = Horizontal
            ? (r.Width <= 0 ? 0 : (e.Position.X - r.XMin) / r.Width)
            : (r.Height <= 0 ? 0 : (e.Position.Y - r.YMin) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        // On a right-to-left track from 100 to 300, a pointer at 250 gives 0.75, hence 0.25.
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
}
