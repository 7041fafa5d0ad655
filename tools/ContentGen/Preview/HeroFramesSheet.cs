/*
 * Builds a contact sheet for checking that a skin follows the hero's head from frame to frame.
 * Each frame is composed twice at its own size, first plain in red and then in lime with a skin,
 * and PreviewSheet.Build enlarges and lays out the results.
 */
using Cratefall.ContentGen.Art;
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Preview;

/// <summary>The hero's frames composed as the game draws them (tint × slot colour, line layer, a skin).</summary>
public static class HeroFramesSheet
{
    public static Canvas Build()
    {
        var chr = SpriteBook.Of("Chr");
        var skin = chr["Skin_7"];
        var items = new List<(string, Canvas)>();
        var frames = ChrAtlas.Frames.ToDictionary(f => f.Name, f => f.Pose);
        // Cuts the five characters of "_Tint", so Idle_1_Tint gives Idle_1, the key for both
        // layers and the pose.
        var names = chr.Keys.Where(k => k.EndsWith("_Tint", StringComparison.Ordinal)).Select(k => k[..^5]).ToList();
        foreach (bool withSkin in new[] { false, true })
        {
            foreach (var name in names)
            {
                var c = new Canvas(HeroPose.W, HeroPose.H);
                c.DrawTinted(chr[name + "_Tint"], 0, 0, 1, withSkin ? Pal.Lime : Pal.Red);
                c.Draw(chr[name + "_Line"], 0, 0);
                // A sprite without a listed pose still appears, but bare.
                if (withSkin && frames.TryGetValue(name, out var p))
                {
                    // dy is positive when the head is higher than at rest, hence the minus when
                    // drawing. Halves round away from zero, so 0.5 and -0.5 both move the skin by
                    // one pixel.
                    int dy = (int)Math.Round(HeroPose.Rest.HeadTop - p.HeadTop, MidpointRounding.AwayFromZero);
                    int dx = (int)Math.Round(p.Cx - HeroPose.Rest.Cx, MidpointRounding.AwayFromZero);
                    c.Draw(skin, dx, -dy);
                }
                items.Add((name, c));
            }
        }
        return PreviewSheet.Build("HERO FRAMES (TINTED, WITH SKIN OFFSETS)", items, 4, 1280);
    }
}
