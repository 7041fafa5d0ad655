using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The master client's block spawner: one block every 1 to 2 seconds at a random point of the spawn line.</summary>
public class BlockManager : Singleton_Awake<BlockManager>
{
    public const string TEMPLATE = "Prefab/Ob/Ob_Block";

    public Transform[] _trEnds = Array.Empty<Transform>();
    public float _time;

    protected override void OnCreate() => Check(this);

    protected override void OnUpdate()
    {
        if (!Net.IsMasterClient || InGameManager.Is_Waiting())
        {
            return;
        }
        _time -= Time.DeltaTime;
        if (_time <= 0f)
        {
            _time = MatchRandom.Range(1f, 2f);
            Instantiate_Object();
        }
    }

    public Vector3 Get_Position_Randomly()
    {
        Vector3 a = _trEnds[0].Position;
        Vector3 b = _trEnds[1].Position;
        return new Vector3(MatchRandom.Range(a.X, b.X), a.Y, a.Z);
    }

    /// <summary>Spawns one block at a random point of the spawn line; every copy is created there.</summary>
    public void Instantiate_Object() => Net.InstantiateRoomObject(TEMPLATE, Get_Position_Randomly());
}
