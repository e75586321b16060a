
/*
 * Sets the LayoutGroup's Vertical switch to true and adds nothing else.
 */
namespace Bolterra.Engine.UI;

public sealed class VerticalLayoutGroup : LayoutGroup { internal override bool Vertical => true; }
