using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Draws a sprite (or a solid colour without one) into its rectangle: whole, 9-sliced or filled.
/// A touch target by default.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Canvas units per sprite pixel for a sprite of 100 pixels per unit; pixel-art sprites scale up by 100 / their pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private float _fillAmount = 1f;
    private float _pixelsPerUnitMultiplier = 1f;
    private readonly List<UiQuad> _quads = new();

    public Image() : base(raycastTarget: true) { }

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }

    public ImageType Type { get => _type; set => _type = value; }

    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    /// <summary>Sliced: whether the middle piece is drawn.</summary>
    public bool FillCenter { get => _fillCenter; set => _fillCenter = value; }

    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }

    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }

    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }

    /// <summary>How much of a filled image shows (0..1); only <see cref="ImageType.Filled"/> images use it.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sliced: larger values make the borders thinner.</summary>
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => _pixelsPerUnitMultiplier = value; }

    /// <summary>Sets the rectangle's size to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) { return; }
        float k = ReferencePixelsPerUnit / _sprite.PixelsPerUnit;
        RectTransform.SetSize(new Vector2(_sprite.Rect.Width * k, _sprite.Rect.Height * k));
    }

    /// <summary>The quads this image draws for a local rectangle (pivot at the origin).</summary>
    public IReadOnlyList<UiQuad> BuildGeometry(RectF rect)
    {
        _quads.Clear();
        Sprite? s = _sprite;
        if (_preserveAspect && s is not null && _type != ImageType.Sliced)
        {
            rect = ImageGeometry.PreserveAspect(rect, new Vector2(s.Rect.Width, s.Rect.Height));
        }
        switch (_type)
        {
            case ImageType.Sliced when s is not null && s.HasBorder:
                float k = ReferencePixelsPerUnit / s.PixelsPerUnit / (_pixelsPerUnitMultiplier <= 0 ? 1f : _pixelsPerUnitMultiplier);
                Vector4 b = s.Border;
                Vector4 uv = new(b.X / s.Rect.Width, b.Y / s.Rect.Height, b.Z / s.Rect.Width, b.W / s.Rect.Height);
                ImageGeometry.Sliced(rect, b * k, uv, _fillCenter, _quads);
                break;
            case ImageType.Filled when _fillMethod == FillMethod.Radial360:
                ImageGeometry.Radial360(rect, _fillOrigin, _fillClockwise, _fillAmount, _quads);
                break;
            case ImageType.Filled:
                ImageGeometry.Linear(rect, _fillMethod == FillMethod.Vertical, _fillOrigin, _fillAmount, _quads);
                break;
            default:
                ImageGeometry.Simple(rect, _quads);
                break;
        }
        return _quads;
    }

    internal override void Draw(UiDrawContext ctx)
    {
        IReadOnlyList<UiQuad> quads = BuildGeometry(ctx.Rect);
        Color tint = ctx.Tint(Color);
        if (tint.A <= 0f) { return; }
        Sprite? s = _sprite;
        Texture? tex = s?.Texture;
        for (int i = 0; i < quads.Count; i++)
        {
            UiQuad q = quads[i];
            Vector2 p0 = ctx.Point(q.P0.X, q.P0.Y), p1 = ctx.Point(q.P1.X, q.P1.Y);
            Vector2 p2 = ctx.Point(q.P2.X, q.P2.Y), p3 = ctx.Point(q.P3.X, q.P3.Y);
            if (s is null)
            {
                ctx.List.AddQuad(null, default, p0, p1, p2, p3, tint);
            }
            else if (q.Rectangular)
            {
                ctx.List.AddQuad(tex, SpriteSource(s, q.Uv3, q.Uv1), p0, p1, p2, p3, tint);
            }
            else
            {
                ctx.List.AddQuad(tex, TexturePoint(s, q.Uv0), TexturePoint(s, q.Uv1), TexturePoint(s, q.Uv2), TexturePoint(s, q.Uv3), p0, p1, p2, p3, tint);
            }
        }
    }

    /// <summary>The texture pixels (top-left origin) of the sprite area between two normalised points (bottom-left origin).</summary>
    internal static RectF SpriteSource(Sprite s, Vector2 uvMin, Vector2 uvMax)
    {
        RectI r = s.Rect;
        float x0 = Snap(r.X + uvMin.X * r.Width), x1 = Snap(r.X + uvMax.X * r.Width);
        float y0 = Snap(r.Y + (1 - uvMax.Y) * r.Height), y1 = Snap(r.Y + (1 - uvMin.Y) * r.Height);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    internal static Vector2 TexturePoint(Sprite s, Vector2 uv) =>
        new(Snap(s.Rect.X + uv.X * s.Rect.Width), Snap(s.Rect.Y + (1 - uv.Y) * s.Rect.Height));

    // Pixel art samples whole texels: keep rounding noise off pixel edges.
    private static float Snap(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f ? MathF.Round(v) : v;

}
