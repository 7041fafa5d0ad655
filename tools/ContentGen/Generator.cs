using Cratefall.ContentGen.Art;
using Cratefall.ContentGen.Audio;
using Cratefall.ContentGen.Imaging;
using Cratefall.ContentGen.Output;
using Cratefall.ContentGen.Preview;

namespace Cratefall.ContentGen;

/// <summary>Runs every part of the generator into one in-memory set of files.</summary>
public static class Generator
{
    public static OutputSet Run()
    {
        var o = new OutputSet();
        var atlases = new[] { ChrAtlas.Build(), ObAtlas.Build(), EfAtlas.Build(), MapAtlas.Build(), UiAtlas.Build() };
        foreach (var a in atlases)
        {
            var (png, json, _, _) = a.Build();
            o.Add($"{RepoPaths.Image}/{a.Name}.sheet.png", png);
            o.Add($"{RepoPaths.Image}/{a.Name}.json", json);
            var items = a.Sprites.Select(s => (s.Name, s.Image)).ToList();
            int scale = a.Name == "Map" ? 2 : a.Name == "UI" ? 3 : 4;
            o.Add($"{RepoPaths.Screenshots}/atlas-{a.Name}.png", PngEncoder.Encode(PreviewSheet.Build("ATLAS " + a.Name, items, scale)));
        }
        o.Add($"{RepoPaths.Screenshots}/atlas-Chr-worn.png", PngEncoder.Encode(WornSkinsSheet.Build()));
        o.Add($"{RepoPaths.Screenshots}/atlas-Chr-frames.png", PngEncoder.Encode(HeroFramesSheet.Build()));
        o.Add($"{RepoPaths.Screenshots}/mock-arena.png", PngEncoder.Encode(MockScene.Build()));
        o.Add($"{RepoPaths.Screenshots}/mock-lobby.png", PngEncoder.Encode(MockLobby.Lobby()));
        o.Add($"{RepoPaths.Screenshots}/mock-skins.png", PngEncoder.Encode(MockLobby.Skins()));
        var sounds = SoundSet.Build();
        foreach (var s in sounds)
        {
            o.Add($"{RepoPaths.Sound}/{s.File}.wav", WavWriter.Encode(s.Samples, s.Rate));
        }
        FontAssets.Add(o);
        o.AddText(RepoPaths.Manifest, ManifestWriter.Write(atlases, sounds));
        return o;
    }
}
