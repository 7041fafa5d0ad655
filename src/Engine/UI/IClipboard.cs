namespace Cratefall.Engine;

/// <summary>The system clipboard, as far as the UI needs it (paste). The platform installs its own service.</summary>
public interface IClipboard
{
    /// <summary>The clipboard text, or null when it holds none.</summary>
    string? GetText();
}
