using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Textures;

/// <summary>
/// Colour of the face and scalp skin at a surface point: an even light East Asian skin tone with
/// seeded noise at several scales, warmer cheeks and nose, the lip vermilion, nostrils, a
/// soft lash line along the lid margins, and closely cropped hair over the scalp. The brows are left
/// as plain skin for an eyebrow layer.
/// </summary>
public sealed class SkinPainter
{
    private readonly FaceDesign _d;
    private readonly GradientNoise _mottle, _pores, _tone, _lipLines, _hairEdge, _hairGrain;

    public static readonly Color Tone = new(0.93f, 0.79f, 0.69f);
    public static readonly Color Blush = new(0.93f, 0.66f, 0.62f);
    public static readonly Color Lip = new(0.80f, 0.46f, 0.46f);
    public static readonly Color LipSeam = new(0.42f, 0.20f, 0.20f);
    public static readonly Color Nostril = new(0.30f, 0.16f, 0.14f);
    public static readonly Color Lash = new(0.24f, 0.17f, 0.15f);

    /// <summary>The cropped hair's colour and how far it covers the skin well behind the hairline.</summary>
    public static readonly Color Scalp = new(0.42f, 0.36f, 0.34f);
    public const double HairShade = 0.26;

    private readonly KeyframeCurve _hairline;

    public SkinPainter(FaceDesign design, uint seed)
    {
        _d = design;
        // Height of a rounded female hairline by azimuth around the head (degrees from the front):
        // through the trichion, down past the temples to the sideburns, round the ears to the nape.
        double tr = design.TrichionY;
        _hairline = new KeyframeCurve((0, tr), (20, tr - 2), (40, tr - 9), (55, tr - 26), (66, tr - 38), (76, 54), (83, 40), (88, 24),
            (93, 30), (100, 48), (112, 46), (124, 8), (140, -24), (160, -38), (180, -42));
        _mottle = new GradientNoise(seed);
        _pores = new GradientNoise(seed + 1);
        _tone = new GradientNoise(seed + 2);
        _lipLines = new GradientNoise(seed + 3);
        _hairEdge = new GradientNoise(seed + 4);
        _hairGrain = new GradientNoise(seed + 5);
    }

    /// <summary>
    /// Colour at a point given on the x >= 0 half; <paramref name="side"/> is +1 or -1 for the half
    /// being painted, so the fine noise differs between the halves while the features mirror.
    /// </summary>
    public Color Paint(Vec3 p, Vec3 n, int side)
    {
        double x = p.X, y = p.Y, nx = p.X * side;
        double mottle = _mottle.Fractal(nx / 5, p.Y / 5, p.Z / 5, 4);
        double pores = _pores.Fractal(nx / 0.8, p.Y / 0.8, p.Z / 0.8, 2);
        double tone = _tone.Fractal(nx / 45, p.Y / 45, p.Z / 45, 2);
        var c = Tone * (float)(1 + 0.025 * mottle + 0.015 * pores);
        c = Color.Lerp(c, Blush, (float)(0.10 + 0.08 * tone));
        c.a = 1;

        bool front = p.Z > 30;
        if (front)
        {
            double cheek = Kernels.BumpSq(Sq((x - 42) / 22) + Sq((y - 4) / 16));
            double nose = Kernels.BumpSq(Sq(x / 11) + Sq((y - _d.PronasaleY) / 12));
            c = Color.Lerp(c, Blush, (float)(0.32 * cheek + 0.22 * nose));
            c = PaintLips(c, x, y);
            c = PaintNostril(c, x, y, n);
            c = PaintLids(c, x, y);
        }
        c = PaintCroppedHair(c, p, nx);
        // A little shade under the jaw and down the neck.
        c *= (float)(1 - 0.05 * Kernels.SmoothStep(-70, -110, y));
        c.a = 1;
        return c;
    }

