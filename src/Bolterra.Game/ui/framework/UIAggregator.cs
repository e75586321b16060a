using Common.UI.Model;
using Dispatcher;

namespace Common.UI;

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
