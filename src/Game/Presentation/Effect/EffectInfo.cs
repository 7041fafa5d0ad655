namespace Cratefall.Game;

/// <summary>One row of the effect table.</summary>
public class EffectInfo
{
    public string name = string.Empty;
    public string path = string.Empty;
    public Effect_Manager.Effect_Parent _parent;
}
