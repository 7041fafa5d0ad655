using Cratefall.Engine;

namespace Cratefall.Game.Tests.Match;

public sealed class RankingTests
{
    private static InGameRank Rank() => SceneObject.Find("Rank")!.GetComponent<InGameRank>()!;

    /// <summary>Row k's record as "idx:time", "-" when hidden.</summary>
    private static string[] Rows(InGameRank rank) =>
        rank._listElement.Select(r => r.SceneObject.ActiveSelf ? $"{r._idx}:{r._tRecord!.Value}" : "-").ToArray();

    private static List<RankRecord> Records(string table) =>
        table.Length == 0 ? new() : table.Split(',').Select(p => p.Split(':')).Select(a => new RankRecord(int.Parse(a[0]), int.Parse(a[1]))).ToList();

    [Theory]
    // nobody has survived a full second
    [InlineData("", 0, "-|-|-|-")]
    // two records: rows 0 and 1
    [InlineData("0:4,1:9", 0, "1:9s|0:4s|-|-")]
    // exactly three: row 3 hidden whatever the local place
    [InlineData("0:4,1:9,2:6", 5, "1:9s|2:6s|0:4s|-")]
    // five, local third: no own row
    [InlineData("0:40,1:50,2:30,3:20,4:10", 2, "1:50s|0:40s|2:30s|-")]
    // five, local fifth: own row shows it
    [InlineData("0:40,1:50,2:30,3:20,4:10", 4, "1:50s|0:40s|2:30s|4:10s")]
    // more than three records and none of them the local participant's: no 0-second row in slot 0's colour
    [InlineData("0:40,1:50,2:30,3:20", 5, "1:50s|0:40s|2:30s|-")]
    [InlineData("0:40,1:50,2:30,3:20", -1, "1:50s|0:40s|2:30s|-")]
    public void The_panel_shows_the_top_three_and_the_own_row_below_them(string records, int my, string expected)
    {
        using MatchRoom m = MatchRoom.Start();
        InGameRank rank = Rank();
        rank.Show(Records(records), my);
        Assert.Equal(expected.Split('|'), Rows(rank));
    }

    [Fact]
    public void Row_colours_come_from_the_slot_and_the_time_reads_as_seconds()
    {
        using MatchRoom m = MatchRoom.Start();
        InGameRank rank = Rank();
        rank.Show(Records("3:42"), 3);
        InGameRankElement row = rank._listElement[0];
        Assert.Equal((Color)ClientData.Get().Colors[3], row._image!.Color);
        Assert.Equal("42s", row._tRecord!.Value);
        Assert.Equal(3, row._idx);
    }

    [Fact]
    public void The_panel_follows_the_players_properties_once_a_second_and_drops_the_dead()
    {
        using MatchRoom m = MatchRoom.Start();
        InGameRank rank = Rank();
        // Only the others count here: the own avatar (if the match manager spawned one) leaves the ranking.
        Player? own = m.WaitForOwnAvatar();
        if (own != null)
        {
            Net.Destroy(own.SceneObject);
        }
        m.RunFor(0.2f);
        Net.LocalPlayer!.SetCustomProperties(new Dictionary<string, int> { ["i"] = 0, ["s"] = 0 });
        m.RunFor(1.2f);
        Assert.Equal(new[] { "-", "-", "-", "-" }, Rows(rank));
        RawPeer a = m.AddPeer();
        RawPeer b = m.AddPeer();
        a.Client.SetProperties(new Dictionary<string, int> { ["i"] = 1, ["s"] = 12 });
        b.Client.SetProperties(new Dictionary<string, int> { ["i"] = 2, ["s"] = 7 });
        m.RunFor(1.2f);
        Assert.Equal(new[] { "1:12s", "2:7s", "-", "-" }, Rows(rank));
        a.Client.SetProperties(new Dictionary<string, int> { ["s"] = 0 });
        m.RunFor(1.2f);
        Assert.Equal(new[] { "2:7s", "-", "-", "-" }, Rows(rank));
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Every_slot_colour_sits_on_an_opaque_plate_that_sets_it_apart_from_any_background()
    {
        using MatchRoom m = MatchRoom.Start();
        Color[] slots = ClientData.Get().Colors.Select(c => (Color)c).ToArray();
        foreach (InGameRankElement row in Rank()._listElement)
        {
            var plate = row.GetComponent<Image>()!;
            Graphic bar = row._image!;
            Assert.NotSame(plate, bar);
            // The plate's own pixels (the middle of its sprite) are opaque, so nothing behind shows through.
            Sprite sprite = plate.Sprite!;
            var sheet = Cratefall.Game.Tests.Content.PngImage.Read(sprite.Texture.File);
            byte[] px = sheet.Region(sprite.Rect.X + sprite.Rect.Width / 2, sprite.Rect.Y + sprite.Rect.Height / 2, 1, 1);
            Assert.Equal(255, px[3]);
            Assert.Equal(1f, plate.Color.A);
            Color under = new Color(px[0] / 255f, px[1] / 255f, px[2] / 255f, 1) * plate.Color;

            // The bar lies inside the plate with a rim of plate all round.
            RectF outer = ((RectTransform)row.Transform).GetCanvasRect();
            RectF inner = ((RectTransform)bar.Transform).GetCanvasRect();
            Assert.True(inner.X - outer.X >= 6 && outer.X + outer.Width - (inner.X + inner.Width) >= 6, $"{inner} in {outer}");
            Assert.True(inner.Y - outer.Y >= 6 && outer.Y + outer.Height - (inner.Y + inner.Height) >= 6, $"{inner} in {outer}");

            Color label = row._tRecord!.Color;
            foreach (Color slot in slots)
            {
                Assert.True(Contrast(slot, under) >= 3, $"slot {slot} on the plate {under}");
                Assert.True(Contrast(slot, label) >= 3, $"label {label} on slot {slot}");
            }
        }
    }
}
