namespace Cratefall.Engine;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (and between wide characters) to fit the width.</summary>
    Wrap = 0,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow = 1,
}
