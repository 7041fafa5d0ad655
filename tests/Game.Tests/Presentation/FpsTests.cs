/*
 * Checks that FPS and its label are off after activation and that, once enabled by hand, the
 * counter writes a full second's frame count.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

public sealed class FpsTests
{
    [Fact]
    public void The_counter_is_off_in_this_build_and_counts_frames_per_second_once_enabled()
    {
        using var g = new GameHost();
        SceneObject go = SceneObject.CreateUi("Fps", null);
        go.SetActive(false);
        Text label = go.AddComponent<Text>();
        FPS fps = go.AddComponent<FPS>();
        fps._tFPS = label;
        go.SetActive(true);
        Assert.False(fps.Enabled);
        Assert.False(label.Enabled);

        fps.Enabled = true;
        // Fifteen frames of 0.0625 s stop just short of a second; the sixteenth completes it.
        g.Host.RunFor(0.9375f, 0.0625f);
        Assert.Equal(string.Empty, label.Value);
        g.Host.RunFor(0.0625f, 0.0625f);
        Assert.Equal("16", label.Value);
    }
}
