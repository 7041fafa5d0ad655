namespace Cratefall.Engine;

/// <summary>A rectangle clip whose own image may be hidden while it still clips.</summary>
public sealed class Mask : RectMask
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic { get => _showMaskGraphic; set => _showMaskGraphic = value; }
}
