namespace Cratefall.ContentGen.Art;

/// <summary>
/// One frame of the hero: body ellipse (canvas pixels, y down, ground at y = 32), feet and arms
/// relative to the body, and the face. Squash and stretch is rx/ry.
/// </summary>
public sealed record HeroPose(
    double Cx, double Cy, double Rx, double Ry,
    double FootLx, double FootLy, double FootRx, double FootRy,
    double ArmLx, double ArmLy, double ArmRx, double ArmRy,
    HeroFace Face = HeroFace.Open)
{
    public const int W = 24;
    public const int H = 32;

    /// <summary>The standing pose every skin is drawn on.</summary>
    public static readonly HeroPose Rest = new(12, 22, 8, 8, 8, 30.5, 16, 30.5, 3.8, 24, 20.2, 24);

    public double HeadTop => Cy - Ry;
}
