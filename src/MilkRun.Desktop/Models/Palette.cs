/*
 * Holds the fixed colours that models are built from, each made once from byte channels through
 * Rgb when the class is initialised and read-only afterwards. Scale derives lighter or darker
 * shades from them without changing the stored value. Several entries come as a base with
 * variants, such as a lighter, darker or edge tone, so a change to one base does not carry over to
 * its relatives and they need retuning together.
 */
using MilkRun.Engine;

namespace MilkRun.Desktop.Models;

/// <summary>
/// The game's colours. Roles are told apart by hue and by lightness together (after Okabe and Ito), so players
/// with red-green colour blindness still see floor, walls, exit, hazards, the baby and zombies at a glance.
/// </summary>
public static class Palette
{
    public static readonly Color FloorLight = Rgb(0xF2, 0xE8, 0xD5);
    public static readonly Color FloorDark = Rgb(0xE3, 0xD5, 0xBC);
    public static readonly Color FloorEdge = Rgb(0xC9, 0xB8, 0x9A);
    public static readonly Color Wall = Rgb(0x4F, 0x5D, 0x75);
    public static readonly Color WallTop = Rgb(0x7C, 0x8C, 0xA8);
    public static readonly Color Leaf = Rgb(0x00, 0x9E, 0x73);
    public static readonly Color LeafDark = Rgb(0x00, 0x7A, 0x5A);
    public static readonly Color Trunk = Rgb(0x8A, 0x5A, 0x3B);
    public static readonly Color Exit = Rgb(0x56, 0xB4, 0xE9);
    public static readonly Color ExitDeep = Rgb(0x00, 0x72, 0xB2);
    public static readonly Color Hazard = Rgb(0xD5, 0x5E, 0x00);
    public static readonly Color Flame = Rgb(0xFF, 0x9A, 0x1F);
    public static readonly Color FlameCore = Rgb(0xFF, 0xE2, 0x5C);
    public static readonly Color FlameOuter = Rgb(0xE0, 0x3C, 0x10);
    public static readonly Color Ember = Rgb(0xFF, 0x6A, 0x1A);
    public static readonly Color Metal = Rgb(0x3A, 0x3A, 0x40);
    public static readonly Color Soot = Rgb(0x2A, 0x26, 0x24);
    public static readonly Color BabySuit = Rgb(0xF0, 0xE4, 0x42);
    public static readonly Color BabySkin = Rgb(0xFF, 0xD4, 0xB0);
    public static readonly Color Nappy = Rgb(0xFF, 0xFF, 0xFF);
    public static readonly Color ZombieSkin = Rgb(0x8F, 0xB8, 0x9A);
    public static readonly Color ZombieSkin2 = Rgb(0xA5, 0xB0, 0x8C);
    public static readonly Color ZombieSkin3 = Rgb(0x9C, 0xA8, 0xB8);
    public static readonly Color ZombieShirt = Rgb(0xCC, 0x79, 0xA7);
    public static readonly Color ZombieShirt2 = Rgb(0x8E, 0x5B, 0xA8);
    public static readonly Color ZombieShirt3 = Rgb(0xB8, 0x4A, 0x62);
    public static readonly Color ZombieTrousers = Rgb(0x3E, 0x4A, 0x7A);
    public static readonly Color Hair = Rgb(0x3B, 0x2A, 0x22);
    public static readonly Color Eye = Rgb(0xFF, 0xF6, 0xD0);
    public static readonly Color Pupil = Rgb(0x20, 0x18, 0x18);
    public static readonly Color Cat = Rgb(0xE6, 0x9F, 0x00);
    public static readonly Color CatStripe = Rgb(0xA8, 0x62, 0x00);
    public static readonly Color CatNose = Rgb(0xF5, 0xA0, 0xB0);
    public static readonly Color Block = Rgb(0xC0, 0x8A, 0x52);
    public static readonly Color BlockEdge = Rgb(0x8C, 0x5E, 0x30);
    public static readonly Color ButtonBase = Rgb(0x5A, 0x5F, 0x6A);
    /// <summary>
    /// Has the same channels as Hazard but is a separate value, so recolouring one leaves the other
    /// as it was.
    /// </summary>
    public static readonly Color Angry = Rgb(0xD5, 0x5E, 0x00);
    /// <summary>
    /// Has the same channels as Exit, again as an independent copy that must be edited separately
    /// if the two are to keep matching.
    /// </summary>
    public static readonly Color Confused = Rgb(0x56, 0xB4, 0xE9);
    public static readonly Color Missing = Rgb(0xFF, 0x00, 0xFF);
    public static readonly Color Sky = Rgb(0x2B, 0x33, 0x45);
    public static readonly Color Ink = Rgb(0x22, 0x22, 0x2A);

    public static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    /// <summary>
    /// Multiplies the three colour channels by k and keeps alpha, so k below 1 darkens and k above
    /// 1 lightens. Channels are capped at 1: 0.9 with k = 1.2 would be 1.08 and becomes 1. A capped
    /// channel stops growing while the others go on, so strong brightening shifts the hue. Only the
    /// upper end is capped, so k should not be negative.
    /// </summary>
    public static Color Scale(Color c, float k) => new(Math.Min(1, c.r * k), Math.Min(1, c.g * k), Math.Min(1, c.b * k), c.a);
}
