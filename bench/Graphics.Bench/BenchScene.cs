/*
 * Builds a repeatable screen from the game's own atlases and lets the caller resize its world
 * part. Build needs a running host whose content holds the Chr, Ob and UI atlases, and throws if
 * one is missing. It returns the transforms of the world sprites only, which the caller can pass
 * to Rescale between measurements; the canvas elements keep their size.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Graphics.Bench;

/// <summary>The measured screen: world sprites under a camera and a canvas of images and labels, half of them Korean.</summary>
internal static class BenchScene
{
    public static readonly string[] KoreanTexts =
    [
        "빠른 대전", "친구와 함께", "스킨 모음", "설정", "생존 시간", "순위", "새로운 스킨을 얻었습니다!",
        "광고를 보고 스킨 받기", "방 코드를 입력하세요", "연결 중입니다…", "게임 종료", "다시 하기",
    ];

    public static readonly string[] LatinTexts = ["Quick match", "Friends", "Skins", "Options", "Survived 42 s", "Rank 1", "Loading…"];

    /// <summary>Builds the screen; returns the world sprites' transforms.</summary>
    public static List<Transform> Build(int sprites, int uiElements, Font? font, int seed = 7)
    {
        var placed = new List<Transform>(sprites);
        // Each sprite draws x, y, mirroring and image from this one sequence, so adding or
        // reordering a draw changes the whole layout for a given seed.
        var rng = new Random(seed);
        SceneObject cam = SceneObject.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera2D>();

        SpriteAtlas chr = Resources.Load<SpriteAtlas>("Image/Chr") ?? throw new InvalidOperationException("Image/Chr atlas missing");
        SpriteAtlas ob = Resources.Load<SpriteAtlas>("Image/Ob") ?? throw new InvalidOperationException("Image/Ob atlas missing");
        Sprite[] world = chr.SpriteNames.Select(n => chr.GetSprite(n)!).Concat(ob.SpriteNames.Select(n => ob.GetSprite(n)!)).ToArray();
        SceneObject worldRoot = SceneObject.Create("World");
        for (int i = 0; i < sprites; i++)
        {
            SceneObject s = SceneObject.Create($"Sprite_{i}", worldRoot.Transform);
            s.Transform.LocalPosition = new Vector3((float)(rng.NextDouble() * 18 - 9), (float)(rng.NextDouble() * 10 - 5), 0);
            // A negative x scale mirrors about half of the sprites.
            s.Transform.LocalScale = new Vector3(rng.Next(2) == 0 ? -1 : 1, 1, 1);
            s.AddComponent<SpriteRenderer>().Sprite = world[rng.Next(world.Length)];
            placed.Add(s.Transform);
        }

        SpriteAtlas ui = Resources.Load<SpriteAtlas>("Image/UI") ?? throw new InvalidOperationException("Image/UI atlas missing");
        Sprite[] uiSprites = ui.SpriteNames.Select(n => ui.GetSprite(n)!).ToArray();
        SceneObject canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        int columns = 20;
        for (int i = 0; i < uiElements; i++)
        {
            SceneObject e = SceneObject.CreateUi($"Ui_{i}", canvas.Transform);
            RectTransform rt = e.RectTransform!;
            // With anchors and pivot all at zero, AnchoredPosition is a plain offset from the
            // canvas corner.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(90, 60);
            // Fills rows of 20 with a step of 95 by 70, leaving gaps of 5 and 10 around the 90 by
            // 60 elements. Element 45 is column 5, row 2, at (480, 160).
            rt.AnchoredPosition = new Vector2(i % columns * 95 + 5, i / columns * 70 + 20);
            // Every third element is a label, the other two are images.
            if (i % 3 == 2)
            {
                Text t = e.AddComponent<Text>();
                t.Font = font;
                // Cycles through sizes 20, 24, 28 and 32, so text is drawn at several sizes.
                t.FontSize = 20 + i % 4 * 4;
                // Labels fall on i = 2, 5, 8, 11, so even and odd alternate and so do the scripts:
                // i = 2 takes KoreanTexts[2], i = 5 takes LatinTexts[5].
                t.Value = i % 2 == 0 ? KoreanTexts[i % KoreanTexts.Length] : LatinTexts[i % LatinTexts.Length];
            }
            else
            {
                Image img = e.AddComponent<Image>();
                img.Sprite = uiSprites[i % uiSprites.Length];
                // Only sprites with a border are drawn sliced.
                img.Type = img.Sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
            }
        }
        return placed;
    }

    /// <summary>Scales every world sprite, keeping its mirroring.</summary>
    public static void Rescale(List<Transform> sprites, float scale)
    {
        foreach (Transform t in sprites)
        {
            // Sets the scale outright, so repeated calls do not add up: x = -1 becomes -1.5 at
            // scale 1.5, then -2 at scale 2. Scale must stay above zero, since a zero x has no
            // sign left to keep.
            t.LocalScale = new Vector3(MathF.Sign(t.LocalScale.X) * scale, scale, 1);
        }
    }
}
