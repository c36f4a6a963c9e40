using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Content.Textures;
using Vexel.Engine.Imaging;
using Vexel.Engine.Rendering;

namespace Vexel.Content.Samples;

/// <summary>
/// A customer's head texture on the template's texture layout: the template painter run with the customer's seed,
/// then recoloured smoothly to the customer's skin tone (and, for a man, a beard shadow painted by the surface point
/// of each texel). The post texture is a blurred copy. Both travel as JPEG at quality 75.
/// </summary>
public static class SampleTexture
{
    public const int Size = HeadTextureGenerator.DefaultSize;
    public const int JpegQuality = 75;

    /// <summary>Blur radius of the post texture (Gaussian sigma) in texels.</summary>
    public const double PostBlurSigma = 4;

    public static TexturePixels Paint(HeadModel template, SampleCustomer customer, int size = Size)
    {
        var tex = HeadTextureGenerator.Generate(template, size, customer.TextureSeed);
        var tone = SkinPainter.Tone;
        float gr = customer.SkinTone.r / tone.r, gg = customer.SkinTone.g / tone.g, gb = customer.SkinTone.b / tone.b;
        var lattice = customer.BeardShadow > 0 ? new SkinLattice(template.Surface, 360, 450) : null;
        var mouth = template.Design.Mouth;
        double stomionY = template.Design.StomionY, subnasaleY = template.Design.SubnasaleY, mentonY = template.Design.MentonY;

        Parallel.For(0, size, py =>
        {
            double v = (py + 0.5) / size;
            for (int px = 0; px < size; px++)
            {
                double u = (px + 0.5) / size;
                if (InEye(u, v)) continue;
                int i = py * size + px;
                var c = tex.Pixels[i];
                float r = c.r * gr, g = c.g * gg, b = c.b * gb;
                if (lattice != null && v >= UvAtlas.SkinBottom - 0.008)
                {
                    double s = Math.Clamp(UvAtlas.SOfSkinV(v), 0, 1);
                    double theta = UvAtlas.ThetaOfSkinU(u <= 0.5 ? u : 1 - u);
                    var (p, _) = lattice.Sample(theta, s);
                    double w = customer.BeardShadow * Beard(p, mouth.HalfWidth, stomionY, subnasaleY, mentonY);
                    if (w > 0)
                    {
                        // Stubble under the skin reads as a darker, slightly blue-grey cast.
                        r *= (float)(1 - 0.075 * w);
                        g *= (float)(1 - 0.06 * w);
                        b *= (float)(1 - 0.03 * w);
                    }
                }
                tex.Pixels[i] = new((byte)Math.Clamp((int)(r + 0.5f), 0, 255), (byte)Math.Clamp((int)(g + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)(b + 0.5f), 0, 255), c.a);
            }
        });
        return tex;
    }

    /// <summary>
    /// Weight 0..1 of the beard area at a skin point (x &gt;= 0 half): the upper lip under the nose, the chin and the
    /// jaw line down onto the throat, clear of the lips' vermilion and fading up the cheeks.
    /// </summary>
    public static double Beard(Vec3 p, double mouthHalfWidth, double stomionY, double subnasaleY, double mentonY)
    {
        double x = Math.Abs(p.X), y = p.Y;
        if (p.Z < -10 || y > subnasaleY + 2 || y < mentonY - 45) return 0;
        // Upper boundary: just under the nose at the midline, sloping down across the cheek toward the jaw angle.
        double top = Kernels.Lerp(subnasaleY - 1, stomionY - 10, Kernels.SmoothStep(mouthHalfWidth, mouthHalfWidth + 26, x));
        double w = Kernels.SmoothStep(top + 3, top - 7, y);
        // Down the throat it thins out; toward the back of the jaw too.
        w *= Kernels.SmoothStep(mentonY - 45, mentonY - 12, y);
        w *= Kernels.SmoothStep(-10, 30, p.Z);
        // The vermilion carries no stubble.
        double lx = x / (mouthHalfWidth + 2.5), ly = (y - stomionY) / 8.5;
        w *= Kernels.SmoothStep(0.85, 1.15, Math.Sqrt(lx * lx + ly * ly));
        return w;
    }

    private static bool InEye(double u, double v)
    {
        var (min, max) = UvAtlas.EyeRegion;
        double a = (u - min.X) / (max.X - min.X), b = (v - min.Y) / (max.Y - min.Y);
        return a > -0.03 && a < 1.03 && b > -0.03 && b < 1.03;
    }

    /// <summary>A separable Gaussian blur with clamped edges.</summary>
    public static TexturePixels Blur(TexturePixels source, double sigma = PostBlurSigma)
    {
        int radius = (int)Math.Ceiling(3 * sigma), w = source.Width, h = source.Height;
        var kernel = new float[2 * radius + 1];
        double sum = 0;
        for (int k = -radius; k <= radius; k++) sum += kernel[k + radius] = (float)Math.Exp(-k * k / (2 * sigma * sigma));
        for (int k = 0; k < kernel.Length; k++) kernel[k] = (float)(kernel[k] / sum);

        var across = new float[w * h * 3];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    var c = source.Pixels[y * w + Math.Clamp(x + k, 0, w - 1)];
                    float f = kernel[k + radius];
                    r += f * c.r; g += f * c.g; b += f * c.b;
                }
                int o = (y * w + x) * 3;
                across[o] = r; across[o + 1] = g; across[o + 2] = b;
            }
        });
        var result = new TexturePixels(w, h);
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    int o = (Math.Clamp(y + k, 0, h - 1) * w + x) * 3;
                    float f = kernel[k + radius];
                    r += f * across[o]; g += f * across[o + 1]; b += f * across[o + 2];
                }
                result.Pixels[y * w + x] = new((byte)Math.Clamp((int)(r + 0.5f), 0, 255), (byte)Math.Clamp((int)(g + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)(b + 0.5f), 0, 255), 255);
            }
        });
        return result;
    }

    /// <summary>JPEG bytes through the engine's encoder, as the service delivers textures.</summary>
    public static byte[] Jpeg(TexturePixels pixels)
    {
        var texture = new Texture2D(pixels.Width, pixels.Height, TextureFormat.RGB24);
        texture.SetPixels32(pixels.Pixels);
        return texture.EncodeToJpeg(JpegQuality);
    }
}
