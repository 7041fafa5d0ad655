namespace Cratefall.Engine;

/// <summary>Clips the object's children to its rectangle (scroll view windows); touches outside it miss them.</summary>
public class RectMask : Behaviour
{
}
