using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>Clips the drawing and the hit tests of everything below to this element's rectangle. Masks nest: the visible
/// part is the intersection of all of them.</summary>
public class RectMask : Behaviour { }

/// <summary>A rectangular mask whose own graphic may be hidden (a clipping area without a background).</summary>
public sealed class Mask : RectMask
{
    public bool ShowMaskGraphic = true;
}
