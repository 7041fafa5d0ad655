/*
 * Runs a real EngineHost on a headless platform over a temporary folder, so UI tests need no
 * window or game content. The constructor writes an empty scene and any extra files, then boots;
 * the static helpers build objects under a given parent. Input helpers set the pointer state first
 * and then step one frame of 1/60 s, so a test sees the result as soon as they return. Dispose
 * shuts the host down and removes the folder.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>A headless host over a throw-away content folder, with helpers to build UI in code and to touch it.</summary>
internal sealed class UiHost : IDisposable
{
    private readonly string _root;

    public UiHost(int width = 1920, int height = 1080, Action<string>? writeContent = null)
    {
        // The GUID keeps hosts that run side by side, or folders left by earlier runs, from
        // colliding.
        _root = Path.Combine(Path.GetTempPath(), "cf-ui-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "Empty.json"), """{ "kind": "scene", "roots": [] }""");
        // Runs before the host exists, so its files are there at boot. It receives the content
        // folder, not its parent, and Scenes is already created.
        writeContent?.Invoke(content);
        Platform = new HeadlessPlatform(width, height);
        Host = new EngineHost(new EngineOptions
        {
            ContentRoot = content,
            DataDir = Path.Combine(_root, "data"),
            Assemblies = new[] { typeof(UiHost).Assembly },
        }, Platform);
        Host.Boot("Empty");
    }

    public EngineHost Host { get; }

    public HeadlessPlatform Platform { get; }

    public DrawList DrawList => Host.GetModule<RenderModule>()!.DrawList;

    public EventSystem Events => Host.GetModule<EventSystem>()!;

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        SceneObject so = SceneObject.CreateUi(name);
        Canvas c = so.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A UI object anchored and pivoted at the parent's centre unless told otherwise.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        SceneObject so = SceneObject.CreateUi(name, parent.Transform);
        RectTransform rt = so.RectTransform!;
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // Equal anchors make a point anchor, so size is the rectangle's actual size. With
        // differing anchors it is added to the stretched span instead.
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image Image(Component parent, string name, Vector2 position, Vector2 size, bool raycastTarget = true)
    {
        Image img = Rect(parent, name, position, size).SceneObject.AddComponent<Image>();
        img.RaycastTarget = raycastTarget;
        return img;
    }

    public void Frame() => Host.Step(1 / 60f);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Frame(); }
    }

    /// <summary>Holds (or moves) a finger at a canvas point for one frame.</summary>
    public void Touch(Vector2 canvasPoint, int finger = 0)
    {
        Host.Input.SetPointer(finger, canvasPoint);
        Frame();
    }

    public void Release(int finger = 0)
    {
        Host.Input.ReleasePointer(finger);
        Frame();
    }

    /// <summary>
    /// Takes two frames, one with the finger down and one for the release.
    /// </summary>
    public void Tap(Vector2 canvasPoint, int finger = 0)
    {
        Touch(canvasPoint, finger);
        Release(finger);
    }

    /// <summary>Canvas centre of a rectangle.</summary>
    public static Vector2 Center(Component c) => c.SceneObject.RectTransform!.GetCanvasRect().Center;

    public void Dispose()
    {
        // The host goes first so that it no longer uses the folder. An IOException from the delete
        // is swallowed: a leftover folder must not fail a test.
        Host.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
