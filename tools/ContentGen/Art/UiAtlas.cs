/*
 * Assembles the "UI" atlas: panels, gauges, cells and fields are drawn here, while buttons come
 * from UiShapes, icons and touch controls from UiIcons, and lettering from TitleArt. Stretchable
 * sprites are added through Slice with four border widths, the others through Centre. Most of the
 * drawing methods make a rounded mask, outline it, fill it and then set details on top. The
 * outline lies outside its mask, so an outlined outer shape starts at 1 to leave room for it.
 * Borders and corner sizes depend on each other and have to change together.
 */
using Cratefall.ContentGen.Imaging;
using static Cratefall.ContentGen.Art.UiShapes;

namespace Cratefall.ContentGen.Art;

/// <summary>
/// The UI kit, drawn at a quarter of its 1920×1080 reference size: draw at 4× (or any whole
/// multiple) with nearest-neighbour filtering. 9-slice borders are in these sheet pixels.
/// </summary>
public static class UiAtlas
{
    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("UI", 512);
        a.Add(SpriteDef.Slice("Panel", Panel(), 9, 9, 9, 9));
        a.Add(SpriteDef.Slice("Panel_Inner", PanelInner(), 5, 5, 5, 5));
        a.Add(SpriteDef.Slice("Panel_Dark", PanelDark(), 4, 4, 4, 4));
        a.Add(SpriteDef.Slice("White", Solid(), 1, 1, 1, 1));
        foreach (var (name, ramp) in new[] { ("Button", Pal.GreenR), ("Button_Blue", Pal.BlueR), ("Button_Red", Pal.RedR), ("Button_Yellow", Pal.GoldR) })
        {
            // The ramp from the list is used just for blue and red, with Lo repeated as the fourth
            // colour. Button and Button_Yellow get their own ramps here, so editing their list
            // entries has no effect.
            var r = name == "Button" ? new Ramp(Pal.Yellow, Pal.Lime, Pal.Green, Pal.Forest) : name == "Button_Yellow" ? new Ramp(Pal.White, Pal.Yellow, Pal.Gold, Pal.Orange) : new Ramp(ramp.Hi, ramp.Base, ramp.Lo, ramp.Lo);
            // Both states share one size and the same borders, so swapping them on press does not
            // shift the stretched areas.
            a.Add(SpriteDef.Slice(name + "_Normal", Button(24, 20, r, false), 6, 7, 6, 6));
            a.Add(SpriteDef.Slice(name + "_Pressed", Button(24, 20, r, true), 6, 7, 6, 6));
        }
        foreach (var (name, icon) in UiIcons.All())
        {
            a.Add(SpriteDef.Centre(name, icon));
        }
        a.Add(SpriteDef.Centre("Mark_Lock", UiIcons.Lock()));
        a.Add(SpriteDef.Centre("Mark_Equip", UiIcons.Check()));
        a.Add(SpriteDef.Slice("Gauge_Bg", GaugeBg(), 4, 4, 4, 4));
        a.Add(SpriteDef.Slice("Gauge_Fill", GaugeFill(new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Grey)), 3, 3, 3, 3));
        a.Add(SpriteDef.Slice("Gauge_Fill_Charging", GaugeFill(new Ramp(Pal.Cyan, Pal.Blue, Pal.Navy, Pal.Night)), 3, 3, 3, 3));
        a.Add(SpriteDef.Slice("Gauge_Fill_Full", GaugeFill(new Ramp(Pal.White, Pal.Yellow, Pal.Gold, Pal.Orange)), 3, 3, 3, 3));
        a.Add(SpriteDef.Centre("Badge_New", UiIcons.BadgeNew()));
        a.Add(SpriteDef.Centre("Badge_Alert", UiIcons.BadgeAlert()));
        a.Add(SpriteDef.Centre("Pad_Base", UiIcons.PadBase()));
        a.Add(SpriteDef.Centre("Pad_Knob", UiIcons.PadKnob()));
        a.Add(SpriteDef.Centre("Jump_Normal", UiIcons.JumpButton(false)));
        a.Add(SpriteDef.Centre("Jump_Pressed", UiIcons.JumpButton(true)));
        a.Add(SpriteDef.Slice("Rank_Row", RankRow(), 4, 4, 4, 4));
        a.Add(SpriteDef.Centre("Toggle_Off", UiIcons.Toggle(false)));
        a.Add(SpriteDef.Centre("Toggle_On", UiIcons.Toggle(true)));
        for (int i = 0; i < 8; i++)
        {
            // Spinner takes frames 0 to 7, while the sprite names count from 1 to 8.
            a.Add(SpriteDef.Centre($"Spinner_{i + 1}", UiIcons.Spinner(i)));
        }
        a.Add(SpriteDef.Slice("Cell", Cell(false), 6, 6, 6, 6));
        a.Add(SpriteDef.Slice("Cell_Equipped", Cell(true), 6, 6, 6, 6));
        a.Add(SpriteDef.Slice("Input_Field", InputField(), 4, 4, 4, 4));
        a.Add(SpriteDef.Centre("Logo", TitleArt.Logo()));
        a.Add(SpriteDef.Centre("Title", TitleArt.Title()));
        return a;
    }

    /// <summary>
    /// The border of 9 follows from the inner sheet: it starts at 6 and has a corner radius of 3,
    /// and 6 + 3 = 9. The frame and both sets of rounded corners therefore stay out of the
    /// stretched middle.
    /// </summary>
    private static Canvas Panel()
    {
        var c = new Canvas(32, 32);
        var outer = RoundRect(32, 32, 1, 1, 30, 30, 5);
        Painter.Outline(c, outer, Pal.Ink);
        Painter.Fill(c, outer, new Ramp(Pal.Sand, Pal.Clay, Pal.Brown, Pal.DarkBrown), 2, 1);
        var inner = RoundRect(32, 32, 6, 6, 20, 20, 3);
        Painter.Outline(c, inner, Pal.Brown);
        Painter.Fill(c, inner, new Ramp(Pal.Cream, Pal.Cream, Pal.Cream, Pal.Brown), 0, 0);
        // Inner shadow under the frame, top-left.
        for (int i = 6; i < 26; i++)
        {
            // The mask test skips the rounded corners, where the brown frame must stay visible.
            if (inner[i, 6]) { c.Set(i, 6, Pal.Sand); }
            if (inner[6, i]) { c.Set(6, i, Pal.Sand); }
        }
        // These studs mirror each other (3 + 28 = 31, the last pixel) and lie inside the 9-pixel
        // corners, so slicing never stretches them.
        foreach (var (x, y) in new[] { (3, 3), (28, 3), (3, 28), (28, 28) })
        {
            c.Set(x, y, Pal.Silver);
        }
        return c;
    }

    private static Canvas PanelInner()
    {
        var c = new Canvas(16, 16);
        var m = RoundRect(16, 16, 1, 1, 14, 14, 3);
        Painter.Outline(c, m, Pal.Sand);
        Painter.Fill(c, m, new Ramp(Pal.White, Pal.White, Pal.White, Pal.Sand), 0, 0);
        return c;
    }

    private static Canvas PanelDark()
    {
        var c = new Canvas(12, 12);
        // With no outline to make room for, the mask can fill the canvas from edge to edge.
        var m = RoundRect(12, 12, 0, 0, 12, 12, 3);
        Painter.Flat(c, m, Pal.WithAlpha(Pal.Ink, 170));
        return c;
    }

    private static Canvas Solid()
    {
        var c = new Canvas(4, 4);
        c.FillRect(0, 0, 4, 4, Pal.White);
        return c;
    }

    private static Canvas GaugeBg()
    {
        var c = new Canvas(16, 10);
        var m = RoundRect(16, 10, 1, 1, 14, 8, 3);
        Painter.Outline(c, m, Pal.Ink);
        Painter.Flat(c, m, Pal.Night);
        c.FillRect(3, 2, 10, 1, Pal.Ink);
        return c;
    }

    /// <summary>
    /// Reads Hi, Base and Lo from the ramp and ignores the fourth colour. The light line on row 1
    /// and the dark line on row 4 lie within the 3-pixel borders of the 6-pixel height, so they
    /// stay thin when the middle stretches.
    /// </summary>
    private static Canvas GaugeFill(Ramp r)
    {
        var c = new Canvas(12, 6);
        var m = RoundRect(12, 6, 0, 0, 12, 6, 2);
        Painter.Flat(c, m, r.Base);
        c.FillRect(1, 1, 10, 1, r.Hi);
        c.FillRect(1, 4, 10, 1, r.Lo);
        return c;
    }

    private static Canvas RankRow()
    {
        var c = new Canvas(24, 12);
        var m = RoundRect(24, 12, 1, 1, 22, 10, 3);
        Painter.Outline(c, m, Pal.WithAlpha(Pal.Ink, 200));
        Painter.Fill(c, m, new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Ink), 1, 1);
        return c;
    }

    /// <summary>
    /// The flag changes colours and nothing else; the shapes are identical, so both versions can
    /// share the 6-pixel borders.
    /// </summary>
    private static Canvas Cell(bool equipped)
    {
        var c = new Canvas(24, 24);
        var m = RoundRect(24, 24, 1, 1, 22, 22, 4);
        Painter.Outline(c, m, equipped ? Pal.Orange : Pal.Brown);
        Painter.Fill(c, m, equipped ? new Ramp(Pal.White, Pal.Yellow, Pal.Gold, Pal.Orange) : new Ramp(Pal.White, Pal.Cream, Pal.Sand, Pal.Brown), 2, 1);
        var inner = RoundRect(24, 24, 4, 4, 16, 16, 3);
        Painter.Flat(c, inner, equipped ? Pal.Yellow : Pal.White);
        return c;
    }

    private static Canvas InputField()
    {
        var c = new Canvas(16, 12);
        var m = RoundRect(16, 12, 1, 1, 14, 10, 2);
        Painter.Outline(c, m, Pal.Ink);
        Painter.Flat(c, m, Pal.White);
        // Row 2 lies inside the 4-pixel border, so this shade line keeps its thickness when the
        // field grows.
        c.FillRect(2, 2, 12, 1, Pal.Silver);
        return c;
    }
}
