
/*
 * Lays children out left to right, making width the main axis.
 */
namespace Bolterra.Engine.UI;

public sealed class HorizontalLayoutGroup : LayoutGroup { internal override bool Vertical => false; }
