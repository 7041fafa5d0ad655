namespace Cratefall.Engine;

/// <summary>The inputs of a text layout besides the text and the rectangle.</summary>
public readonly record struct TextLayoutSettings(
    Font? Font,
    float FontSize,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float LineSpacing = 1f,
    bool BestFit = false,
    float MinSize = 10f,
    float MaxSize = 40f);
