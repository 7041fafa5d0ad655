using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Measures text for layout. The platform installs its own through <c>host.SetService&lt;ITextMeasurer&gt;</c>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="fontSize"/> (null font = the default font).</summary>
    Vector2 Measure(Font? font, string text, float fontSize);
}
