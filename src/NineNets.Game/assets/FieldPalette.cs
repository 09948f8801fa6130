/*
 * Fixed colours, grouped as ground, balls, machine, batter and cart, each made from a 0xRRGGBB
 * number when the class is initialised. They are readonly fields rather than constants because
 * Color.Hex is a method call.
 */
using NineNets.Engine;

namespace NineNets.Assets;

/// <summary>The colours of the ground and its actors.</summary>
public static class FieldPalette
{
    /// <summary>
    /// Red 0x4F = 79, green 0x9E = 158, blue 0x3A = 58. The main panel template holds its own copy
    /// of this value, so a change here leaves the panel's green as it was.
    /// </summary>
    public static readonly Color Grass = Color.Hex(0x4F9E3A);
    public static readonly Color GrassLight = Color.Hex(0x62B347);
    public static readonly Color Outfield = Color.Hex(0x3F8A31);
    public static readonly Color Pitch = Color.Hex(0xE6D9A8);
    public static readonly Color PitchLine = Color.Hex(0xFAF6E8);
    public static readonly Color Path = Color.Hex(0xC9B68A);
    public static readonly Color Rope = Color.Hex(0xF4F4F0);
    public static readonly Color NetPost = Color.Hex(0x5A5F66);
    /// <summary>
    /// The second argument is the opacity: at 0.28 the net lets most of what is behind it show
    /// through.
    /// </summary>
    public static readonly Color Net = Color.Hex(0x2D3238, 0.28f);

    public static readonly Color Ball = Color.Hex(0xC0262D);
    public static readonly Color GoldBall = Color.Hex(0xFFCC33);

    public static readonly Color Machine = Color.Hex(0x2E5B8C);
    public static readonly Color MachineDark = Color.Hex(0x1E2F45);
    public static readonly Color Metal = Color.Hex(0xA7AFB8);
    public static readonly Color Tyre = Color.Hex(0x1C1C1E);
    public static readonly Color Hopper = Color.Hex(0xF28C28);
    public static readonly Color BarBack = Color.Hex(0x202428);

    public static readonly Color Whites = Color.Hex(0xF3F1EA);
    /// <summary>
    /// Pure white, a little brighter than Whites (0xF3F1EA), which keeps the two apart.
    /// </summary>
    public static readonly Color Pad = Color.Hex(0xFFFFFF);
    public static readonly Color Shoe = Color.Hex(0x2B2B2B);
    public static readonly Color Willow = Color.Hex(0xE7CF92);
    public static readonly Color Grip = Color.Hex(0x2F2F2F);
    public static readonly Color Grille = Color.Hex(0x9A9FA6);

    public static readonly Color Wood = Color.Hex(0xA0673A);
    public static readonly Color WoodDark = Color.Hex(0x6E4424);
    public static readonly Color Roof = Color.Hex(0xB8322E);
    public static readonly Color Sign = Color.Hex(0xFFE08A);
}
