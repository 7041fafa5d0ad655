/*
 * Loads a scene from JSON and checks that widget fields, references between components and
 * callbacks are bound and work together. The scene goes into the host's content folder before
 * SceneLoader reads it. The test then taps the field, types and presses Enter, and finally
 * measures a cell of the grid.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class ContentBindingTests
{
    /// <summary>
    /// References are written as an object path, then # and the component type, and a callback adds
    /// a dot and the method name. Enum values are given by name and vectors as arrays. Renaming an
    /// object or component here means changing the paths that point at it.
    /// </summary>
    private const string Scene = """
    { "kind": "scene", "roots": [
      { "name": "Canvas", "rect": { "stretch": true }, "components": [ { "type": "Canvas", "fields": { "_sortingOrder": 3 } } ],
        "children": [
          { "name": "Field", "rect": { "anchor": [0.5, 0.5], "sizeDelta": [400, 80] },
            "components": [
              { "type": "Image", "fields": { "_color": "#202030", "_type": "Filled", "_fillMethod": "Horizontal", "_fillAmount": 0.6 } },
              { "type": "InputField", "fields": { "_textComponent": "Canvas/Field/Text#Text", "_characterLimit": 5,
                  "_onEndEdit": [ "Canvas/Field#EditSink.EndEdit" ] } },
              { "type": "EditSink", "fields": { "_field": "Canvas/Field#InputField" } } ],
            "children": [
              { "name": "Text", "rect": { "stretch": true }, "components": [ { "type": "Text", "fields": { "_text": "hi", "_fontSize": 40, "_alignment": "MiddleCenter" } } ] } ] },
          { "name": "Grid", "rect": { "anchor": [0, 1], "pivot": [0, 1], "sizeDelta": [300, 300] },
            "components": [ { "type": "GridLayoutGroup", "fields": { "_cellSize": [100, 50], "_spacing": [10, 10], "_constraint": "FixedColumnCount", "_constraintCount": 2,
                                                                      "_padding": { "Left": 5, "Top": 7 } } } ],
            "children": [ { "name": "A", "rect": {} }, { "name": "B", "rect": {} }, { "name": "C", "rect": {} } ] } ] } ] }
    """;

    [Fact]
    public void Widgets_read_their_fields_and_callbacks_from_content()
    {
        using var ui = new UiHost(writeContent: root => File.WriteAllText(Path.Combine(root, "Scenes", "Form.json"), Scene));
        SceneLoader.Load("Form");
        ui.Frame();
        ui.Frame();

        var canvas = SceneObject.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(3, canvas.SortingOrder);
        InputField field = SceneObject.Find("Canvas")!.Transform.Find("Field")!.SceneObject.GetComponent<InputField>()!;
        Assert.Equal(5, field.CharacterLimit);
        Image img = field.GetComponent<Image>()!;
        Assert.Equal(ImageType.Filled, img.Type);
        Assert.Equal(0.6f, img.FillAmount, 4);

        // The field is anchored at the centre, so this tap focuses it. Text and Enter follow in
        // separate frames, so the text is already in the field when Enter ends the edit.
        ui.Tap(new Vector2(960, 540));
        ui.Host.Input.PendingText = "abcdefg";
        ui.Frame();
        ui.Host.Input.TapKey(Key.Enter);
        ui.Frame();

        // The limit of 5 cuts "abcdefg" to "abcde". One entry means the callback ran exactly once.
        Assert.Equal(new[] { "abcde" }, field.GetComponent<EditSink>()!.Ended);
        Text label = field.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("abcde", label.Value);

        Transform grid = SceneObject.Find("Canvas")!.Transform.Find("Grid")!;
        RectF gridRect = grid.SceneObject.RectTransform!.GetCanvasRect();
        RectF c = ((RectTransform)grid.GetChild(2)).GetCanvasRect();
        // With two columns, the third child opens the second row. Its bottom edge lies below the
        // grid's top by the padding 7, one row step of 50 + 10 and its own height of 50. With the
        // top at 1080 that is 1080 - 117 = 963.
        Assert.Equal(new RectF(gridRect.X + 5, gridRect.YMax - 7 - 60 - 50, 100, 50), c);
    }
}
