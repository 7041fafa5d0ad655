namespace Cratefall.Game;

/// <summary>One row of the popup table: identifier, template name and placement root.</summary>
public class PopUpPath
{
    public PopUpState state;
    public string path = string.Empty;
    public PopupPath.Parent _parent;
}
