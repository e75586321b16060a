using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Common.UI.Model;

namespace Common.UI;

/// <summary>Marks its object as the place of one layer in the "prefabs/layers" template.</summary>
public sealed class UILayer : Component
{
    public GUILayer layer;
}

/// <summary>Collects the layers of its template by their <see cref="GUILayer"/> value when it is created.</summary>
public sealed class GUILayerHolder : Component, IGUILayerHolder
{
    Dictionary<GUILayer, Transform> _layers = new();
    [NotCopied] bool _collected;

    protected override void Awake() => Collect();

    /// <summary>Runs at creation, or at the first question when a copy is asked before it woke (built inside a scene
    /// that is still loading).</summary>
    void Collect()
    {
        if (_collected) return;
        _collected = true;
        _layers = new Dictionary<GUILayer, Transform>();
        foreach (var marker in SceneObject.GetComponentsInChildren<UILayer>(includeInactive: true))
        {
            if (_layers.ContainsKey(marker.layer))
            {
                // The first one found keeps the layer; a second is a fault of the template.
                Log.Error($"The layer {marker.layer} appears twice in \"{SceneObject.Name}\"; \"{marker.SceneObject.Name}\" is ignored.");
                continue;
            }
            _layers.Add(marker.layer, marker.Transform);
        }
    }

    public Transform? GetLayer(GUILayer layer)
    {
        Collect();
        return _layers.TryGetValue(layer, out var t) ? t : null;
    }

    /// <summary>The layers this holder found, for checks.</summary>
    public IReadOnlyDictionary<GUILayer, Transform> Layers { get { Collect(); return _layers; } }
}
