using Common.UI.Model;
using Dispatcher;

namespace Common.UI;

/// <summary>Which space a point of a managed element is given in.</summary>
public enum Space { World, Self }

/// <summary>Windows that place elements by id (tutorial pointers, highlights).</summary>
public interface IElementHandle<TElement, TPoint>
{
    TPoint GetPointElement(int id, Space space);
    void HideElement(int id);
    void ShowElement(int id);
    void RegisterManagedUIElement(TElement element, int id);
}
