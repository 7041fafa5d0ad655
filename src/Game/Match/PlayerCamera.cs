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

    /// <summary>
    /// Scene setting: the limit markers stand at the view's own edges for any window shape (and follow a
    /// resize), and the followed avatar never leaves the view. Off, the markers stay where the scene put them.
    /// </summary>
    public bool _fitToView;

    /// <summary>The followed avatar stays at least this far inside the view's side edges.</summary>
    public const float VIEW_MARGIN = 1.5f;

    private float _fittedHalfWidth = -1f;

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
        if (_fitToView)
        {
            Fit_Limits();
            return;
        }
        _EndPoints[0] = Ground.instance!.Get_End(Dir.Left).Position.X - _trLimit[0].Position.X;
        _EndPoints[1] = Ground.instance.Get_End(Dir.Right).Position.X - _trLimit[1].Position.X;
        // An arena no wider than the view: the camera stays where the scene put it.
        if (_EndPoints[0] >= 0f || _EndPoints[1] <= 0f)
        {
            Enabled = false;
        }
    }

    /// <summary>
    /// Puts the markers at the view's edges and takes the range from them: the camera's centre may go as far
    /// as keeps the view inside the arena's ends. Does nothing while the view's width is unchanged.
    /// </summary>
    private void Fit_Limits()
    {
        float half = _cam!.ViewSize.X / 2f;
        if (half == _fittedHalfWidth)
        {
            return;
        }
        _fittedHalfWidth = half;
        _trLimit[0].LocalPosition = new Vector3(-half, _trLimit[0].LocalPosition.Y, _trLimit[0].LocalPosition.Z);
        _trLimit[1].LocalPosition = new Vector3(half, _trLimit[1].LocalPosition.Y, _trLimit[1].LocalPosition.Z);
        _EndPoints[0] = Ground.instance!.Get_End(Dir.Left).Position.X + half;
        _EndPoints[1] = Ground.instance.Get_End(Dir.Right).Position.X - half;
    }

    protected override void OnFixedUpdate()
    {
        if (_fitToView)
        {
            Fit_Limits();
        }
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
        if (_fitToView)
        {
            // However the smoothing lags, the avatar stays on screen (a narrow window has little room).
            float reach = MathF.Max(0f, _fittedHalfWidth - VIEW_MARGIN);
            x = MathF.Min(MathF.Max(x, p.X - reach), p.X + reach);
        }
        if (_fitToView && _EndPoints[0] > _EndPoints[1])
        {
            // A view wider than the arena: the whole arena is in sight from its middle.
            x = (_EndPoints[0] + _EndPoints[1]) / 2f;
        }
        else
        {
            // Not Math.Clamp: it throws on an inverted range, and a follow step must never throw.
            if (x < _EndPoints[0])
            {
                x = _EndPoints[0];
            }
            if (x > _EndPoints[1])
            {
                x = _EndPoints[1];
            }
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
