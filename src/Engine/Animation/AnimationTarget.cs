/*
 * Writes one moment of a track set onto a scene object. The constructor looks up the components
 * and the resting position once, and each Apply call reuses them, so a renderer added later is not
 * driven until a new target is built. Tracks that are absent leave their property untouched.
 */
using System.Numerics;

namespace Cratefall.Engine;

/// <summary>An object an animator drives: its sprite renderer or UI graphic, and its transform.</summary>
internal sealed class AnimationTarget
{
    public AnimationTarget(SceneObject so)
    {
        Object = so;
        Renderer = so.GetComponent<SpriteRenderer>();
        Image = so.GetComponent<Image>();
        Graphic = Image ?? so.GetComponent<Graphic>();
        RestPosition = so.Transform.LocalPosition;
    }

    public SceneObject Object { get; }

    public SpriteRenderer? Renderer { get; }

    public Image? Image { get; }

    public Graphic? Graphic { get; }

    /// <summary>Offsets are relative to this local position (taken when the animator bound).</summary>
    public Vector3 RestPosition { get; }

    public bool CanShowSprites => Renderer is not null || Image is not null;

    public bool CanTint => Renderer is not null || Graphic is not null;

    public void Apply(AnimationTrackSet tracks, float time, float fps)
    {
        if (Object.IsDestroyed)
        {
            return;
        }
        Sprite?[] frames = tracks.Frames;
        if (frames.Length > 0)
        {
            // The small addition keeps a product such as 2.99995, meant to be 3, from flooring to
            // frame 2. The clamp holds the last frame when time reaches the clip's end.
            int i = Math.Clamp((int)MathF.Floor(time * fps + 1e-4f), 0, frames.Length - 1);
            Sprite? s = frames[i];
            if (Renderer is not null && !ReferenceEquals(Renderer.Sprite, s)) { Renderer.Sprite = s; }
            if (Image is not null && !ReferenceEquals(Image.Sprite, s)) { Image.Sprite = s; }
        }
        if (tracks.Color is not null || tracks.Alpha is not null)
        {
            // Starting from the current colour lets an alpha track without a colour track keep the
            // existing red, green and blue.
            Color c = Renderer?.Color ?? Graphic?.Color ?? Color.White;
            if (tracks.Color is not null)
            {
                Vector4 v = tracks.Color.Evaluate(time);
                c = new Color(v.X, v.Y, v.Z, v.W);
            }
            if (tracks.Alpha is not null)
            {
                c = c.WithAlpha(tracks.Alpha.Evaluate(time).X);
            }
            if (Renderer is not null) { Renderer.Color = c; }
            if (Graphic is not null) { Graphic.Color = c; }
        }
        Transform t = Object.Transform;
        if (tracks.Scale is not null)
        {
            Vector4 v = tracks.Scale.Evaluate(time);
            Vector3 cur = t.LocalScale;
            // Only the magnitude comes from the track: a current x of -2 with a key of 1.5 gives
            // -1.5. A current 0 counts as positive.
            var s = new Vector3(MathF.CopySign(MathF.Abs(v.X), cur.X == 0 ? 1 : cur.X), MathF.CopySign(MathF.Abs(v.Y), cur.Y == 0 ? 1 : cur.Y), cur.Z);
            if (s != cur) { t.LocalScale = s; }
        }
        if (tracks.Offset is not null)
        {
            Vector4 v = tracks.Offset.Evaluate(time);
            var p = new Vector3(RestPosition.X + v.X, RestPosition.Y + v.Y, RestPosition.Z);
            if (p != t.LocalPosition) { t.LocalPosition = p; }
        }
    }
}
