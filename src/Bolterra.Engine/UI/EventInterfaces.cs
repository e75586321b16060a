using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>One hit of a pointer hit test: the graphic and its object, topmost first.</summary>
public readonly record struct RaycastResult(Graphic Graphic, SceneObject SceneObject, Vector2 ScreenPosition, int Depth)
{
    public bool IsValid => Graphic != null;
}

/// <summary>What a pointer is doing, handed to every handler. One object per pointer, refilled each event.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem system, int pointerId) { EventSystem = system; PointerId = pointerId; }

    public EventSystem EventSystem { get; }
    /// <summary>0 for the mouse (touch 0), the finger id for touches and injected fingers.</summary>
    public int PointerId { get; }
    public bool IsMouse => PointerId == 0;
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>False lets a drag begin at the first movement (sliders); reset to true at every press.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    public RaycastResult CurrentRaycast { get; internal set; }
    public RaycastResult PressRaycast { get; internal set; }
    /// <summary>The object under the pointer (the hit graphic's object).</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool Used { get; set; }
    public void Use() => Used = true;

    internal readonly List<SceneObject> Hovered = new();
    internal SceneObject? RawPress;
    internal bool Active;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
/// <summary>Called every frame on the selected object (a focused input field reads the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(); }
