using System.Numerics;

namespace Vexel.Content.Head;

/// <summary>
/// The head's one texture atlas (v = 0 at the bottom). The skin fills the upper band as a
/// cylindrical unwrap with the face in the middle, the character's right (+x) on the image's left
/// as in a photograph, and a seam down the back of the head. The bottom band holds the eye
/// (shared by both eyeballs) and the ear (shared by both ears, front and back faces side by side).
/// </summary>
public static class UvAtlas
{
    public const float SkinBottom = 0.3f;
    public static readonly (Vector2 min, Vector2 max) EyeRegion = (new Vector2(0.01f, 0.01f), new Vector2(0.28f, 0.28f));
    public static readonly (Vector2 min, Vector2 max) EarFrontRegion = (new Vector2(0.31f, 0.01f), new Vector2(0.55f, 0.28f));
    public static readonly (Vector2 min, Vector2 max) EarBackRegion = (new Vector2(0.57f, 0.01f), new Vector2(0.81f, 0.28f));

    /// <summary>Share of the skin's width taken by the face: azimuth is stretched at the front.</summary>
    private const double FrontStretch = 0.5;

    /// <summary>Skin u of azimuth theta on the +x half: 0.5 at the front midline, 0 at the back.</summary>
    public static double SkinUOfTheta(double theta) => 0.5 - (theta + FrontStretch * Math.Sin(theta)) / (2 * Math.PI);

    public static double ThetaOfSkinU(double u)
    {
        double target = (0.5 - u) * 2 * Math.PI, theta = target / (1 + FrontStretch);
        for (int i = 0; i < 40; i++)
            theta -= (theta + FrontStretch * Math.Sin(theta) - target) / (1 + FrontStretch * Math.Cos(theta));
        return theta;
    }

    public static Vector2 Skin(double theta, double s) =>
        new((float)SkinUOfTheta(theta), (float)(1 - (1 - SkinBottom) * s));

    public static double SOfSkinV(double v) => (1 - v) / (1 - SkinBottom);

    /// <summary>The skin's left half mirrors u about the middle; the eye and ear regions are shared.</summary>
    public static Vector2 MirrorUv(Vector2 uv) => uv.Y > SkinBottom - 0.01f ? new Vector2(1 - uv.X, uv.Y) : uv;

    public static Vector2 InRegion((Vector2 min, Vector2 max) region, double a, double b) =>
        new((float)(region.min.X + (region.max.X - region.min.X) * a), (float)(region.min.Y + (region.max.Y - region.min.Y) * b));
}
