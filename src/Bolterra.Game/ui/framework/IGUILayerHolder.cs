using Common.UI.Model;
using Dispatcher;

namespace Common.UI;

/// <summary>The layers' transforms by <see cref="GUILayer"/>.</summary>
public interface IGUILayerHolder
{
    /// <summary>The layer's transform, or null when the template has no such layer.</summary>
    Bolterra.Engine.Scene.Transform? GetLayer(GUILayer layer);
    Bolterra.Engine.Scene.Transform Transform { get; }
}
