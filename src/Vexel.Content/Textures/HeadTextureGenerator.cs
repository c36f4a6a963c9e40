using Vexel.Content.Features;
using Vexel.Content.Head;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Textures;

/// <summary>
/// Paints the head's colour atlas. Every skin texel is traced back through the texture mapping to
/// its point on the sculpted surface, so lips, nostrils and lid margins land exactly where the
/// geometry has them; the eye and ear regions are painted in the frames their shells are mapped in.
/// Seeded noise only: the same seed gives the same pixels.
/// </summary>
public static class HeadTextureGenerator
{
    public const int DefaultSize = 2048;
    public const uint DefaultSeed = 20240611;

    public static TexturePixels Generate(HeadModel model, int size = DefaultSize, uint seed = DefaultSeed)
    {
        var design = model.Design;
        var lattice = new SkinLattice(model.Surface, 720, 900);
        var skin = new SkinPainter(design, seed);
        var eye = new EyePainter(design.Eye, seed + 100);
        var ear = new EarPainter(design.Ear, seed + 200);
        var tex = new TexturePixels(size, size);

        Parallel.For(0, size, py =>
        {
            double v = (py + 0.5) / size;
            for (int px = 0; px < size; px++)
            {
                double u = (px + 0.5) / size;
                tex.Set(px, py, PaintTexel(u, v, lattice, skin, eye, ear, design));
            }
        });
        return tex;
    }

    private static Color PaintTexel(double u, double v, SkinLattice lattice, SkinPainter skin, EyePainter eye, EarPainter ear, FaceDesign design)
    {
        if (v >= UvAtlas.SkinBottom - 0.008)
        {
            double s = Math.Clamp(UvAtlas.SOfSkinV(v), 0, 1);
            int side = u <= 0.5 ? 1 : -1;
            double theta = UvAtlas.ThetaOfSkinU(side > 0 ? u : 1 - u);
            var (p, n) = lattice.Sample(theta, s);
            return skin.Paint(p, n, side);
        }
        if (Local(UvAtlas.EyeRegion, u, v, out double ea, out double eb))
            return eye.Paint((ea - 0.5) * 2 * EyeBuilder.CapUvRadius, (eb - 0.5) * 2 * EyeBuilder.CapUvRadius);
        if (Local(UvAtlas.EarFrontRegion, u, v, out double fa, out double fb))
            return ear.Paint((fa - 0.5) * 2 * EarBuilder.UvExtent, (fb - 0.5) * 2 * EarBuilder.UvExtent, true);
        if (Local(UvAtlas.EarBackRegion, u, v, out double ba, out double bb))
            return ear.Paint(-(ba - 0.5) * 2 * EarBuilder.UvExtent, (bb - 0.5) * 2 * EarBuilder.UvExtent, false);
        return SkinPainter.Tone;
    }

    /// <summary>Position inside an atlas region as 0..1 fractions, with a little bleed margin.</summary>
    private static bool Local((System.Numerics.Vector2 min, System.Numerics.Vector2 max) r, double u, double v, out double a, out double b)
    {
        a = (u - r.min.X) / (r.max.X - r.min.X);
        b = (v - r.min.Y) / (r.max.Y - r.min.Y);
        return a > -0.03 && a < 1.03 && b > -0.03 && b < 1.03;
    }
}
