using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// A shadow on the ground under a falling object, growing as it comes down, so players see where a crate
/// will land while it is still above the view.
/// </summary>
public class GroundShadow : Behaviour
{
    public Transform? _caster;
    public SpriteRenderer? _renderer;
    public float _groundY;
    /// <summary>Height above the ground at which the shadow is smallest.</summary>
    public float _fadeHeight = 12f;
    public float _minScale = 0.35f;
    public float _maxScale = 1.1f;
    public float _maxAlpha = 0.55f;

    protected override void OnLateUpdate()
    {
        if (_caster == null || _renderer == null)
        {
            return;
        }
        Vector3 p = _caster.Position;
        float t = Math.Clamp((p.Y - _groundY) / _fadeHeight, 0f, 1f);
        float scale = _maxScale + (_minScale - _maxScale) * t;
        Transform.Position = new Vector3(p.X, _groundY, p.Z);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        Color c = _renderer.Color;
        _renderer.Color = c with { A = _maxAlpha * (1f - 0.6f * t) };
    }
}
