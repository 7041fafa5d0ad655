/*
 * Accepts log calls and discards both arguments, though callers still evaluate the object and
 * colour they pass in.
 */
namespace Cratefall.Game;

/// <summary>Debug lines; this build writes nothing.</summary>
public static class D
{
    public enum Color
    {
        aqua, black, blue, brown, cyan, darkblue, fuchsia, green, grey, lightblue, lime,
        magenta, maroon, navy, olive, purple, red, silver, teal, white, yellow, MAX,
    }

    public static void Log(object obj, Color color)
    {
        _ = obj;
        _ = color;
    }
}
