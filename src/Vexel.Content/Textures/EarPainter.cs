using Vexel.Content.Features;
using Vexel.Content.Maths;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Textures;

/// <summary>Skin of the ear's faces: the body tone, a little warmer at the rim and darker in the concha.</summary>
public sealed class EarPainter
{
    private readonly EarShape _ear;
    private readonly GradientNoise _mottle;

    public EarPainter(EarShape ear, uint seed)
    {
        _ear = ear;
        _mottle = new GradientNoise(seed);
    }

    public Color Paint(double a, double b, bool lateral)
    {
        double t = Math.Atan2(b, a), r = Math.Sqrt(a * a + b * b);
        double s = r / _ear.Outline.Evaluate(t);
        var c = SkinPainter.Tone * (float)(1 + 0.03 * _mottle.Fractal(a / 6, b / 6, lateral ? 0 : 9, 3));
        c = Color.Lerp(c, SkinPainter.Blush, (float)(0.2 + 0.25 * Kernels.SmoothStep(0.75, 1, s)));
        if (lateral) c *= (float)(1 - 0.18 * (1 - Kernels.SmoothStep(0.2, 0.5, s)));
        c.a = 1;
        return c;
    }
}
