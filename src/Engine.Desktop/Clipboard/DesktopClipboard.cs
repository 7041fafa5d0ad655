/*
 * Reads the clipboard text through raylib and returns null when there is none.
 */
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>The window system's clipboard.</summary>
internal sealed class DesktopClipboard : IClipboard
{
    public string? GetText()
    {
        string? text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
