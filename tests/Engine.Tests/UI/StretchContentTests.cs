/*
 * Checks how the scene loader turns a "rect" block with "stretch" into a rectangle on the canvas.
 * Each test writes its JSON into the temporary content folder through UiHost's callback, loads the
 * scene by file name, steps a frame and compares the child's canvas rectangle with exact numbers.
 */
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class StretchContentTests
{
    // The parent is 400 x 200 canvas units, centred on the 1920 x 1080 canvas: (760, 440) to (1160, 640).
    [Theory]
    [InlineData("""{ "stretch": true }""", 760, 440, 400, 200)]
    [InlineData("""{ "stretch": true, "sizeDelta": [-40, -20] }""", 780, 450, 360, 180)]
    [InlineData("""{ "sizeDelta": [-40, -20], "stretch": true }""", 780, 450, 360, 180)]
    [InlineData("""{ "stretch": true, "size": [50, 50] }""", 735, 415, 450, 250)]
    [InlineData("""{ "stretch": true, "sizeDelta": [-40, -20], "anchoredPosition": [10, 5] }""", 790, 455, 360, 180)]
    [InlineData("""{ "stretch": false, "anchor": [0.5, 0.5], "sizeDelta": [100, 60] }""", 910, 510, 100, 60)]
    public void A_stretched_rectangle_keeps_the_size_given_beside_it(string rect, float x, float y, float w, float h)
    {
        // With two dollar signs only double braces interpolate, so the JSON's single braces stay
        // literal and the test case's block lands at "rect".
        string scene = $$"""
        { "kind": "scene", "roots": [
          { "name": "Canvas", "rect": { "stretch": true }, "components": [ { "type": "Canvas" } ],
            "children": [
              { "name": "Parent", "rect": { "anchor": [0.5, 0.5], "sizeDelta": [400, 200] },
                "children": [ { "name": "Child", "rect": {{rect}} } ] } ] } ] }
        """;
        using var ui = new UiHost(writeContent: root => File.WriteAllText(Path.Combine(root, "Scenes", "Stretch.json"), scene));
        SceneLoader.Load("Stretch");
        ui.Frame();

        RectTransform child = (RectTransform)SceneObject.Find("Canvas")!.Transform.Find("Parent/Child")!;
        // A stretched size is the parent's plus sizeDelta, spread evenly about the centre: [-40,
        // -20] gives 360 x 180 at (760 + 20, 440 + 10). The swapped pair of cases shows that key
        // order must not matter.
        Assert.Equal(new RectF(x, y, w, h), child.GetCanvasRect());
    }

    [Fact]
    public void Stretch_on_a_nested_instance_drops_the_size_of_its_template()
    {
        const string template = """
        { "kind": "template", "root": { "name": "Box", "rect": { "anchor": [0.5, 0.5], "sizeDelta": [100, 100] } } }
        """;
        const string scene = """
        { "kind": "scene", "roots": [
          { "name": "Canvas", "rect": { "stretch": true }, "components": [ { "type": "Canvas" } ],
            "children": [
              { "name": "Parent", "rect": { "anchor": [0.5, 0.5], "sizeDelta": [400, 200] },
                "children": [ { "name": "Box", "template": "Prefab/Box", "rect": { "stretch": true } } ] } ] } ] }
        """;
        using var ui = new UiHost(writeContent: root =>
        {
            // UiHost creates just the Scenes folder, so this one must exist before the template is
            // written.
            Directory.CreateDirectory(Path.Combine(root, "Prefab"));
            File.WriteAllText(Path.Combine(root, "Prefab", "Box.json"), template);
            File.WriteAllText(Path.Combine(root, "Scenes", "Nested.json"), scene);
        });
        SceneLoader.Load("Nested");
        ui.Frame();

        RectTransform box = (RectTransform)SceneObject.Find("Canvas")!.Transform.Find("Parent/Box")!;
        // Had the template's 100 x 100 survived as a size delta, the box would be 500 x 300 at
        // (710, 390).
        Assert.Equal(new RectF(760, 440, 400, 200), box.GetCanvasRect());
    }
}
