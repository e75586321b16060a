using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>Sizes a layout asks of an element instead of measuring it (reference units; negative = not set).</summary>
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    public float FlexibleWidth = -1;
    public float FlexibleHeight = -1;
    /// <summary>Leaves the element where it is: layout groups skip it.</summary>
    public bool IgnoreLayout;
}
