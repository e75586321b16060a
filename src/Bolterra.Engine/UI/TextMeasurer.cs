using System.Text;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.UI;

/// <summary>Font metrics, in pixels. The backend supplies the real font's; headless hosts use <see cref="FallbackTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after the character, at a font size in pixels.</summary>
    float Advance(int codepoint, float pixelSize, bool bold);
    /// <summary>Distance between the tops of two lines at line spacing 1.</summary>
    float LineHeight(float pixelSize);
    /// <summary>From the top of a line to its baseline.</summary>
    float Ascent(float pixelSize);
    bool HasGlyph(int codepoint);
}

/// <summary>Deterministic metrics for hosts without a font: every glyph has a fixed share of the size.</summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public static readonly FallbackTextMeasurer Instance = new();

    public float Advance(int codepoint, float pixelSize, bool bold)
    {
        float w = codepoint switch
        {
            ' ' => 0.3f,
            >= 0x2E80 => 1f,   // CJK and other wide scripts
            _ => 0.55f,
        };
        return w * pixelSize * (bold ? 1.05f : 1f);
    }

    public float LineHeight(float pixelSize) => pixelSize * 1.2f;
    public float Ascent(float pixelSize) => pixelSize * 0.8f;
    public bool HasGlyph(int codepoint) => true;
}
