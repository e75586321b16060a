using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

/// <summary>Turns a UI element's pointer down and up into plain events; drags and scrolls stop here.</summary>
public sealed class UIEventTrigger : Behaviour, IUIEventTrigger, IPointerDownHandler, IPointerUpHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public event EventHandler? PointerUp;
    public event EventHandler? PointerDown;

    public void OnPointerDown(PointerEventData e) => PointerDown?.Invoke(this, EventArgs.Empty);
    public void OnPointerUp(PointerEventData e) => PointerUp?.Invoke(this, EventArgs.Empty);
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }
    public void OnScroll(PointerEventData e) { }
}
