using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The match's follow camera; also measures how far a world point is from the view's centre.</summary>
public partial class PlayerCamera : BaseComponent
{
    /// <summary>The live follow camera; reads as absent once its scene is gone.</summary>
    public static PlayerCamera? instance;

    public Camera2D? _cam;

    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
    }

    /// <summary>Distance from the camera's centre to <paramref name="vPos"/> in half-widths of the view.</summary>
    public float Get_Dist_InScreen(Vector2 vPos)
    {
        Vector3 p = _Tr.Position;
        float d = Vector2.Distance(new Vector2(p.X, p.Y), vPos);
        return d / (_cam!.OrthographicSize / Constant.ScreenRatio);
    }

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetRegistry() => instance = null;
}
