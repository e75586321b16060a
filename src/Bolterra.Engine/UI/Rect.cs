/*
 * Stores a rectangle as its lower-left corner and size and derives the edges from them, so
 * negative sizes can arise and are reported by IsEmpty rather than rejected. The FromMinMax
 * overloads convert from edges, and Intersect and Inset build their results through them.
 */
using System.Numerics;

namespace Bolterra.Engine.UI;

/// <summary>An axis-aligned rectangle; in screen space its origin is the bottom-left corner and y grows upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
    public static Rect FromMinMax(Vector2 min, Vector2 max) => FromMinMax(min.X, min.Y, max.X, max.Y);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Inclusive of the lower edges, exclusive of the upper ones, so neighbouring rectangles never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Unlike the point test, the upper edges count as inside, and the tolerance absorbs rounding
    /// on each side.
    /// </summary>
    public bool Contains(Rect r, float tolerance = 0.01f) =>
        r.XMin >= XMin - tolerance && r.YMin >= YMin - tolerance && r.XMax <= XMax + tolerance && r.YMax <= YMax + tolerance;

    /// <summary>
    /// Rectangles that only touch, or lie apart, give zero size: spans 0 to 10 and 20 to 25 on x
    /// give X = 20, Width = 0.
    /// </summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : FromMinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Insets wider than the rectangle are not clamped; the size turns negative and IsEmpty is
    /// true.
    /// </summary>
    public Rect Inset(float left, float bottom, float right, float top) => FromMinMax(XMin + left, YMin + bottom, XMax - right, YMax - top);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}
