using System.Numerics;

namespace Cratefall.Engine;

/// <summary>One laid-out line: its text, where it starts in the source string, its top-left (local, y up) and width.</summary>
public readonly record struct TextLine(string Text, int Start, Vector2 TopLeft, float Width);
