using System.Text;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.UI;

/// <summary>A stretch of one style on one line. Positions are pixels from the box's top-left corner, y down.</summary>
public readonly record struct TextRun(string Text, float X, float Y, float Size, bool Bold, Color? Color, float Width);

public readonly record struct TextLine(int Start, int End, float X, float Y, float Width, float Height, float InkHeight);

/// <summary>The laid-out text of a label: runs to draw and where each character sits (for carets).</summary>
public sealed class TextLayout
{
    public readonly List<TextRun> Runs = new();
    public readonly List<TextLine> Lines = new();
    /// <summary>Left edge of each shown character and one past the end, in pixels from the box's left.</summary>
    public readonly List<float> CharX = new();
    /// <summary>The line of each character, −1 for characters that are not shown.</summary>
    public readonly List<int> CharLine = new();
    public string Plain { get; internal set; } = "";
    public float BoxWidth { get; internal set; }
    public float BoxHeight { get; internal set; }
    /// <summary>Widest shown line and height of all shown lines, in pixels.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>True when something did not fit and was dropped, cut or shortened.</summary>
    public bool Truncated { get; internal set; }
    /// <summary>The size scale the shrink mode settled on (1 = as asked).</summary>
    public float SizeScale { get; internal set; } = 1f;

    /// <summary>The bounds of everything drawn, relative to the box (y down).</summary>
    public Rect InkBounds
    {
        get
        {
            if (Runs.Count == 0) return new Rect(0, 0, 0, 0);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var r in Runs)
            {
                x0 = MathF.Min(x0, r.X); x1 = MathF.Max(x1, r.X + r.Width);
                y0 = MathF.Min(y0, r.Y); y1 = MathF.Max(y1, r.Y + r.Size);
            }
            return Rect.FromMinMax(x0, y0, x1, y1);
        }
    }
}
