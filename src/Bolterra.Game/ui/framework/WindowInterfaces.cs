using Common.UI.Model;
using Dispatcher;

namespace Common.UI;

/// <summary>Names cameras of the UI root. The game's root holds none it looks up by tag.</summary>
public enum CameraTag { }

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

/// <summary>The window of the game's own values.</summary>
public interface IWindow : IWindow<LogicAtomWindow, WindowResult> { }

public interface IUIManager<TLogicAtom, TResult>
{
    void AddWindow(TLogicAtom logicAtomWindow, IWindow window);
}

/// <summary>The UI root: the main canvas the layers hang under, the busy spinner and the root's cameras.</summary>
public interface IUIRoot
{
    void AttachLayers(Bolterra.Engine.Scene.Transform layers);
    void EnableCamera(CameraTag tag);
    void DisableCamera(CameraTag tag);
    Bolterra.Engine.Rendering.Camera GetCameraByTag(CameraTag tag);
    void ShowSpinner(bool isShow, string text);
    /// <summary>Where the Escape key is routed; views with an Escape rule of their own register with it.</summary>
    EscapeKeyRouter Escape { get; }
}

/// <summary>The layers' transforms by <see cref="GUILayer"/>.</summary>
public interface IGUILayerHolder
{
    /// <summary>The layer's transform, or null when the template has no such layer.</summary>
    Bolterra.Engine.Scene.Transform? GetLayer(GUILayer layer);
    Bolterra.Engine.Scene.Transform Transform { get; }
}

/// <summary>What every window controller needs, gathered once.</summary>
public interface IUIAggregator
{
    IEventBroadcaster Broadcaster { get; }
    IEventReceiver SystemReceiver { get; }
    IUIRoot UIRoot { get; }
    IResourcesManager ResourcesManager { get; }
    IGUILayerHolder GuiLayerHolder { get; }
}

/// <summary>One bundle shared by all controllers; the dispatcher serves both as broadcaster and receiver.</summary>
public sealed class UIAggregator : IUIAggregator
{
    public UIAggregator(SystemDispatcher dispatcher, IUIRoot uiRoot, IResourcesManager resourcesManager, IGUILayerHolder guiLayerHolder)
    {
        Broadcaster = dispatcher;
        SystemReceiver = dispatcher;
        UIRoot = uiRoot;
        ResourcesManager = resourcesManager;
        GuiLayerHolder = guiLayerHolder;
    }

    public IEventBroadcaster Broadcaster { get; }
    public IEventReceiver SystemReceiver { get; }
    public IUIRoot UIRoot { get; }
    public IResourcesManager ResourcesManager { get; }
    public IGUILayerHolder GuiLayerHolder { get; }
}
