namespace Cratefall.Engine;

public enum DrawCommandKind
{
    /// <summary>A textured (or solid, when the texture is null) quadrilateral.</summary>
    Quad = 0,

    /// <summary>One line of text.</summary>
    Text = 1,

    /// <summary>Start clipping to a scissor rectangle (already intersected with the enclosing clip).</summary>
    PushClip = 2,

    /// <summary>Return to the enclosing clip (or none).</summary>
    PopClip = 3,
}
