
/*
 * Names two filter choices; Point is zero, so unset fields hold it.
 */
namespace Bolterra.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
