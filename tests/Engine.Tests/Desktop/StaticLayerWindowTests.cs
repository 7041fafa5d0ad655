/*
 * Compares two pictures of the same frame in a real window: one using the kept scenery, one with
 * every sprite drawn. Each test writes its images and settings, opens the window on the window
 * thread, builds a scene from fixed random numbers and steps it until the scenery is kept.
 * Screenshots and figures are gathered while the window lives, and most comparisons follow after
 * it has closed. One test moves the camera and resizes the window, the other changes the scenery
 * itself.
 */
using System.Numerics;
using Cratefall.Engine.Desktop;
using Xunit.Abstractions;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>
/// The kept picture of the scenery in a real window: the same pixels as drawing every sprite every frame,
/// wherever the camera goes and whatever the window's size, and never a frame late after a change.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class StaticLayerWindowTests : IDisposable
{
    /// <summary>
    /// One colour per solid sheet, used both to write the images and to check the screen, so the
    /// order ties Solid0 to the first colour and so on.
    /// </summary>
    private static readonly Color32[] Solids = [new(200, 40, 40), new(40, 180, 60), new(50, 70, 210), new(230, 200, 30), new(150, 60, 170)];
    private readonly ITestOutputHelper _out;
    private readonly string _content = Directory.CreateTempSubdirectory("cf-layer-content-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("cf-layer-data-").FullName;

    public StaticLayerWindowTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The objects that the tests move, recolour or hide once Build has made the scene.
    /// </summary>
    private sealed class Scene
    {
        public required Camera2D Camera { get; init; }
        public required SpriteRenderer Runner { get; init; }
        public required List<SpriteRenderer> SolidSprites { get; init; }
    }

    /// <summary>
    /// Has to run before Open, since the host boots the scene written here and Build loads the
    /// images.
    /// </summary>
    private void WriteContent()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_content, "Image"));
        Directory.CreateDirectory(Path.Combine(_content, "Settings"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "Empty.json"), "{ \"kind\": \"scene\", \"roots\": [] }");
        // The layers go from back to front, and Build refers to them by these names.
        File.WriteAllText(Path.Combine(_content, "Settings", "Project.json"), """{ "kind": "project", "sortingLayers": ["Back", "Default", "Front"] }""");
        // Stripes and soft edges: half-transparent pixels show any difference in how layers blend.
        TestPng.Write(Path.Combine(_content, "Image", "Scenery.png"), 64, 64,
            (x, y) => new Color32((byte)(x * 4), (byte)(y * 4), (byte)((x ^ y) * 8), (byte)(x < 8 || y < 8 ? 90 : (x + y) % 11 == 0 ? 0 : 255)));
        // Five sheets too big to share one page.
        for (int i = 0; i < Solids.Length; i++)
        {
            Color32 c = Solids[i];
            TestPng.Write(Path.Combine(_content, "Image", $"Solid{i}.png"), 500, 500, (_, _) => c);
        }
    }

    private static Scene Build(EngineHost host)
    {
        Texture scenery = host.Content.Load<Texture>("Image/Scenery")!;
        SceneObject cam = SceneObject.Create("Camera");
        cam.Tag = "MainCamera";
        Camera2D camera = cam.AddComponent<Camera2D>();
        camera.BackgroundColor = new Color(0.3f, 0.5f, 0.8f, 1);
        // With a fixed seed the scene is the same on each run. The values depend on the order of
        // the calls, so adding or moving one changes all that follow.
        var random = new Random(7);
        // Overlapping scenery far wider and taller than the window: tinted, see-through, mirrored, turned.
        for (int i = 0; i < 160; i++)
        {
            // Sizes run from 8 to 56, and the corner is drawn below 64 minus the size, so the
            // cut-out stays inside the sheet: a width of 56 allows x from 0 to 7.
            int w = random.Next(8, 57), h = random.Next(8, 57);
            // Positions spread over x from -30 to 30 and y from -5 to 9, while a 1280×720 window
            // shows about 19.2 by 10.8 units.
            SpriteRenderer r = Put($"Scenery{i}", new Sprite("s", scenery, new RectI(random.Next(0, 64 - w), random.Next(0, 64 - h), w, h), new Vector2(0.5f, 0.5f), Vector4.Zero, 20f),
                new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 14 - 5, 0), "Back", random.Next(0, 4));
            // About one sprite in three is see-through, so the order and manner of blending affect
            // the result.
            r.Color = new Color(0.6f + 0.4f * random.NextSingle(), 1, 0.7f + 0.3f * random.NextSingle(), random.Next(3) == 0 ? 0.6f : 1f);
            r.FlipX = random.Next(2) == 0;
            r.Transform.LocalRotationZ = random.Next(4) == 0 ? random.Next(0, 360) : 0;
            r.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 2, 0.5f + random.NextSingle() * 2, 1);
        }
        var solids = new List<SpriteRenderer>();
        for (int i = 0; i < Solids.Length; i++)
        {
            Texture t = host.Content.Load<Texture>($"Image/Solid{i}")!;
            // The centres lie at x = -8, -4, 0, 4 and 8, with y = 2. Order 4 puts them over the
            // scenery, whose orders run from 0 to 3, so their colours can be read from the screen.
            solids.Add(Put($"Solid{i}", new Sprite("solid", t, new RectI(0, 0, 500, 500), new Vector2(0.5f, 0.5f), Vector4.Zero, 250f), new Vector3(-8 + 4 * i, 2, 0), "Back", 4));
        }
        // The first test moves this sprite in each frame. It sits on a layer above the scenery, so
        // the picture below it can be kept while it moves.
        SpriteRenderer runner = Put("Runner", new Sprite("r", scenery, new RectI(0, 0, 64, 64), new Vector2(0.5f, 0), Vector4.Zero, 20f), new Vector3(0, -4, 0), "Default", 0);
        // Still, but over the runner: drawn every frame with it.
        Put("Ground", new Sprite("g", scenery, new RectI(8, 8, 48, 16), new Vector2(0.5f, 1), Vector4.Zero, 20f), new Vector3(0, -4, 0), "Front", 0).Transform.LocalScale = new Vector3(20, 2, 1);
        return new Scene { Camera = camera, Runner = runner, SolidSprites = solids };
    }

    /// <summary>
    /// Called on the window thread. The caller owns both results and disposes the host before the
    /// platform, which the host was built on.
    /// </summary>
    private (DesktopPlatform Platform, EngineHost Host) Open()
    {
        var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDir = _data, ContentRoot = _content, Size = (1280, 720), KeepStoredSize = true });
        var host = new EngineHost(new EngineOptions { ContentRoot = _content, DataDir = _data }, platform);
        platform.Attach(host);
        host.Boot("Empty");
        return (platform, host);
    }

    /// <summary>The last frame twice: from the kept scenery and with every sprite drawn.</summary>
    private static (string Kept, string Drawn) ShootBoth(DesktopPlatform platform, string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        string kept = Path.Combine(dir, name + "-kept.png"), drawn = Path.Combine(dir, name + "-drawn.png");
        Assert.True(platform.TakeScreenshot(kept));
        // The host is not stepped between the two shots, so both show the same state of the scene
        // and differ only in how it is drawn.
        platform.Renderer.CacheStaticLayers = false;
        Assert.True(platform.TakeScreenshot(drawn));
        // Switched back on so that the frames that follow use the kept scenery again.
        platform.Renderer.CacheStaticLayers = true;
        return (kept, drawn);
    }

    private static SpriteRenderer Put(string name, Sprite sprite, Vector3 position, string layer, int order)
    {
        SceneObject so = SceneObject.Create(name);
        so.Transform.Position = position;
        SpriteRenderer r = so.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    [WindowFact]
    public void Kept_scenery_draws_the_pixels_of_drawing_every_sprite_wherever_the_camera_goes_and_at_any_window_size()
    {
        DisplayServer.Ensure();
        WriteContent();
        // Holds file paths and figures only; the pictures are loaded and compared after the window
        // has closed.
        var checks = new List<(string Where, string Kept, string Drawn, RenderStats Stats)>();
        int stillTiles = -1, pages = 0;
        WindowThread.Run(() =>
        {
            (DesktopPlatform platform, EngineHost host) = Open();
            // Using declarations are disposed in reverse order, so the host goes first and the
            // platform last.
            using var disposePlatform = platform;
            using var disposeHost = host;
            Scene scene = Build(host);
            void Step(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    // The runner moves a little in each frame, so the kept scenery is tested
                    // beside something that changes.
                    scene.Runner.Transform.Position += new Vector3(0.013f, 0, 0);
                    host.Step(1f / 60f);
                }
            }
            void Check(string where)
            {
                // Read before the screenshots, so the figures belong to the stepped frame and not
                // to the drawing done for the pictures.
                RenderStats stats = platform.Stats;
                (string kept, string drawn) = ShootBoth(platform, $"layer-{checks.Count}");
                checks.Add((where, kept, drawn, stats));
            }

            // The scenery has to stay unchanged for a number of draws before it is kept; these
            // steps get past that, so the first check already uses the kept picture.
            Step(WorldDrawer.SettleDraws + 2);
            Check("start");
            Step(1);
            // The camera stood still and only the runner moved, so this frame should have drawn no
            // tiles; the number is checked after the run.
            stillTiles = platform.Stats.TilesRendered;
            // Fractional, far (the tile places wrap around), back again, then another window size.
            foreach (Vector2 at in new Vector2[] { new(3.33f, 0.5f), new(-7.77f, 1.23f), new(24.1f, -0.71f), new(-26.3f, 3.9f), Vector2.Zero })
            {
                scene.Camera.Transform.Position = new Vector3(at, -10);
                // A single frame after the jump: the picture must be right at once, with no
                // further frames to fill in missing tiles.
                Step(1);
                Check($"camera at {at}");
            }
            platform.SetResolution(1000, 600, false);
            Step(3);
            // Confirms that the new size has taken effect, since otherwise the next checks would
            // repeat the old one.
            Assert.Equal((1000, 600), (platform.ScreenWidth, platform.ScreenHeight));
            Check("1000×600");
            scene.Camera.Transform.Position = new Vector3(-13.1f, 0.37f, -10);
            Step(1);
            Check("1000×600, camera moved");
            pages = platform.Renderer.Textures.Pages;
        }, TimeSpan.FromSeconds(90));

        foreach ((string where, string kept, string drawn, RenderStats stats) in checks)
        {
            _out.WriteLine($"{where}: {stats.KeptCommands} commands kept, {stats.TilesRendered} tiles drawn; {kept}");
            // Without this the test could pass by comparing two pictures that were both drawn
            // sprite by sprite.
            Assert.True(stats.KeptCommands > 20, $"{where}: the frame did not use the kept picture ({stats.KeptCommands} commands)");
            _out.WriteLine($"  {AssertIndistinguishable(kept, drawn, where)} pixels differ");
        }
        // Entry 0 is the start, so entry 1 is the first camera move, to (3.33, 0.5).
        Assert.True(checks[1].Stats.TilesRendered > 0, "moving the camera drew no new tiles");
        Assert.Equal(0, stillTiles);
        Assert.Equal(2, pages);

        // The big pictures kept their own colours across both pages (the last picture, camera at 0).
        var start = new ScreenCheck(PixelImage.Load(checks[5].Kept)!);
        for (int i = 0; i < Solids.Length; i++)
        {
            // A view 10.8 units high on 720 pixels gives about 66.67 pixels per unit, measured
            // from the window's centre at (640, 360), with y turned over because screen rows count
            // downwards. Solid 0 at (-8, 2) is therefore looked up near (106.7, 226.7).
            Assert.True(ScreenCheck.Near(Solids[i], start.At(640 + (-8 + 4 * i) * 720 / 10.8f, 360 - 2 * 720 / 10.8f)), $"solid {i}");
        }
    }

    [WindowFact]
    public void A_change_to_the_scenery_is_on_screen_in_the_next_frame()
    {
        DisplayServer.Ensure();
        WriteContent();
        var shots = new List<(string Kept, string Drawn)>();
        Vector2 centre = default;
        WindowThread.Run(() =>
        {
            (DesktopPlatform platform, EngineHost host) = Open();
            using var disposePlatform = platform;
            using var disposeHost = host;
            Scene scene = Build(host);
            // The bound is inclusive, so this makes SettleDraws + 2 steps, as many as the other
            // test takes before its first check.
            for (int i = 0; i <= WorldDrawer.SettleDraws + 1; i++) { host.Step(1f / 60f); }
            // The scenery must already be kept here, or the changes below would not test whether a
            // kept picture is renewed.
            Assert.True(platform.Stats.KeptCommands > 0);
            void Shoot() => shots.Add(ShootBoth(platform, $"layer-change-{shots.Count}"));

            SpriteRenderer solid = scene.SolidSprites[2];
            // Worked out before the sprite moves, because the later checks need the place where it
            // used to be.
            centre = scene.Camera.WorldToScreen(solid.Transform.Position);
            solid.Color = new Color(0, 0, 0, 1);
            // Exactly one step lies between each change and its shot, so a picture renewed a frame
            // late would still show the old state.
            host.Step(1f / 60f);
            Shoot();

            solid.Transform.Position += new Vector3(0, 3, 0);
            host.Step(1f / 60f);
            Shoot();

            // Hiding sprites is a change too: their pixels must leave the kept picture, and the
            // new background must show through.
            foreach (SpriteRenderer s in scene.SolidSprites) { s.SceneObject.SetActive(false); }
            scene.Camera.BackgroundColor = new Color(1, 0, 1, 1);
            host.Step(1f / 60f);
            Shoot();
        }, TimeSpan.FromSeconds(90));

        foreach ((string kept, string drawn) in shots) { AssertIndistinguishable(kept, drawn, kept); }
        var recoloured = new ScreenCheck(PixelImage.Load(shots[0].Kept)!);
        Assert.True(ScreenCheck.Near(new Color32(0, 0, 0), recoloured.At(centre.X, centre.Y)), $"recoloured: {recoloured.At(centre.X, centre.Y)}");
        var moved = new ScreenCheck(PixelImage.Load(shots[1].Kept)!);
        // Tiles at the old place have to be redrawn as well as those at the new one; otherwise the
        // black square would remain here.
        Assert.False(ScreenCheck.Near(new Color32(0, 0, 0), moved.At(centre.X, centre.Y)), "the moved sprite is still where it was");
        // Three units up are 3 * 720 / 10.8 = 200 pixels, subtracted because screen rows count
        // downwards.
        Assert.True(ScreenCheck.Near(new Color32(0, 0, 0), moved.At(centre.X, centre.Y - 3 * 720 / 10.8f)));
        // Where nothing covers the sky, the new background shows.
        var sky = new ScreenCheck(PixelImage.Load(shots[2].Kept)!);
        Assert.True(sky.Count(new RectF(0, 0, 1280, 720), new Color32(255, 0, 255)) > 1000);
    }

    /// <summary>
    /// The kept and the drawn picture are the same but for a few lone pixels where a texel or an edge falls
    /// within rounding of a pixel's centre (the tiles are drawn at other framebuffer coordinates than the
    /// window): each such pixel shows (nearly: see-through sprites blend over it) what a neighbour shows
    /// in the other picture. A stale or misplaced tile, or a blending difference, changes far more pixels
    /// and to colours not found next to them.
    /// </summary>
    private static int AssertIndistinguishable(string kept, string drawn, string where)
    {
        PixelImage a = PixelImage.Load(kept)!, b = PixelImage.Load(drawn)!;
        // The loops below use one pair of coordinates for both pictures, so the sizes must agree
        // first.
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (a[x, y] == b[x, y]) { continue; }
                differ++;
                bool neighbour = false;
                for (int dy = -1; dy <= 1 && !neighbour; dy++)
                {
                    for (int dx = -1; dx <= 1 && !neighbour; dx++)
                    {
                        // Clamping keeps the lookup inside the picture at its borders, where the
                        // edge pixel is simply compared again.
                        int nx = Math.Clamp(x + dx, 0, a.Width - 1), ny = Math.Clamp(y + dy, 0, a.Height - 1);
                        // Tried in both directions, since an edge may have shifted either way. The
                        // pixel itself is among the nine, so a difference small enough for Near
                        // passes here but is still counted.
                        neighbour = ScreenCheck.Near(b[nx, ny], a[x, y]) || ScreenCheck.Near(a[nx, ny], b[x, y]);
                    }
                }
                Assert.True(neighbour, $"{where}: pixel ({x}, {y}) is {a[x, y]} kept and {b[x, y]} drawn, like no neighbour");
            }
        }
        // Allows one difference per 10,000 entries, and multiplying avoids the rounding of a
        // division: with a length of 921,600, 92 differences pass and 93 fail.
        Assert.True(differ * 10_000 <= a.Pixels.Length, $"{where}: {differ} pixels differ between the kept and the drawn scenery");
        return differ;
    }

    public void Dispose()
    {
        Directory.Delete(_content, recursive: true);
        Directory.Delete(_data, recursive: true);
    }
}
