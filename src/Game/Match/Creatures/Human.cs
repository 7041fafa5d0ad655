using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>A wandering creature: the master walks and turns it; whoever sees it stomped decides its death.</summary>
public class Human : WorldUnit
{
    public const string TAG_PLAYER = "Player";
    public const string TAG_OBJECT = "Object";

    /// <summary>Turning points lie this far inside the arena's ends.</summary>
    public const float END_MARGIN = 2f;

    public Enemy_Type _type;
    public float _moveSpeed;
    public Dir _dir;
    public float[] _endPoints = new float[2];
    public float _time = 1f;

    // Set by the death: the body then stays where it died instead of walking on or falling through the floor.
    private bool _dead;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (HumanManager.instance == null)
        {
            return;
        }
        Transform? holder = HumanManager.instance.Get_Respawan();
        _Tr.SetParent(holder, false);
        _Tr.LocalScale = Vector3.One;
        // Far out of sight until placed.
        _Tr.Position = new Vector3(-10000f, -10000f, 0f);
        if (!Net.IsMasterClient)
        {
            if (_rigidBody != null)
            {
                _rigidBody.IsKinematic = true;
            }
            return;
        }
        _Tr.Position = HumanManager.instance.Get_Position_Randomly();
        Set_Dir(_Tr.Position.X < 0f ? Dir.Right : Dir.Left);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _pv = null;
    }

    protected override void OnStart()
    {
        if (Ground.instance == null)
        {
            return;
        }
        _endPoints[0] = Ground.instance.Get_End(Dir.Left).Position.X + END_MARGIN;
        _endPoints[1] = Ground.instance.Get_End(Dir.Right).Position.X - END_MARGIN;
    }

    protected override void OnUpdate()
    {
        if (!Net.IsMasterClient || _dead)
        {
            return;
        }
        float x = _Tr.Position.X;
        if (x <= _endPoints[0])
        {
            Set_Dir(Dir.Right);
        }
        else if (x >= _endPoints[1])
        {
            Set_Dir(Dir.Left);
        }
        _time -= Time.DeltaTime;
        if (_time <= 0f)
        {
            // Restores the walking speed after pushes and collisions.
            _time = 1f;
            Set_Dir(_dir);
        }
    }

    public void Set_Dir(Dir dir)
    {
        _dir = dir;
        if (_rigidBody != null)
        {
            _rigidBody.Velocity = new Vector2(dir == Dir.Right ? _moveSpeed : -_moveSpeed, _rigidBody.Velocity.Y);
        }
        Vector3 scale = dir == Dir.Right ? Vector3.One : new Vector3(-1f, 1f, 1f);
        // Re-applied every second; an unchanged scale must not make the physics rebuild the collider.
        if (_Tr.LocalScale != scale)
        {
            _Tr.LocalScale = scale;
        }
    }

    protected override void OnCollisionBegin2D(Collision2D collision) => On_Contact(collision);

    internal void On_Contact(Collision2D collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }
        ContactPoint2D contact = collision.GetContact(0);
        if (contact.Normal.Y > -0.5f)
        {
            return;
        }
        SceneObject other = contact.OtherCollider.SceneObject;
        if (other.CompareTag(TAG_PLAYER))
        {
            Die();
            if (_pv != null)
            {
                _pv.RPC(nameof(Die));
            }
        }
        else if (other.CompareTag(TAG_OBJECT))
        {
            Die();
        }
    }

    /// <summary>Any participant may send it: the creature dies where it was stomped, whoever stomped it.</summary>
    [Remote(AnySender = true)]
    public void Die()
    {
        _dead = true;
        if (_collider != null)
        {
            _collider.Enabled = false;
        }
        // Without its collider the body would drop through the ground during the death animation.
        if (_rigidBody != null)
        {
            _rigidBody.IsKinematic = true;
            _rigidBody.Velocity = Vector2.Zero;
        }
        if (_animator != null)
        {
            _animator.Play("Dead", 0, 0f);
        }
        string? sound = _type switch
        {
            Enemy_Type.Zombie => "ZombieDeath",
            Enemy_Type.Pig => "PigDeath",
            _ => null,
        };
        if (sound != null && Sound_Manager.instance != null)
        {
            Vector3 p = _Tr.Position;
            Sound_Manager.instance.Play_Sound(sound, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>End of the "Dead" animation.</summary>
    public void Animation_Dead()
    {
        if (_pv == null)
        {
            return;
        }
        SetActivate(false);
        if (Net.IsMasterClient)
        {
            Net.Destroy(_Go);
        }
    }

    public void Play_Animation(string anim)
    {
        if (_animator != null)
        {
            _animator.Play(anim, 0, 0f);
        }
    }

    public override void ChangeMaster(Participant master)
    {
        if (!master.IsLocal)
        {
            // No longer this participant's to walk (it stays in the room, as after an away spell): it follows the new master.
            if (_rigidBody != null)
            {
                _rigidBody.IsKinematic = true;
            }
            return;
        }
        if (_dead)
        {
            return;
        }
        if (_rigidBody != null)
        {
            _rigidBody.IsKinematic = false;
        }
        Set_Dir(_Tr.LocalScale.X > 0f ? Dir.Right : Dir.Left);
    }
}
