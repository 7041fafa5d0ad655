using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Knows where the arena ends on the left and on the right.</summary>
public class Ground : Singleton_Awake<Ground>
{
    /// <summary>Indexed by <see cref="Dir"/>: left end, right end.</summary>
    public Transform[] _trEnd = Array.Empty<Transform>();

    protected override void OnCreate() => Check(this);

    public Transform Get_End(Dir dir) => _trEnd[(int)dir];
}
