using System.Numerics;
using Vexel.Content.Assembly;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Content.Textures;
using Vexel.Engine.Imaging;
using Vexel.Engine.Rendering;

namespace Vexel.Content.Samples;

/// <summary>
/// A customer's head texture on the template's texture layout, painted the way the template's own is: the template
/// painter run with the customer's seed, recoloured smoothly to the customer's skin tone (for a man with a beard
/// shadow), then lit softly from the front over the customer's own face, as a photo texture carries its light. The
/// post texture is that picture blurred like the template's. Both travel as JPEG at quality 75, as the service sends them.
/// </summary>
public static class SampleTexture
{
    public const int Size = HeadTextureGenerator.DefaultSize;
    public const int JpegQuality = 75;

    public static TexturePixels Paint(SampleTemplate template, SampleCustomer customer, MeshData face, int size = Size)
    {
        var albedo = HeadTextureGenerator.Generate(template.Head, size, customer.TextureSeed);
        // The customer's face has the template's texture layout, so one raster gives each texel its triangle on both.
        var raster = UvRaster.Draw(face, size);
        Recolour(albedo, raster, template, customer);
        return HeadTextureBake.Shade(albedo, raster);
    }

    public static TexturePixels Post(TexturePixels head) => HeadTextureBake.Blur(head, HeadTextureBake.PostBlurSigma);

    /// <summary>
    /// Maps the template's base tone onto the customer's by a gain per channel, everywhere but the eyeballs; the
    /// beard shadow is placed by the template surface point of each skin texel.
    /// </summary>
    private static void Recolour(TexturePixels albedo, UvRaster raster, SampleTemplate template, SampleCustomer customer)
    {
        var tone = SkinPainter.Tone;
        float gr = customer.SkinTone.r / tone.r, gg = customer.SkinTone.g / tone.g, gb = customer.SkinTone.b / tone.b;
        var mesh = template.Mesh;
        var parts = mesh.Parts.Select(p => p.Name).ToArray();
        var design = template.Head.Design;
        int size = albedo.Width;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                string? part = raster.Covered(i) ? parts[raster.Part[i]] : null;
                if (part != null && part.StartsWith("Eye", StringComparison.Ordinal)) continue;
                var c = albedo.Pixels[i];
                float r = c.r * gr, g = c.g * gg, b = c.b * gb;
                if (customer.BeardShadow > 0 && part == "Skin")
                {
                    var (ia, ib, ic) = raster.Corners[i];
                    var w = raster.Bary[i];
                    var p = mesh.Positions[ia] * w.X + mesh.Positions[ib] * w.Y + mesh.Positions[ic] * w.Z;
                    double beard = customer.BeardShadow * Beard(new Vec3(p.X, p.Y, p.Z), design.Mouth.HalfWidth, design.StomionY, design.SubnasaleY, design.MentonY);
                    if (beard > 0)
                    {
                        // Stubble under the skin reads as a darker, slightly blue-grey cast.
                        r *= (float)(1 - 0.075 * beard);
                        g *= (float)(1 - 0.06 * beard);
                        b *= (float)(1 - 0.03 * beard);
                    }
                }
                albedo.Pixels[i] = new((byte)Math.Clamp((int)(r + 0.5f), 0, 255), (byte)Math.Clamp((int)(g + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)(b + 0.5f), 0, 255), c.a);
            }
        });
    }

    /// <summary>
    /// Weight 0..1 of the beard area at a skin point of the template: the upper lip under the nose, the chin and the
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

    /// <summary>JPEG bytes through the engine's encoder.</summary>
    public static byte[] Jpeg(TexturePixels pixels)
    {
        var texture = new Texture2D(pixels.Width, pixels.Height, TextureFormat.RGB24);
        texture.SetPixels32(pixels.Pixels);
        return texture.EncodeToJpeg(JpegQuality);
    }
}
