using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The master client's creature spawner: a zombie or a pig at one of two spawn points, at random intervals.</summary>
public class HumanManager : Singleton_Awake<HumanManager>
{
    public const string TEMPLATE_FOLDER = "Prefab/Ob/";

    public Transform[] _trRespawns = Array.Empty<Transform>();
    public float _time;
    public float[] _respawnTimes = [4f, 8f];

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
            _time = MatchRandom.Range(_respawnTimes[0], _respawnTimes[1]);
            Instantiate_Human();
        }
    }

    /// <summary>The holder of every creature: the first spawn point's parent.</summary>
    public Transform? Get_Respawan() => _trRespawns[0].Parent;

    public Vector3 Get_Position_Randomly() => _trRespawns[MatchRandom.Range(0, 2)].Position;

    public void Instantiate_Human()
    {
        string template = MatchRandom.Range(0, 4) == 0 ? TEMPLATE_FOLDER + "Human2" : TEMPLATE_FOLDER + "Human";
        Net.InstantiateRoomObject(template, Vector3.Zero);
    }
}
