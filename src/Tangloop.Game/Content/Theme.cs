using Tangloop.Engine.Mathematics;

namespace Tangloop.Game.Content;

/// <summary>
/// The one visual language of every screen: a warm kitchen palette, a single type scale and the spacing
/// the pages are laid out on. Sizes are canvas reference units (1080 × 1920); at a 540 × 960 window one
/// unit is half a pixel, so the smallest text (<see cref="CAPTION"/>) still draws 18 pixels high.
/// </summary>
public static class Theme
{
    // Palette
    public static readonly Color Cream = Color.FromHex(0xFFF4E2);
    public static readonly Color Paper = Color.FromHex(0xFFFBF3);
    public static readonly Color Sauce = Color.FromHex(0xD9472B);
    public static readonly Color SauceDark = Color.FromHex(0xA8321C);
    public static readonly Color Mustard = Color.FromHex(0xF2A81D);
    public static readonly Color MustardDark = Color.FromHex(0xC07F0A);
    public static readonly Color Basil = Color.FromHex(0x5E8C31);
    public static readonly Color BasilDark = Color.FromHex(0x436A1F);
    public static readonly Color Crust = Color.FromHex(0xE9C99A);
    public static readonly Color CrustDark = Color.FromHex(0xC79A62);
    public static readonly Color Cocoa = Color.FromHex(0x4A2A1A);
    public static readonly Color CocoaSoft = Color.FromHex(0x7A5440);
    public static readonly Color Disabled = Color.FromHex(0xCDBFB0);
    public static readonly Color DisabledDark = Color.FromHex(0xA8998A);
    public static readonly Color Gold = Color.FromHex(0xF7C841);
    public static readonly Color GoldDark = Color.FromHex(0xC8901A);
    public static readonly Color Shade = new(0.16f, 0.07f, 0.03f, 0.55f);
    public static readonly Color Shadow = new(0.25f, 0.1f, 0.03f, 0.28f);

    /// <summary>Text on light panels, on coloured buttons and muted secondary text.</summary>
    public static readonly Color TextDark = Cocoa;
    public static readonly Color TextLight = Color.FromHex(0xFFF8EC);
    public static readonly Color TextMuted = CocoaSoft;

    // Type scale: every label uses one of these.
    public const float DISPLAY = 168f;
    public const float TITLE = 92f;
    public const float HEADING = 68f;
    public const float BODY = 54f;
    public const float LABEL = 44f;
    public const float CAPTION = 36f;

    // Spacing and sizes
    public const float GAP = 36f;
    public const float MARGIN = 64f;
    public const float BUTTON_HEIGHT = 150f;
    public const float ICON_BUTTON = 150f;
    public const float TOP_BAR_HEIGHT = 170f;
    public const float DIALOG_WIDTH = 900f;
}
