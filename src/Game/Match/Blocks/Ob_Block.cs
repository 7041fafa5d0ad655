using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>A falling block: the master simulates, times and removes it; the others follow its position and state.</summary>
public class Ob_Block : WorldUnit
{
    public enum State
    {
        Idle = 0,
        landing = 1,
        Break = 2,
        Max = 3,
    }

    public const string TAG_GROUND = "Ground";

    /// <summary>Fastest velocity a hand-over may give a block (world units per second); a fall never comes near it.</summary>
    public const float MAX_SYNC_SPEED = 100f;

    // Animation state names by State, without a per-call ToString.
    private static readonly string[] StateNames = ["Idle", "landing", "Break", "Max"];

    public State _state = State.Idle;
    public float _time;
    public Vector2 _vSpeed;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Every copy is made where the master chose to drop it (the spawn carries the point), so none shows
        // anywhere else before its first state arrives.
        Vector3 spawnedAt = _Tr.Position;
        if (InGameManager.instance != null && InGameManager.instance._trBlock != null)
        {
            _Tr.SetParent(InGameManager.instance._trBlock, false);
        }
        _Tr.LocalScale = Vector3.One;
        _Tr.Position = spawnedAt;
        if (!Net.IsMasterClient && _rigidBody != null)
        {
            _rigidBody.IsKinematic = true;
        }
        SetTime();
    }

    protected override void OnUpdate()
    {
        if (_state != State.landing || !Net.IsMasterClient)
        {
            return;
        }
        _time -= Time.DeltaTime;
        if (_time <= 0f)
        {
            Play_Animation(State.Break);
        }
    }

    protected override void OnCollisionBegin2D(Collision2D collision) => On_Contact(collision);

    internal void On_Contact(Collision2D collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }
        if (collision.GetContact(0).OtherCollider.SceneObject.CompareTag(TAG_GROUND))
        {
            Play_Animation(State.landing);
            SetTime();
        }
    }

    public void SetTime() => _time = MatchRandom.Range(2f, 4f);

    [Remote]
    public void Play_Animation(State state)
    {
        if (state < State.Idle || state >= State.Max)
        {
            D.Log("Ob_Block.Play_Animation: no state " + (int)state, D.Color.red);
            return;
        }
        if (state == _state)
        {
            return;
        }
        _state = state;
        if (state != State.landing && _animator != null)
        {
            _animator.Play(StateNames[(int)state], 0, 0f);
        }
        if (Net.IsMasterClient && _pv != null)
        {
            _pv.RPC(nameof(Play_Animation), state);
        }
        if (state == State.landing)
        {
            if (Sound_Manager.instance != null)
            {
                Sound_Manager.instance.Play_Sound("BlockLanding", 1f);
            }
        }
        else if (state == State.Break)
        {
            if (_collider != null)
            {
                _collider.Enabled = false;
            }
            if (_rigidBody != null)
            {
                _rigidBody.IsKinematic = true;
            }
        }
    }

    [Remote]
    public void Sync_Speed(Vector2 vSpeed)
    {
        if (!float.IsFinite(vSpeed.X) || !float.IsFinite(vSpeed.Y) || vSpeed.Length() > MAX_SYNC_SPEED)
        {
            D.Log("Sync_Speed: velocity out of range", D.Color.red);
            return;
        }
        _vSpeed = vSpeed;
    }

    /// <summary>End of the "Break" animation.</summary>
    public void Animation_Break()
    {
        if (_pv != null && Net.IsMasterClient)
        {
            Net.Destroy(_Go);
        }
    }

    public override void ChangeMaster(Participant master)
    {
        if (_rigidBody == null)
        {
            return;
        }
        if (!master.IsLocal)
        {
            // No longer this participant's to drive (it stays in the room, as after an away spell): it follows the new master.
            _rigidBody.IsKinematic = true;
            return;
        }
        _rigidBody.IsKinematic = false;
        // What the old master handed over; without a hand-over (the master dropped), the speed the block was seen
        // falling at, so it falls on from where it was drawn instead of stopping in mid-air.
        _rigidBody.Velocity = _vSpeed != Vector2.Zero || _pv == null ? _vSpeed : Clamp(_pv.ObservedVelocity);
    }

    private static Vector2 Clamp(Vector2 v) => v.Length() > MAX_SYNC_SPEED ? Vector2.Normalize(v) * MAX_SYNC_SPEED : v;

    public override void Leave()
    {
        if (!Net.IsMasterClient || _pv == null || _rigidBody == null)
        {
            return;
        }
        _pv.RPC(nameof(Sync_Speed), _rigidBody.Velocity);
        Net.SendAllOutgoingCommands();
    }
}
