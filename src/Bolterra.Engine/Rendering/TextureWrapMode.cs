
/*
 * Names the two ways to treat texture coordinates outside 0 to 1.
 */
namespace Bolterra.Engine.Rendering;

public enum TextureWrapMode { Repeat, Clamp }
