/*
 * Runs a match avatar through one state, _state, which Play_Animation alone moves on after set-up.
 * On the own copy Play_Animation and Set_Text also send themselves to the other copies, which run
 * the same methods without sending further. OnCreate settles ownership and the body first; OnStart
 * then applies the look from the owner's properties and, on the own copy, starts Begin_Match,
 * which launches the survival and protection routines. Contacts feed On_Contact, which lands,
 * bounces or kills. Death is final: Play_Animation refuses every later state, and SurviveTime
 * publishes 0 and stops.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// One participant's character. The own copy has the body, decides its collisions and death and publishes
/// its survival and protection times; the other copies follow what the owner sends.
/// </summary>
public partial class Player : WorldUnit
{
    /// <summary>
    /// The values from Idle to Death index _animName and travel in remote calls, so their order
    /// must match that array. Max has no animation and stands for "no state yet".
    /// </summary>
    public enum State
    {
        Idle = 0,
        Move = 1,
        Jump = 2,
        Death = 3,
        Max = 4,
    }

    /// <summary>The local participant's avatar; reads as absent once it is destroyed.</summary>
    public static Player? instance;

    /// <summary>The skin equipped on this device; outlives scene changes.</summary>
    public static Skin_Type _skinType = Skin_Type.Max;

    /// <summary>Fired with <see cref="State.Death"/> when the local avatar dies.</summary>
    public static List<Action<State>> _stateChanged = new();

    public const string LAYER_PLAYER = "Player";
    public const string LAYER_OVERWHELMING = "Player_Overwhelming";

    public Animator? _colorAnim;
    public Text? _tMaster;
    public SpriteRenderer? _color;
    public SpriteRenderer? _skin;
    public Transform? _ef;
    public float _moveSpeed;
    public float _jumpSpeed;
    public float _gravity;
    public State _state;
    public Dir _dir;
    public int _surviveTime;
    public int _customIdx;
    public int _second;
    public string[] _animName;

    // One update table reused for every publication, so the once-a-second routines allocate nothing.
    private readonly Dictionary<string, int> _publish = new(1, StringComparer.Ordinal);

    /// <summary>
    /// Starting at State.Max rather than Idle matters: a first request for Idle would otherwise be
    /// dropped by Play_Animation as a repeat.
    /// </summary>
    public Player()
    {
        _state = State.Max;
        _dir = Dir.Max;
        _second = 3;
        _animName = ["Idle", "Move", "JumpReady", "Death"];
    }

    public bool _die => _state == State.Death;

    public bool _jump => _state == State.Jump;

    /// <summary>
    /// True implies that _pv is not null, which the remote calls in Play_Animation and Set_Text
    /// rely on.
    /// </summary>
    public bool Is_Mine() => _pv != null && _pv.IsMine;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Is_Mine())
        {
            instance = this;
            // Drops listeners left from an earlier avatar, so anything that wants this avatar's
            // death has to register after this point.
            _stateChanged.Clear();
        }
        else
        {
            if (_rigidBody != null)
            {
                EngineObject.Destroy(_rigidBody);
            }
            // Cleared at once so the null checks elsewhere treat this copy as bodiless: speeds
            // read as 0 and Set_Speed does nothing.
            _rigidBody = null;
        }
        if (InGameManager.instance != null && InGameManager.instance._trChr != null)
        {
            _Tr.SetParent(InGameManager.instance._trChr, false);
        }
        _Tr.LocalScale = Vector3.One;
        Init();
    }

    private void Init()
    {
        if (_rigidBody != null)
        {
            _rigidBody.GravityScale = _gravity;
        }
        _state = State.Max;
        _dir = Dir.Max;
    }

    protected override void OnStart()
    {
        IReadOnlyDictionary<string, int> props = OwnerProperties();
        // The owner publishes both before spawning; a copy without an owner, or with a slot out of range or
        // already held, keeps the template's look.
        int idx = _pv != null && _pv.Owner != null ? PlayerProps.SlotOf(_pv.Owner) : -1;
        if (idx >= 0)
        {
            Set_Idx(idx);
        }
        if (props.ContainsKey(Constant.KEY_SKIN))
        {
            Set_Skin(PlayerProps.SkinOf(props));
        }
        if (Is_Mine())
        {
            Set_Overwhelming(true);
            // Protection is already on here, so the avatar stays covered for however long
            // Begin_Match waits.
            StartRoutine(Begin_Match());
        }
        else if (PlayerProps.ProtectionOf(props) is var left && left < 0)
        {
            Set_Overwhelming(true);
        }
        else
        {
            // The pattern above matches whatever the value is and only names it for both branches.
            // Here the copy picks up the published countdown: 2 shows "2", while 0 hides the label
            // and ends the protection look.
            _second = left;
            Set_Text(_second);
        }
    }

    private IReadOnlyDictionary<string, int> OwnerProperties() =>
        _pv != null && _pv.Owner != null ? _pv.Owner.CustomProperties : EmptyProperties;

    private static readonly IReadOnlyDictionary<string, int> EmptyProperties = new Dictionary<string, int>();

    public override void ChangeMaster(Participant master)
    {
    }

    /// <summary>
    /// The index goes straight into the colour table, so it must be a valid slot; OnStart filters
    /// out negative ones.
    /// </summary>
    public void Set_Idx(int idx)
    {
        _customIdx = idx;
        if (_color != null)
        {
            _color.Color = ClientData.Get().Colors[idx];
        }
    }

    public void Set_Skin(Skin_Type type)
    {
        if (_skin == null)
        {
            return;
        }
        _skin.Enabled = type != Skin_Type.Max;
        if (_skin.Enabled)
        {
            // Sprite names count from 1 and the enum from 0, so the skin with value 0 loads
            // "Skin_1".
            _skin.Sprite = ResourceManager.instance.Get_Sprite("Chr",
                string.Format(CultureInfo.InvariantCulture, "Skin_{0}", (int)type + 1));
        }
    }

    public void Set_Overwhelming(bool b)
    {
        if (_colorAnim != null)
        {
            _colorAnim.Play(b ? "Color_Respawn" : "Color_Idle", 0, 0f);
        }
        // The layer changes together with the colour animation, so what is drawn and what the
        // physics layers see stay in step.
        Set_Layer(Layers.NameToLayer(b ? LAYER_OVERWHELMING : LAYER_PLAYER));
    }

    public void Move(Dir dir)
    {
        if (dir != _dir)
        {
            // Unscaled art faces left, the opposite of Human, so moving right mirrors it. The
            // label gets the same scale: under a mirrored parent the two flips cancel (-1 × -1 =
            // 1) and the digits read normally.
            _Tr.LocalScale = dir == Dir.Right ? new Vector3(-1f, 1f, 1f) : Vector3.One;
            if (_tMaster != null)
            {
                _tMaster.Transform.LocalScale = _Tr.LocalScale;
            }
        }
        _dir = dir;
        Set_Speed(new Vector2(dir == Dir.Left ? -_moveSpeed : _moveSpeed, VerticalSpeed()));
        // In the air only the speed changes; the jump state has to last until a contact ends it,
        // because On_Contact passes it to the decision.
        if (_state != State.Jump)
        {
            Play_Animation(State.Move, false);
        }
    }

    public void Stop()
    {
        // Dir.Max equals neither side, so the next Move applies its facing scale again even when
        // it goes the same way as before.
        _dir = Dir.Max;
        Set_Speed(new Vector2(0f, VerticalSpeed()));
        if (_state != State.Jump)
        {
            Play_Animation(State.Idle, false);
        }
    }

    public void Jump_Ready()
    {
        if (_state == State.Jump)
        {
            return;
        }
        // Approximate equality with 0: within 8 times the smallest positive single.
        bool grounded = MathF.Abs(VerticalSpeed()) < 8f * float.Epsilon;
        // The flag does not gate the jump. Locally the state is not Jump here, so force changes
        // nothing; on another copy that is still in Jump it restarts the animation instead of
        // being ignored as a repeat.
        Play_Animation(State.Jump, grounded);
    }

    /// <summary>Take-off moment of the "JumpReady" animation.</summary>
    public void Jump()
    {
        if (_rigidBody != null)
        {
            Set_Speed(new Vector2(_rigidBody.Velocity.X, _jumpSpeed));
        }
        if (Is_Mine() && Sound_Manager.instance != null)
        {
            Sound_Manager.instance.Play_Sound("Jump", 1f);
        }
    }

    /// <summary>End of the "Death" animation.</summary>
    public void Animation_Death()
    {
        if (Is_Mine())
        {
            Net.Destroy(_Go);
        }
    }

    [Remote]
    public void Play_Animation(State state, bool force)
    {
        // The state may come from another participant, and one outside Idle to Death would index
        // past _animName.
        if (state < State.Idle || state >= State.Max)
        {
            D.Log("Play_Animation: no animation for state " + (int)state, D.Color.red);
            return;
        }
        if (_state == State.Death)
        {
            return;
        }
        // Callers may ask for the same state again and again; stopping repeats here keeps the
        // animation from restarting and a remote call from going out each time.
        if (state == _state && !force)
        {
            return;
        }
        _state = state;
        if (_animator != null)
        {
            _animator.Play(_animName[(int)state], 0, 0f);
        }
        if (Is_Mine())
        {
            _pv!.RPC(nameof(Play_Animation), state, force);
        }
        if (state == State.Death)
        {
            if (_collider != null)
            {
                _collider.Enabled = false;
            }
            if (_rigidBody != null)
            {
                // With its collider off the body would fall through the floor, so it is made
                // static. Only the own copy still has a body to freeze.
                _rigidBody.BodyType = RigidbodyType2D.Static;
            }
            if (Effect_Manager.instance != null && _ef != null)
            {
                Effect_Manager.instance.Show_Effect("Damage", _ef.Position);
            }
            if (Sound_Manager.instance != null)
            {
                Vector3 p = _Tr.Position;
                Sound_Manager.instance.Play_Sound("Damage", new Vector2(p.X, p.Y));
            }
        }
    }

    [Remote]
    public void Set_Text(int second)
    {
        // Rejected before anything is stored, so a bad value from a remote call leaves the
        // countdown and the protection as they were.
        if (second < 0 || second > PlayerProps.MAX_PROTECTION)
        {
            D.Log("Set_Text: countdown value out of range " + second, D.Color.red);
            return;
        }
        _second = second;
        if (_tMaster != null)
        {
            _tMaster.Value = second.ToString(CultureInfo.InvariantCulture);
            _tMaster.SceneObject.SetActive(second > 0);
        }
        if (_second <= 0)
        {
            Set_Overwhelming(false);
        }
        if (Is_Mine())
        {
            _pv!.RPC(nameof(Set_Text), second);
        }
    }

    protected override void OnCollisionBegin2D(Collision2D collision) => On_Contact(collision);

    internal void On_Contact(Collision2D collision)
    {
        // A dead avatar's collider is off, but contacts of the same physics step may still be queued.
        if (!Is_Mine() || _die)
        {
            return;
        }
        switch (AvatarContact.Decide(collision.Contacts, _jump))
        {
            case AvatarContact.Result.Land:
                Play_Animation(State.Idle, false);
                break;
            case AvatarContact.Result.Bounce:
                Play_Animation(State.Idle, false);
                // Keeps the sideways speed and gives half a jump: with a _jumpSpeed of 10 the
                // avatar rises at 5. Idle is set first, so Jump_Ready is accepted again during the
                // bounce.
                Set_Speed(new Vector2(HorizontalSpeed(), _jumpSpeed * 0.5f));
                break;
            case AvatarContact.Result.Die:
                Die();
                break;
        }
    }

    private void Die()
    {
        // Must come first: the popup and the listeners then already find _die true, while
        // _surviveTime still holds the seconds reached, since SurviveTime clears it only on its
        // next tick.
        Play_Animation(State.Death, false);
        if (PopUpManager.instance != null)
        {
            PopUpManager.instance.ShowPopUp(PopUpState.Popup_Result);
        }
        // Indexed rather than enumerated, because a callback that changes the list would make an
        // enumerator throw.
        for (int i = 0; i < _stateChanged.Count; i++)
        {
            _stateChanged[i](State.Death);
        }
    }

    // Alone in a friend room the avatar waits, protected, with no countdown and no time counted.
    private IEnumerator Begin_Match()
    {
        while (InGameManager.Is_Waiting())
        {
            yield return null;
        }
        StartRoutine(SurviveTime());
        StartRoutine(Overwhelming());
    }

    private IEnumerator SurviveTime()
    {
        while (true)
        {
            yield return Constant.Get_WaitForSeconds(1f);
            // Counts whole seconds only. Dying 7.4 s in leaves 7 as the last count; the tick at 8
            // s sets and publishes 0, then the routine ends.
            _surviveTime = _state == State.Death ? 0 : _surviveTime + 1;
            Publish(Constant.KEY_SURVIVE, _surviveTime);
            if (_state == State.Death)
            {
                yield break;
            }
        }
    }

    private IEnumerator Overwhelming()
    {
        while (true)
        {
            Set_Text(_second);
            Publish(Constant.KEY_OVERWHELMING, _second);
            // Set_Text writes _second, so the decrement has to follow it, and the value just shown
            // is kept for the end test. From 3 the label shows 3, 2, 1 and is hidden at 0, three
            // seconds after the start; _second ends at -1.
            int before = _second;
            _second--;
            if (before <= 0)
            {
                Set_Overwhelming(false);
                yield break;
            }
            yield return Constant.Get_WaitForSeconds(1f);
        }
    }

    private void Publish(string key, int value)
    {
        Participant? me = Net.LocalPlayer;
        if (me == null)
        {
            return;
        }
        // Emptied first because the table is shared by both routines; otherwise a survival update
        // would carry the old protection value along.
        _publish.Clear();
        _publish[key] = value;
        me.SetCustomProperties(_publish);
    }

    private void Set_Speed(Vector2 v)
    {
        if (_rigidBody != null)
        {
            _rigidBody.Velocity = v;
        }
    }

    private float VerticalSpeed() => _rigidBody != null ? _rigidBody.Velocity.Y : 0f;

    private float HorizontalSpeed() => _rigidBody != null ? _rigidBody.Velocity.X : 0f;

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetRegistry()
    {
        // Statics outlive the scene, so the avatar, the equipped skin and the listeners would
        // otherwise carry over into the next lifetime.
        instance = null;
        _skinType = Skin_Type.Max;
        _stateChanged = new List<Action<State>>();
    }
}
