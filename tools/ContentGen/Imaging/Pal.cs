/*
 * Defines the colours as packed 0xRRGGBBAA constants and groups them into ramps for shading.
 * Painter takes one ramp per shape: the lit colour for top-left rims, the shade for bottom-right
 * edges, the base for the rest and the line colour for the outline. The ramps are built from the
 * constants by name, so changing a constant also recolours the ramps that use it.
 */
namespace Cratefall.ContentGen.Imaging;

/// <summary>
/// The one palette every picture uses: ENDESGA 32 (a published 32-colour community palette).
/// Names are ours; values are the palette's.
/// </summary>
public static class Pal
{
    /// <summary>
    /// With alpha 0, Canvas.Blend skips this colour, while Canvas.Set writes it and so erases the
    /// pixel. Canvas.Get returns the same value outside the picture.
    /// </summary>
    public const uint Clear = 0x00000000;
    public const uint Rust = 0xBE4A2FFF;
    public const uint Copper = 0xD77643FF;
    public const uint Cream = 0xEAD4AAFF;
    public const uint Sand = 0xE4A672FF;
    public const uint Clay = 0xB86F50FF;
    public const uint Brown = 0x733E39FF;
    public const uint DarkBrown = 0x3E2731FF;
    public const uint Crimson = 0xA22633FF;
    public const uint Red = 0xE43B44FF;
    public const uint Orange = 0xF77622FF;
    public const uint Gold = 0xFEAE34FF;
    public const uint Yellow = 0xFEE761FF;
    public const uint Lime = 0x63C74DFF;
    public const uint Green = 0x3E8948FF;
    public const uint Forest = 0x265C42FF;
    public const uint DeepTeal = 0x193C3EFF;
    public const uint Navy = 0x124E89FF;
    public const uint Blue = 0x0099DBFF;
    public const uint Cyan = 0x2CE8F5FF;
    /// <summary>
    /// Also the neutral tint: Canvas.DrawTinted leaves a sprite's colours and alpha unchanged with
    /// it.
    /// </summary>
    public const uint White = 0xFFFFFFFF;
    public const uint Silver = 0xC0CBDCFF;
    public const uint Grey = 0x8B9BB4FF;
    public const uint Steel = 0x5A6988FF;
    public const uint Slate = 0x3A4466FF;
    public const uint Night = 0x262B44FF;
    public const uint Ink = 0x181425FF;
    public const uint Hot = 0xFF0044FF;
    public const uint Plum = 0x68386CFF;
    public const uint Orchid = 0xB55088FF;
    public const uint Pink = 0xF6757AFF;
    public const uint Peach = 0xE8B796FF;
    public const uint Tan = 0xC28569FF;

    /// <summary>
    /// Replaces the alpha byte and does not scale it: Red with 128 becomes 0xE43B4480. Values
    /// outside 0 to 255 are clamped, so 300 gives 255.
    /// </summary>
    public static uint WithAlpha(uint c, int a) => (c & 0xFFFFFF00u) | (uint)Math.Clamp(a, 0, 255);

    // Material ramps (lit, base, shade, line), top-left light.
    public static readonly Ramp Wood = new(Sand, Clay, Brown, DarkBrown);
    /// <summary>
    /// This is Wood moved one step darker: Wood's base is the lit colour here, and Ink becomes the
    /// line. DeepRed follows RedR, and NavyR follows BlueR, in the same way.
    /// </summary>
    public static readonly Ramp DarkWood = new(Clay, Brown, DarkBrown, Ink);
    public static readonly Ramp GoldR = new(Yellow, Gold, Orange, Brown);
    public static readonly Ramp RedR = new(Pink, Red, Crimson, DarkBrown);
    public static readonly Ramp DeepRed = new(Red, Crimson, DarkBrown, Ink);
    public static readonly Ramp OrangeR = new(Gold, Orange, Rust, DarkBrown);
    public static readonly Ramp YellowR = new(White, Yellow, Gold, Brown);
    public static readonly Ramp GreenR = new(Lime, Green, Forest, DeepTeal);
    public static readonly Ramp LimeR = new(Yellow, Lime, Green, Forest);
    public static readonly Ramp BlueR = new(Cyan, Blue, Navy, Night);
    public static readonly Ramp NavyR = new(Blue, Navy, Night, Ink);
    public static readonly Ramp CyanR = new(White, Cyan, Blue, Navy);
    /// <summary>
    /// WhiteR, SteelR and IronR each start one step further along White, Silver, Grey, Steel and
    /// Slate; IronR closes with Ink.
    /// </summary>
    public static readonly Ramp WhiteR = new(White, Silver, Grey, Steel);
    public static readonly Ramp SteelR = new(Silver, Grey, Steel, Slate);
    public static readonly Ramp IronR = new(Grey, Steel, Slate, Ink);
    /// <summary>
    /// Shade and line are both Ink, so the shaded edge merges with the outline.
    /// </summary>
    public static readonly Ramp BlackR = new(Slate, Night, Ink, Ink);
    public static readonly Ramp PurpleR = new(Orchid, Plum, Night, Ink);
    public static readonly Ramp OrchidR = new(Pink, Orchid, Plum, Night);
    public static readonly Ramp PinkR = new(Peach, Pink, Orchid, Plum);
    public static readonly Ramp PeachR = new(White, Peach, Tan, Brown);
    public static readonly Ramp CreamR = new(White, Cream, Sand, Clay);
    public static readonly Ramp BrownR = new(Tan, Clay, Brown, DarkBrown);
    public static readonly Ramp CopperR = new(Sand, Copper, Rust, DarkBrown);
    public static readonly Ramp HotR = new(Pink, Hot, Crimson, DarkBrown);
    public static readonly Ramp TealR = new(Green, Forest, DeepTeal, Ink);
    // The hero's body: light greys so a multiply by the slot colour tints it.
    public static readonly Ramp TintBody = new(White, White, Silver, Steel);
}
