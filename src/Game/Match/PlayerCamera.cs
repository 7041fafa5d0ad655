using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Keeps the local avatar in view inside the arena's horizontal range and under a top limit.</summary>
public partial class PlayerCamera : BaseComponent
{
    /// <summary>The live follow camera; reads as absent once its scene is gone.</summary>
    public static PlayerCamera? instance;

    public Transform? _trPlayer;
    public Camera2D? _cam;
    public float _topLimit;
    public Transform[] _trLimit = Array.Empty<Transform>();
    public float[] _EndPoints = Array.Empty<float>();
    public Vector3 _vInitPosition;
    public Vector3 _diff;

    public Transform? TrTrPlayer
    {
        get
        {
            if (_trPlayer != null || Player.instance == null)
            {
                return _trPlayer;
            }
            _trPlayer = Player.instance.Transform;
            _diff = new Vector3(0f, _Tr.Position.Y - _trPlayer.Position.Y, 0f);
            return _trPlayer;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _vInitPosition = _Tr.Position;
        _EndPoints = new float[2];
        instance = this;
    }

    protected override void OnStart()
    {
        _EndPoints[0] = Ground.instance!.Get_End(Dir.Left).Position.X - _trLimit[0].Position.X;
        _EndPoints[1] = Ground.instance.Get_End(Dir.Right).Position.X - _trLimit[1].Position.X;
        // An arena no wider than the view: the camera stays where the scene put it.
        if (_EndPoints[0] >= 0f || _EndPoints[1] <= 0f)
        {
            Enabled = false;
        }
    }

    protected override void OnFixedUpdate()
    {
        Transform? target = TrTrPlayer;
        if (target != null)
        {
            Camera_Move(true, target);
        }
    }

    public void Camera_Move(bool lerp, Transform trPos)
    {
        Vector3 cam = _Tr.Position;
        Vector3 p = trPos.Position;
        float x;
        float y;
        if (lerp)
        {
            float t = Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
            x = cam.X + (p.X + _diff.X - cam.X) * t;
            y = cam.Y + (p.Y + _diff.Y - cam.Y) * t;
        }
        else
        {
            x = p.X;
            y = p.Y;
        }
        // Not Math.Clamp: it throws on an inverted range, and a follow step must never throw.
        if (x < _EndPoints[0])
        {
            x = _EndPoints[0];
        }
        if (x > _EndPoints[1])
        {
            x = _EndPoints[1];
        }
        y = MathF.Min(_topLimit, y);
        _Tr.Position = new Vector3(x, y, _vInitPosition.Z);
    }

    /// <summary>Distance from the view's centre in half-widths of the view.</summary>
    public float Get_Dist_InScreen(Vector2 vPos)
    {
        Vector3 cam = _Tr.Position;
        float d = Vector2.Distance(new Vector2(cam.X, cam.Y), vPos);
        return d / (_cam!.OrthographicSize / Constant.ScreenRatio);
    }

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetRegistry() => instance = null;
}
