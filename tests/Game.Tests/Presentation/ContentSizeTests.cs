/*
 * Checks how ContentSize fits a scroll view's content to its grid and switches scrolling on or off
 * to match. Make builds the view, the grid and its cells, and Update_ContentSize is then called by
 * hand. The tests read back the content's size, the ScrollRect and the raycast flag of the
 * viewport's image.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

public sealed class ContentSizeTests
{
    private sealed record Grid(SceneObject Content, ContentSize Size, ScrollRect Scroll, Image ViewImage);

    /// <summary>A scroll view of the given viewport size whose content holds a grid with cells of 100 and spacing 10.</summary>
    private static Grid Make(bool vertical, int constraint, int active, int inactive, Vector2 viewport, bool withViewport = true)
    {
        SceneObject canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        SceneObject view = SceneObject.CreateUi("View", canvas.Transform);
        view.RectTransform!.SizeDelta = viewport;
        Image img = view.AddComponent<Image>();
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        SceneObject content = SceneObject.CreateUi("Content", view.Transform);
        // The odd start values 777 and 555 make it visible which axis was written and which was
        // left alone.
        content.RectTransform!.SizeDelta = new Vector2(777, 555);
        scroll.Content = content.RectTransform;
        GridLayoutGroup grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.ConstraintCount = constraint;
        for (int i = 0; i < active + inactive; i++)
        {
            SceneObject cell = SceneObject.CreateUi("Cell" + i, content.Transform);
            // Active cells come first and the rest are switched off; the inactive ones must not
            // add to the length.
            cell.SetActive(i < active);
        }
        ContentSize size = content.AddComponent<ContentSize>();
        // Without these references ContentSize can still measure the content but has no viewport
        // to compare it with.
        if (withViewport)
        {
            size._scrollRect = scroll;
            size._viewPortRect = view.RectTransform;
            size._viewPortImg = img;
        }
        return new Grid(content, size, scroll, img);
    }

    /// <summary>
    /// Length is lines × 100 plus 10 between lines. Five active cells at 2 per line need 3 lines,
    /// 300 + 20 = 320; six at 3 per line need 2, giving 210. With no active cell the formula yields
    /// 0 − 10 = −10.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 5, 3, 320f)]
    [InlineData(true, 3, 6, 0, 210f)]
    [InlineData(false, 2, 5, 1, 320f)]
    [InlineData(true, 2, 0, 4, -10f)]
    public void The_content_length_follows_the_active_cells(bool vertical, int constraint, int active, int inactive, float expected)
    {
        using var g = new GameHost();
        Grid grid = Make(vertical, constraint, active, inactive, new Vector2(1000, 1000), withViewport: false);
        grid.Size.Update_ContentSize();
        Vector2 size = grid.Content.RectTransform!.SizeDelta;
        Assert.Equal(expected, vertical ? size.Y : size.X);
        Assert.Equal(vertical ? 777f : 555f, vertical ? size.X : size.Y);
        // A viewport of 1000 is longer than the content, yet scrolling stays enabled because
        // ContentSize was not given the ScrollRect.
        Assert.True(grid.Scroll.Enabled);
    }

    /// <summary>
    /// The content is 320 long in each case, so a viewport of 320 just fits and does not scroll,
    /// while 319 does.
    /// </summary>
    [Theory]
    [InlineData(true, 320f, false)]
    [InlineData(true, 319f, true)]
    [InlineData(false, 320f, false)]
    [InlineData(false, 319f, true)]
    [InlineData(true, 5000f, false)]
    public void Scrolling_is_on_exactly_when_the_content_is_longer_than_its_viewport(bool vertical, float viewLength, bool scrolls)
    {
        using var g = new GameHost();
        Vector2 viewport = vertical ? new Vector2(400, viewLength) : new Vector2(viewLength, 400);
        Grid grid = Make(vertical, 2, 5, 0, viewport);
        grid.Size.Update_ContentSize();
        Assert.Equal(scrolls, grid.Scroll.Enabled);
        Assert.Equal(scrolls, grid.ViewImage.RaycastTarget);
    }

    [Fact]
    public void No_active_cell_switches_scrolling_off()
    {
        using var g = new GameHost();
        // The length is −10 here, which is below the viewport's 400 and so counts as fitting.
        Grid grid = Make(true, 2, 0, 2, new Vector2(400, 400));
        grid.Size.Update_ContentSize();
        Assert.False(grid.Scroll.Enabled);
        Assert.False(grid.ViewImage.RaycastTarget);
    }
}
