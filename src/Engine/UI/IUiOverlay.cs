namespace Cratefall.Engine;

/// <summary>A UI component that draws over its object's children (an input field's caret).</summary>
internal interface IUiOverlay
{
    void DrawOverlay(UiDrawContext ctx);
}
