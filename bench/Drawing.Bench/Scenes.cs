/*
 * Fills the current scene with a repeatable load, so a host must be booted before either method is
 * called. Sprites scatters world sprites under a camera, cycling through sheets and sorting
 * orders. Ui nests canvas, masked view, scroll content and grid cells, and returns the scroll
 * component. Textures are generated in code, so no image files are needed.
 */
using System.Numerics;

using Cratefall.Engine;

namespace Cratefall.Drawing.Bench;

/// <summary>Builds the scenes the benchmark draws.</summary>
internal static class Scenes
{
    /// <summary>Sprites spread over the view from three sheets, in a few sorting orders.</summary>
    public static void Sprites(int count)
    {
        SceneObject.Create("Camera").AddComponent<Camera2D>();
        Texture[] sheets = [Texture.Generated("a", 512, 512), Texture.Generated("b", 512, 512), Texture.Generated("c", 512, 512)];
        // The fixed seed gives the same positions on every run, which keeps results comparable.
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            SceneObject so = SceneObject.Create("S" + i);
            // Spreads x over -9 to 9 and y over -5 to 5.
            so.Transform.Position = new Vector3(rng.NextSingle() * 18 - 9, rng.NextSingle() * 10 - 5, 0);
            SpriteRenderer r = so.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite("s", sheets[i % 3], new RectI(0, 0, 24, 32), new Vector2(0.5f, 0), Vector4.Zero, 20f);
            // Three sheets against four orders share no common factor, so each order mixes all
            // sheets: order 0 gets i = 0, 4, 8 with sheets 0, 1, 2.
            r.SortingOrder = i % 4;
        }
    }

    /// <summary>A masked scroll list of <paramref name="cells"/> cells (sliced image + icon + label) in a grid.</summary>
    public static ScrollRect Ui(int cells)
    {
        var sheet = Texture.Generated("ui", 256, 256);
        var cellSprite = new Sprite("cell", sheet, new RectI(0, 0, 24, 24), new Vector2(0.5f, 0.5f), new Vector4(6, 6, 6, 6), 20f);
        var icon = new Sprite("icon", sheet, new RectI(32, 0, 16, 16), new Vector2(0.5f, 0.5f), Vector4.Zero, 20f);
        SceneObject canvasObj = SceneObject.CreateUi("Canvas");
        canvasObj.AddComponent<Canvas>();
        SceneObject view = SceneObject.CreateUi("View", canvasObj.Transform);
        view.RectTransform!.SizeDelta = new Vector2(1600, 900);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        SceneObject content = SceneObject.CreateUi("Content", view.Transform);
        RectTransform crt = content.RectTransform!;
        // The anchors span the full width of the parent's top edge and the pivot sits at the top,
        // so the zero width in SizeDelta below adds nothing to the view's width.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1);
        GridLayoutGroup grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(140, 140);
        grid.Spacing = new Vector2(16, 16);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Ten columns need 10 * 140 + 9 * 16 = 1544 units, which fits the 1600 wide view.
        grid.ConstraintCount = 10;
        // Rounds the row count up and allows 156 per row, cell plus spacing: 100 cells make 10
        // rows and 1560 units, 101 would make 11 rows.
        crt.SizeDelta = new Vector2(0, (cells + 9) / 10 * 156);
        scroll.Content = crt;
        for (int i = 0; i < cells; i++)
        {
            SceneObject cell = SceneObject.CreateUi("Cell" + i, content.Transform);
            Image bg = cell.AddComponent<Image>();
            bg.Sprite = cellSprite;
            bg.Type = ImageType.Sliced;
            SceneObject ic = SceneObject.CreateUi("Icon", cell.Transform);
            ic.RectTransform!.SizeDelta = new Vector2(80, 80);
            Image iconImg = ic.AddComponent<Image>();
            iconImg.Sprite = icon;
            // Keeps the icon out of pointer hit tests, leaving them to the cell's background.
            iconImg.RaycastTarget = false;
            SceneObject label = SceneObject.CreateUi("Label", cell.Transform);
            label.RectTransform!.SizeDelta = new Vector2(130, 30);
            label.RectTransform.AnchoredPosition = new Vector2(0, -50);
            Text t = label.AddComponent<Text>();
            // Mixes Latin and Korean glyphs, and the index makes each label's text different.
            t.Value = i % 2 == 0 ? "Skin " + i : "스킨 " + i;
            t.FontSize = 24;
            t.Alignment = TextAnchor.MiddleCenter;
        }
        return scroll;
    }
}
