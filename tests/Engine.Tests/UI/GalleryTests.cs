/*
 * Boots a full engine with the "Gallery" content on a headless 1920×1080 platform, then checks
 * what it draws and how it answers input. xUnit builds a new instance for each test, so each one
 * has its own host, log capture and temporary data folder. The constructor steps one frame, so the
 * draw list already holds commands when a test begins. Input set on the host is only acted on by a
 * following Step, which is why the tests alternate the two.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.Desktop;
using Cratefall.Engine.Tests.UI.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Engine.Tests.UI;

public sealed class GalleryTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cf-gallery-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Created by a field initializer, so it already exists when the constructor body boots the
    /// host.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly EngineHost _host;

    public GalleryTests()
    {
        _host = new EngineHost(new EngineOptions { ContentRoot = RepoContent.Root, DataDir = _data }, new HeadlessPlatform(1920, 1080));
        _host.Boot("Gallery");
        _host.Step(1 / 60f);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        // Runs after the host is disposed. A locked file or a folder that was never created raises
        // an IOException, which must not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private DrawList List => _host.GetModule<RenderModule>()!.DrawList;

    [Fact]
    public void The_gallery_draws_world_and_widgets_with_both_scripts_and_a_clipped_grid()
    {
        List<DrawCommand> cmds = List.Commands;
        Assert.Equal(0, _log.Count(LogLevel.Error));
        Assert.Contains(cmds, c => c.Kind == DrawCommandKind.Text && c.Text == "안녕하세요 Cratefall");
        Assert.Contains(cmds, c => c.Kind == DrawCommandKind.Text && c.Text == "Widget gallery");
        Assert.All(cmds.Where(c => c.Kind == DrawCommandKind.Text), c => Assert.Equal("NanumSquareRoundB", c.Font!.Name));
        Assert.Contains(cmds, c => c.HasCornerUvs);
        int push = cmds.FindIndex(c => c.Kind == DrawCommandKind.PushClip);
        int pop = cmds.FindIndex(c => c.Kind == DrawCommandKind.PopClip);
        Assert.True(push >= 0 && pop > push);
        // Every cell and its skin draws inside the clip, the ones below the window included.
        Assert.True(pop - push > 60, $"{pop - push} commands inside the clip");
        Texture worldSheet = cmds[0].Texture!;
        Assert.Equal("Map.sheet", worldSheet.Name);
        // Guards batching: draw calls must average more than three quads each.
        Assert.True(List.DrawCalls < List.QuadCount / 3, $"{List.DrawCalls} draw calls for {List.QuadCount} quads");
    }

    [Fact]
    public void The_gallery_field_takes_text_and_its_grid_scrolls()
    {
        Transform canvas = SceneObject.Find("Canvas")!.Transform;
        InputField field = canvas.Find("Panel/Input")!.SceneObject.GetComponent<InputField>()!;
        Vector2 fieldCentre = field.SceneObject.RectTransform!.GetCanvasRect().Center;
        // Press and release need a frame each, so the field sees a whole click and takes the focus
        // before text arrives.
        _host.Input.SetPointer(0, fieldCentre);
        _host.Step(1 / 60f);
        _host.Input.ReleasePointer(0);
        _host.Step(1 / 60f);
        _host.Input.PendingText = "B1234";
        _host.Step(1 / 60f);
        Assert.Equal("B1234", field.Value);
        Assert.False(canvas.Find("Panel/Input/Placeholder")!.SceneObject.GetComponent<Text>()!.Enabled);

        ScrollRect scroll = canvas.Find("Scroll")!.SceneObject.GetComponent<ScrollRect>()!;
        // 1 is the top of the content, and a negative wheel moves the position down towards 0.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        _host.Input.PointerPosition = scroll.SceneObject.RectTransform!.GetCanvasRect().Center;
        _host.Input.PendingWheel = -3;
        _host.Step(1 / 60f);
        _host.RunFor(1f);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        Assert.True(EventSystem.Current!.IsPointerOverUi(0));
    }
}
