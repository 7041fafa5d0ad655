using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Base of everything that lives in the arena.</summary>
public partial class WorldUnit : BaseComponent
{
    public Animator? _animator;
    public BoxCollider2D? _collider;
    public Rigidbody2D? _rigidBody;
    public NetworkView? _pv;

    // Kept so that registration and removal use the same delegate and nothing is allocated per match event.
    private InGameManager.ChangeMaster? _onMasterChanged;
    private InGameManager.LeavePlayer? _onLeave;

    protected override void OnCreate()
    {
        base.OnCreate();
        _onMasterChanged ??= ChangeMaster;
        _onLeave ??= Leave;
        InGameManager._masterChanged.Add(_onMasterChanged);
        InGameManager._playerLeaved.Add(_onLeave);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onMasterChanged != null)
        {
            InGameManager._masterChanged.Remove(_onMasterChanged);
        }
        if (_onLeave != null)
        {
            InGameManager._playerLeaved.Remove(_onLeave);
        }
    }

    public virtual void ChangeMaster(Participant master)
    {
    }

    public virtual void Leave()
    {
    }
}
