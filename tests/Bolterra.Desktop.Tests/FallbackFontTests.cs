using Bolterra.Desktop.UI;
using Bolterra.Desktop.Window;

namespace Bolterra.Desktop.Tests;

/// <summary>Scripts the DejaVu fonts cover are drawn with their own glyphs, from a fallback font when DejaVu Sans lacks
/// them; what no font has is a box of its own width, never a question mark.</summary>
[Collection("Window")]
public class FallbackFontTests
{
    [Fact]
    public void Hebrew_Arabic_and_Cyrillic_get_real_glyphs_and_a_character_no_font_has_gets_a_box()
    {
        var window = RaylibWindow.TryOpen(new WindowSettings { Width = 320, Height = 240 }, out var error);
        Assert.True(window != null, error);
        try
        {
            using var fonts = new UIFonts();
            Assert.False(fonts.UsesBuiltInFont, "DejaVu Sans is not installed");
            foreach (int cp in new[] { 0x5D0, 0x5E9, 0x639, 0x628, 0x416, 0x3A9, 'A' })
            {
                Assert.True(fonts.HasGlyph(cp), $"U+{cp:X4} has no font");
                // A glyph the atlas lacks would come back as the '?' stand-in.
                Assert.True(fonts.DrawsOwnGlyph(cp, 32, false), $"U+{cp:X4} is drawn as a stand-in");
                Assert.True(fonts.DrawsOwnGlyph(cp, 48, true), $"U+{cp:X4} in bold is drawn as a stand-in");
                Assert.True(fonts.Advance(cp, 32, false) > 0f);
            }
            // A private-use character: no font on any machine has it.
            Assert.False(fonts.HasGlyph(0xF8FF0));
            Assert.Equal(UIFonts.BoxWidth * 32, fonts.Advance(0xF8FF0, 32, false), 3);
        }
        finally { window!.Dispose(); }
    }
}
