using Bolterra.Engine.Rendering;

namespace Bolterra.UI;

/// <summary>The game's look in one place: a dark gun-metal hangar lit by hazard orange, with electric cyan for
/// information. Sizes are in the canvas's reference units (1920×1080). Every window builds from these values and the
/// kit's helpers, so the screens read as one game.</summary>
public static class UITheme
{
    /// <summary>The colours. Backgrounds go from the deepest (behind everything) to raised panels.</summary>
    public static class Palette
    {
        public static readonly Color Backdrop = Color.FromHex(0x07090D);
        public static readonly Color BackdropTop = Color.FromHex(0x18202B);
        public static readonly Color Panel = Color.FromHex(0x121820);
        public static readonly Color PanelRaised = Color.FromHex(0x1B232E);
        public static readonly Color PanelInset = Color.FromHex(0x0A0E13);
        public static readonly Color PanelEdge = Color.FromHex(0x2C3948);
        public static readonly Color Divider = Color.FromHex(0x263140);
        public static readonly Color Scrim = new(0.01f, 0.02f, 0.03f, 0.72f);

        /// <summary>Hazard orange: the call to action, the brand.</summary>
        public static readonly Color Accent = Color.FromHex(0xFF7A1A);
        public static readonly Color AccentBright = Color.FromHex(0xFFA04D);
        public static readonly Color AccentDeep = Color.FromHex(0xC9530A);
        /// <summary>Electric cyan: information, progress, selection.</summary>
        public static readonly Color Info = Color.FromHex(0x2AD4FF);
        public static readonly Color InfoDeep = Color.FromHex(0x0E7FA6);

        public static readonly Color Success = Color.FromHex(0x3DDC84);
        public static readonly Color Danger = Color.FromHex(0xFF3B4E);
        public static readonly Color DangerDeep = Color.FromHex(0xB3192A);
        public static readonly Color Warning = Color.FromHex(0xFFC83D);
        public static readonly Color Star = Color.FromHex(0xFFD24A);
        public static readonly Color Coin = Color.FromHex(0xF2B134);

        public static readonly Color Text = Color.FromHex(0xF1F4F8);
        public static readonly Color TextSecondary = Color.FromHex(0xA3B1C2);
        public static readonly Color TextMuted = Color.FromHex(0x627184);
        /// <summary>Text on an accent-coloured surface.</summary>
        public static readonly Color TextOnAccent = Color.FromHex(0x1A0D03);

        /// <summary>Neutral buttons (secondary actions).</summary>
        public static readonly Color Neutral = Color.FromHex(0x2A3542);
        public static readonly Color NeutralBright = Color.FromHex(0x374556);
        public static readonly Color NeutralDeep = Color.FromHex(0x1D252F);
        public static readonly Color Disabled = Color.FromHex(0x2A3038);
    }

    /// <summary>The text colour that reads on a surface of the given colour: dark on light ones, light on dark.</summary>
    public static Color TextOn(Color surface)
    {
        float luminance = 0.2126f * surface.R + 0.7152f * surface.G + 0.0722f * surface.B;
        return luminance > 0.45f ? Palette.TextOnAccent : Palette.Text;
    }

    /// <summary>Type sizes, from the splash title down to fine print.</summary>
    public static class TextSize
    {
        public const float Display = 150;
        public const float Title = 64;
        public const float Heading = 44;
        public const float Subheading = 34;
        public const float Button = 34;
        public const float Body = 28;
        public const float Small = 23;
        public const float Caption = 21;
    }

    /// <summary>Spacing steps; layouts use these and nothing in between.</summary>
    public static class Spacing
    {
        public const float XS = 8;
        public const float S = 16;
        public const float M = 24;
        public const float L = 40;
        public const float XL = 64;
        public const float XXL = 96;
    }

    /// <summary>Corners, edges and control sizes.</summary>
    public static class Shape
    {
        public const float RadiusSmall = 8;
        public const float RadiusMedium = 14;
        public const float RadiusLarge = 22;
        public const float Edge = 2;
        public const float ButtonHeight = 92;
        public const float ButtonHeightSmall = 68;
        public const float ButtonMinWidth = 300;
        /// <summary>The darker strip under a button's face that makes it stand off the panel.</summary>
        public const float ButtonLip = 6;
        public const float BarHeight = 14;
        /// <summary>The smallest target a finger hits reliably.</summary>
        public const float MinTouchTarget = 64;
    }

    /// <summary>How long state changes of controls take, in seconds.</summary>
    public static class Motion
    {
        public const float ButtonFade = 0.08f;
        public const float PanelFade = 0.2f;
    }
}
