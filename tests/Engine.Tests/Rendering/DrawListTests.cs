/*
 * Checks the bookkeeping of DrawList without a window or camera: each test fills a fresh list by
 * hand and reads its commands and counters back. Clips behave as a stack whose top is already
 * intersected with what lies below it, so a push needs its pop unless Clear ends the list. Quad
 * corners use window axes, with y growing downwards.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    [Fact]
    public void Nested_clips_intersect_and_unbalanced_pops_fail()
    {
        var list = new DrawList();
        list.PushClip(new RectF(0, 0, 100, 100));
        list.PushClip(new RectF(50, 50, 100, 100));
        Assert.Equal(new RectF(50, 50, 50, 50), list.Commands[1].Clip);
        Assert.Equal(new RectF(50, 50, 50, 50), list.CurrentClip);
        list.PopClip();
        Assert.Equal(new RectF(0, 0, 100, 100), list.CurrentClip);
        list.PopClip();
        Assert.Null(list.CurrentClip);
        Assert.Throws<InvalidOperationException>(list.PopClip);
        // Disjoint clips have to give an empty rectangle: the right edge 10 lies left of 500, and
        // the width must stop at 0 instead of becoming -490.
        list.PushClip(new RectF(500, 500, 10, 10));
        list.PushClip(new RectF(0, 0, 10, 10));
        Assert.Equal(0, list.CurrentClip!.Value.Width);
    }

    [Fact]
    public void Draw_calls_count_texture_switches_text_and_clip_changes()
    {
        var a = new Texture("a.png", 8, 8);
        var b = new Texture("b.png", 8, 8);
        var list = new DrawList();
        var r = new RectF(0, 0, 8, 8);
        list.AddQuad(a, r, r, Color.White);
        list.AddQuad(a, r, r, Color.White);
        Assert.Equal(1, list.DrawCalls);
        list.AddQuad(b, r, r, Color.White);
        list.AddQuad(a, r, r, Color.White);
        Assert.Equal(3, list.DrawCalls);
        // Text and a clip change each end a batch although the texture stays the same: 3 calls so
        // far, the text makes 4, the quad after it 5 and the quad behind the new clip 6.
        list.AddText(null, "x", 10, Vector2.Zero, Color.White);
        list.AddQuad(a, r, r, Color.White);
        list.PushClip(r);
        list.AddQuad(a, r, r, Color.White);
        Assert.Equal(6, list.DrawCalls);
        Assert.Equal(6, list.QuadCount);
        Assert.Equal(1, list.TextCount);

        // The clip pushed above is still open here, so Clear has to empty the clip stack as well
        // as the commands and counters.
        list.Clear();
        Assert.Empty(list.Commands);
        Assert.Equal(0, list.DrawCalls);
        Assert.Null(list.CurrentClip);
    }

    [Fact]
    public void An_axis_aligned_quad_lists_its_corners_clockwise_from_the_top_left()
    {
        var list = new DrawList();
        list.AddQuad(null, default, new RectF(10, 20, 30, 40), Color.Red);
        DrawCommand q = list.Commands[0];
        Assert.Equal(new Vector2(10, 20), q.TopLeft);
        Assert.Equal(new Vector2(40, 20), q.TopRight);
        Assert.Equal(new Vector2(40, 60), q.BottomRight);
        Assert.Equal(new Vector2(10, 60), q.BottomLeft);
        Assert.False(q.HasCornerUvs);
    }

    [Fact]
    public void Corner_texture_points_keep_their_bounding_box_as_the_source()
    {
        var list = new DrawList();
        // The fourth texture point is (7, 7) while the bounding box has its corner at (5, 7), so
        // the asserts can tell the kept points from the box around them.
        list.AddQuad(null, new Vector2(5, 5), new Vector2(9, 5), new Vector2(9, 7), new Vector2(7, 7), Vector2.Zero, Vector2.One, Vector2.One, Vector2.Zero, Color.White);
        DrawCommand q = list.Commands[0];
        Assert.True(q.HasCornerUvs);
        Assert.Equal(new RectF(5, 5, 4, 2), q.Source);
        Assert.Equal(new Vector2(7, 7), q.UvBottomLeft);
    }
}
