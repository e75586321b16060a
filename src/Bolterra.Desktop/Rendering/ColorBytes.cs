using RlColor = Raylib_cs.Color;
using Color = Bolterra.Engine.Rendering.Color;

namespace Bolterra.Desktop.Rendering;

/// <summary>The engine's float colours as the bytes GL takes: one rounding for the world, the UI, vertex colours and
/// clears, so a colour drawn by two passes matches to the byte.</summary>
public static class ColorBytes
{
    /// <summary>0..1 to 0..255, rounded half up, out-of-range values clamped (NaN is 0).</summary>
    public static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
}
