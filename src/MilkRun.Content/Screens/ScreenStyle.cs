using MilkRun.Engine;

namespace MilkRun.Content.Screens;

/// <summary>
/// Colours and sizes of the intro and level-select screens, from the game's colour-blind-safe palette: hue and
/// lightness both tell the roles apart.
/// </summary>
public static class ScreenStyle
{
    public static readonly Color Backdrop = Color.FromBytes(0x2B, 0x33, 0x45);
    public static readonly Color Page = Color.FromBytes(0x3A, 0x45, 0x5E);
    public static readonly Color Cream = Color.FromBytes(0xF2, 0xE8, 0xD5);
    public static readonly Color Ink = Color.FromBytes(0x22, 0x22, 0x2A);
    public static readonly Color SoftInk = Color.FromBytes(0x5A, 0x5F, 0x6A);
    public static readonly Color Blue = Color.FromBytes(0x00, 0x72, 0xB2);
    public static readonly Color SkyBlue = Color.FromBytes(0x56, 0xB4, 0xE9);
    public static readonly Color Orange = Color.FromBytes(0xE6, 0x9F, 0x00);
    public static readonly Color Vermilion = Color.FromBytes(0xD5, 0x5E, 0x00);
    public static readonly Color Green = Color.FromBytes(0x00, 0x9E, 0x73);
    public static readonly Color Muted = Color.FromBytes(0x7C, 0x8C, 0xA8);
    public static readonly Color Shade = new(0.05f, 0.06f, 0.1f, 0.62f);
    public static readonly Color LoadingBackdrop = new(0.1f, 0.1f, 0.16f);
    public static readonly Color ErrorBackdrop = Color.FromBytes(0x3A, 0x24, 0x30);

    /// <summary>Sorting orders: popups over the screen, the loading notice over popups, errors over everything.</summary>
    public const int POPUP_ORDER = 5;
    public const int LOADING_ORDER = 10;
    public const int ERROR_ORDER = 20;

    public const float TITLE_FONT = 56f;
    public const float BUTTON_FONT = 34f;
    public const float BODY_FONT = 30f;
    public const float SMALL_FONT = 24f;
}
