using Vexel.Content.Features;
using Vexel.Content.Maths;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Textures;

/// <summary>
/// The eye's texture region: sclera, a medium brown iris with radial fibres and a darker limbal
/// ring, and the pupil, laid out flat from the front around the pupil as the eyeball caps map it.
/// The iris is kept mid-toned so a pupil colour layer tinting it shows clearly.
/// </summary>
public sealed class EyePainter
{
    private readonly EyeShape _eye;
    private readonly GradientNoise _fibres, _veins;

    public static readonly Color Sclera = new(0.88f, 0.86f, 0.83f);
    public static readonly Color Iris = new(0.47f, 0.31f, 0.20f);
    public static readonly Color Limbus = new(0.20f, 0.13f, 0.09f);
    public static readonly Color Pupil = new(0.03f, 0.03f, 0.035f);

    public EyePainter(EyeShape eye, uint seed)
    {
        _eye = eye;
        _fibres = new GradientNoise(seed);
        _veins = new GradientNoise(seed + 1);
    }

    /// <summary>Colour at an offset (mm) from the pupil centre, seen from the front.</summary>
    public Color Paint(double dx, double dy)
    {
        double r = Math.Sqrt(dx * dx + dy * dy), a = Math.Atan2(dy, dx);
        double ri = _eye.IrisRadius, rp = _eye.PupilRadius;
        var sclera = Color.Lerp(Sclera, new Color(0.90f, 0.76f, 0.74f), (float)(0.55 * Kernels.SmoothStep(9, 15, r)));
        double vein = _veins.Fractal(dx / 1.5, dy / 1.5, 0, 3);
        sclera = Color.Lerp(sclera, new Color(0.82f, 0.52f, 0.50f), (float)(Kernels.SmoothStep(0.25, 0.55, vein) * 0.25 * Kernels.SmoothStep(7, 12, r)));

        double fibre = _fibres.Fractal(Math.Cos(a) * 9 + r * 0.9, Math.Sin(a) * 9 + r * 0.9, r * 0.15, 3);
        double ring = Kernels.Bump(Math.Abs(r - (rp + 1.3)) / 0.8);
        var iris = Iris * (float)(1 + 0.22 * fibre - 0.18 * ring + 0.12 * Kernels.SmoothStep(rp, ri, r));
        iris = Color.Lerp(iris, Limbus, (float)Kernels.SmoothStep(ri - 1.0, ri, r));
        iris.a = 1;

        var c = Color.Lerp(iris, sclera, (float)Kernels.SmoothStep(ri - 0.05, ri + 0.35, r));
        c = Color.Lerp(Pupil, c, (float)Kernels.SmoothStep(rp - 0.15, rp + 0.15, r));
        // The upper lid and lashes shade the top of the eye.
        c *= (float)(1 - 0.28 * Kernels.SmoothStep(1.5, 5.5, dy));
        c.a = 1;
        return c;
    }
}
