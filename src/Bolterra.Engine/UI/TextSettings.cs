namespace Bolterra.Engine.UI;

/// <summary>The settings of one layout. Sizes are in the label's units (markup sizes too); <paramref name="UnitToPixel"/>
/// converts them to pixels.</summary>
public readonly record struct TextSettings(
    float FontSize, float UnitToPixel, bool Bold, TextAnchor Alignment, TextOverflow Overflow, bool RichText,
    float LineSpacing = 1f, float MinFontSize = 8f, float ScrollX = 0f);
