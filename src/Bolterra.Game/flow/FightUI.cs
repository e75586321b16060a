using Common.UI;

namespace FSM;

/// <summary>What a fight needs of the UI beyond the bus: the layer holder the pads go under, and the window manager,
/// to ask whether a window exists before opening it.</summary>
public sealed class FightUI
{
    public FightUI(IGUILayerHolder layers, UIManager windows)
    {
        Layers = layers ?? throw new ArgumentNullException(nameof(layers));
        Windows = windows ?? throw new ArgumentNullException(nameof(windows));
    }

    public IGUILayerHolder Layers { get; }
    public UIManager Windows { get; }
}
