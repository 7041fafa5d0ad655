/*
 * Builds the full set of output files in memory: atlas sheets with their JSON, preview and mock
 * pictures, sounds, fonts and the manifest. Run queues picture jobs as a path and a function, runs
 * them in parallel, then adds the results on one thread in queue order. Sounds, font assets and
 * the manifest are added after that.
 */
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
        var atlases = SpriteBook.All;
        // Independent jobs, each a pure function of fixed inputs: running them in parallel cannot
        // change a byte, and results are collected by path.
        var jobs = new List<(string Path, Func<byte[]> Make)>();
        foreach (var a in atlases)
        {
            // The sheet and JSON jobs share this Lazy, so whichever runs first builds the atlas
            // and the other waits for the same result.
            var built = new Lazy<(byte[] Png, byte[] Json, Canvas Sheet, List<(SpriteDef, int, int)> Placed)>(a.Build);
            jobs.Add(($"{RepoPaths.Image}/{a.Name}.sheet.png", () => built.Value.Png));
            jobs.Add(($"{RepoPaths.Image}/{a.Name}.json", () => built.Value.Json));
            int scale = a.Name == "Map" ? 2 : a.Name == "UI" ? 3 : 4;
            jobs.Add(($"{RepoPaths.Screenshots}/atlas-{a.Name}.png",
                () => PngEncoder.Encode(PreviewSheet.Build("ATLAS " + a.Name, [.. a.Sprites.Select(s => (s.Name, s.Image))], scale))));
        }
        jobs.Add(($"{RepoPaths.Screenshots}/atlas-Chr-worn.png", () => PngEncoder.Encode(WornSkinsSheet.Build())));
        jobs.Add(($"{RepoPaths.Screenshots}/atlas-Chr-frames.png", () => PngEncoder.Encode(HeroFramesSheet.Build())));
        jobs.Add(($"{RepoPaths.Screenshots}/mock-arena.png", () => PngEncoder.Encode(MockScene.Build())));
        jobs.Add(($"{RepoPaths.Screenshots}/mock-lobby.png", () => PngEncoder.Encode(MockLobby.Lobby())));
        jobs.Add(($"{RepoPaths.Screenshots}/mock-skins.png", () => PngEncoder.Encode(MockLobby.Skins())));
        var soundsTask = new Lazy<List<(string File, float[] Samples, int Rate, double Volume, string Description)>>(SoundSet.Build);
        // This job only forces the sounds to be built alongside the pictures. Its path starts with
        // a bracket, which the loop below uses to skip its empty result.
        jobs.Add(("(sounds)", () => { _ = soundsTask.Value; return []; }));

        var results = new byte[jobs.Count][];
        // Each job writes only its own slot, so no lock is needed and finishing order does not
        // affect output order.
        Parallel.For(0, jobs.Count, i => results[i] = jobs[i].Make());

        var o = new OutputSet();
        for (int i = 0; i < jobs.Count; i++)
        {
            if (!jobs[i].Path.StartsWith('('))
            {
                o.Add(jobs[i].Path, results[i]);
            }
        }
        var sounds = soundsTask.Value;
        foreach (var s in sounds)
        {
            o.Add($"{RepoPaths.Sound}/{s.File}.wav", WavWriter.Encode(s.Samples, s.Rate));
        }
        FontAssets.Add(o);
        o.AddText(RepoPaths.Manifest, ManifestWriter.Write(atlases, sounds));
        return o;
    }
}
