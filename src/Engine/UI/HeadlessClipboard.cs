namespace Cratefall.Engine;

/// <summary>A clipboard without a system behind it: holds whatever a test puts in <see cref="Text"/>.</summary>
public sealed class HeadlessClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;
}