    /// <summary>
    /// Closely cropped hair over the scalp: a soft shade that builds up over the first dozen millimetres behind the
    /// hairline, whose edge wanders a little as a real one does, with a faint grain of hair along the growth.
    /// </summary>
    private Color PaintCroppedHair(Color c, Vec3 p, double nx)
    {
        double azimuth = Math.Atan2(Math.Abs(p.X), p.Z + 6) * 180 / Math.PI;
        double edge = 2.2 * _hairEdge.Sample(nx / 7, p.Y / 7, p.Z / 7) + 1.0 * _hairEdge.Sample(nx / 2.5, p.Y / 2.5, p.Z / 2.5 + 9);
        // Distance across the hairline rather than straight up, so the fade is as wide where the line runs steeply
        // down the temples and round the ears as it is over the forehead (a degree of azimuth is about 1.3 mm).
        double slope = (_hairline.Evaluate(azimuth + 1) - _hairline.Evaluate(azimuth - 1)) / (2 * 1.3);
        double behind = (p.Y - _hairline.Evaluate(azimuth)) / Math.Sqrt(1 + slope * slope) + edge;
        if (behind <= -2) return c;
        double scalp = Kernels.SmoothStep(-2, 13, behind);
        double grain = _hairGrain.Fractal(nx / 1.6, p.Y / 4.5, p.Z / 1.6, 2);
        return Color.Lerp(c, Scalp, (float)(HairShade * scalp * (0.85 + 0.15 * grain)));
    }

    private Color PaintLips(Color c, double x, double y)
    {
        var m = _d.Mouth;
        double ax = Math.Abs(x);
        if (ax > m.HalfWidth + 2) return c;
        double seam = m.SeamY(x);
        double up = m.UpperExtent(x), lo = m.LowerExtent(x);
        // Soft edge of the vermilion border; the colour thins out into the corners.
        double inUpper = Kernels.SmoothStep(-0.5, 0.4, seam + up - y) * Kernels.SmoothStep(-1, 0, y - seam);
        double inLower = Kernels.SmoothStep(-0.5, 0.4, y - (seam - lo)) * Kernels.SmoothStep(-1, 0, seam - y);
        double corner = 1 - Kernels.SmoothStep(m.HalfWidth - 3, m.HalfWidth + 1, ax);
        double w = Math.Max(inUpper, inLower) * corner;
        if (w <= 0) return c;
        double lines = _lipLines.Sample(x / 0.55, y / 4, 0);
        var lip = Lip * (float)(1 + 0.06 * lines - 0.12 * Kernels.Bump(Math.Abs(y - seam) / 2.5));
        lip.a = 1;
        c = Color.Lerp(c, lip, (float)(0.9 * w));
        double seamLine = Kernels.Bump(Math.Abs(y - seam) / 0.7) * (1 - Kernels.SmoothStep(m.HalfWidth - 1, m.HalfWidth + 1.5, ax));
        return Color.Lerp(c, LipSeam, (float)(0.85 * seamLine));
    }

    private Color PaintNostril(Color c, double x, double y, Vec3 n)
    {
        double q = Sq((Math.Abs(x) - 6.8) / 3.6) + Sq((y - (_d.SubnasaleY + 1.8)) / 2.4);
        if (q >= 1) return c;
        double down = Kernels.SmoothStep(-0.35, -0.8, n.Y);
        return Color.Lerp(c, Nostril, (float)(0.6 * down * Kernels.SmoothStep(1, 0.3, q)));
    }

    private Color PaintLids(Color c, double x, double y)
    {
        var e = _d.Eye;
        double span = e.Exocanthion.X - e.Endocanthion.X;
        double t = (x - e.Endocanthion.X) / span;
        if (t < -0.08 || t > 1.08) return c;
        double tc = Math.Clamp(t, 0, 1);
        double baseY = Kernels.Lerp(e.Endocanthion.Y, e.Exocanthion.Y, tc);
        double upper = baseY + e.UpperLid(tc), lower = baseY - e.LowerLid(tc);
        double ends = Kernels.SmoothStep(-0.08, 0.04, t) * (1 - Kernels.SmoothStep(0.96, 1.08, t));
        double du = y - upper, dl = lower - y;
        // A darker band just above the upper margin where lashes grow, a fainter one below.
        double lashUp = du > -0.3 && du < 1.6 ? Math.Pow(1 - Math.Clamp((du + 0.3) / 1.9, 0, 1), 1.2) : 0;
        double lashLow = dl > -0.3 && dl < 0.9 ? 1 - Math.Clamp((dl + 0.3) / 1.2, 0, 1) : 0;
        c = Color.Lerp(c, Lash, (float)(ends * (0.75 * lashUp + 0.35 * lashLow)));
        // Pink caruncle in the medial corner.
        double caruncle = Kernels.BumpSq(Sq((x - e.Endocanthion.X + 0.8) / 2.2) + Sq((y - e.Endocanthion.Y) / 1.6));
        return Color.Lerp(c, new Color(0.86f, 0.60f, 0.58f), (float)(0.35 * caruncle));
    }

    private static double Sq(double v) => v * v;
}
