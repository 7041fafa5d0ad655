using Cratefall.ContentGen.Art;
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Preview;

/// <summary>All 70 skins worn by the hero (rest pose, cycling slot tints), as the lobby and the grid show them.</summary>
public static class WornSkinsSheet
{
    public static Canvas Build()
    {
        var skins = Enumerable.Range(1, SkinArt.Table.Length).Select(i => SpriteBook.Of("Chr")[$"Skin_{i}"]).ToList();
        var (tint, line) = HeroArt.Draw(HeroPose.Rest);
        var items = new List<(string, Canvas)>();
        for (int i = 0; i < skins.Count; i++)
        {
            var c = new Canvas(HeroPose.W, HeroPose.H);
            c.DrawTinted(tint, 0, 0, 1, MockScene.SlotColours[i % MockScene.SlotColours.Length]);
            c.Draw(line, 0, 0);
            c.Draw(skins[i], 0, 0);
            items.Add(($"{i + 1} {SkinArt.Table[i].Title}", c));
        }
        return PreviewSheet.Build("SKINS WORN", items, 4, 1400);
    }
}
