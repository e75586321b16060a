
/*
 * Four edge distances as one value; one constructor sets them all alike, the other separately.
 */
namespace Bolterra.Engine.UI;

public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float all) { Left = Right = Top = Bottom = all; }
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
}
