/*
 * Builds a transform's 2D matrix from its own scale, rotation and position, then multiplies
 * through its parents up to the root.
 */
using System.Numerics;

namespace Cratefall.Engine;

/// <summary>2D world matrices of transforms (x/y, z rotation, x/y scale; negative scale mirrors).</summary>
internal static class TransformMatrix
{
    public static Matrix3x2 Local(Transform t)
    {
        Vector3 s = t.LocalScale;
        Matrix3x2 m = Matrix3x2.CreateScale(s.X, s.Y);
        if (t.LocalRotationZ != 0f)
        {
            m *= Matrix3x2.CreateRotation(t.LocalRotationZ * (MathF.PI / 180f));
        }
        Vector3 p = t.LocalPosition;
        // Added last, so the transform's own scale and rotation leave its position untouched.
        m.M31 += p.X;
        m.M32 += p.Y;
        return m;
    }

    public static Matrix3x2 World(Transform t)
    {
        Matrix3x2 m = Local(t);
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            // Row vectors apply the left matrix first, hence child before parent.
            m *= Local(p);
        }
        return m;
    }
}
