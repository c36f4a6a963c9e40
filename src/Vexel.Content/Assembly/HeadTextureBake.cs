using System.Numerics;
using Vexel.Content.Textures;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Assembly;

/// <summary>
/// Head pictures. A customer's photo texture carries the light it was taken in, so the sample customers' pictures
/// get a soft frontal light baked in (a light in front and a little above, symmetric so the shared eye and ear
/// regions stay right for both sides); the template's own picture is left unlit, since the head shader lights it
/// like the body. The post copy of a picture is that picture blurred, as the skin passes expect.
/// </summary>
public static class HeadTextureBake
{
    /// <summary>Unit direction toward the baked light: in front of the face, a little above.</summary>
    public static readonly Vector3 Light = Vector3.Normalize(new Vector3(0, 0.32f, 1));

    // Gentle: the head shader lights the picture again, so a strong baked fall-off would darken the sides twice.
    public const float Ambient = 0.8f;
    public const float PostBlurSigma = 3.0f;

    public static TexturePixels Shade(TexturePixels albedo, UvRaster raster)
    {
        if (raster.Size != albedo.Width || albedo.Width != albedo.Height) throw new ArgumentException("The raster must match the picture.");
        int n = raster.Size;
        var factor = new Vector4[n * n];
        Parallel.For(0, n, y =>
        {
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!raster.Covered(i)) continue;
                float s = LightAt(raster.Normal[i]);
                factor[i] = new Vector4(s, s, s, 1);
            }
        });
        raster.Dilate(factor, 6);
        var result = new TexturePixels(n, n);
        for (int i = 0; i < factor.Length; i++)
        {
            var c = albedo.Pixels[i];
            float s = factor[i].W > 0 ? factor[i].X : 1;
            result.Pixels[i] = new Color32(Scale(c.r, s), Scale(c.g, s), Scale(c.b, s), 255);
        }
        return result;
    }

    /// <summary>The baked light's factor on a surface of unit normal <paramref name="normal"/>.</summary>
    public static float LightAt(Vector3 normal)
    {
        float lambert = MathF.Max(0, Vector3.Dot(normal, Light));
        // A wrapped term keeps the sides of the head from going flat grey.
        float wrap = MathF.Max(0, (Vector3.Dot(normal, Light) + 0.4f) / 1.4f);
        return Ambient + (1 - Ambient) * (0.65f * lambert + 0.35f * wrap);
    }

    private static byte Scale(byte v, float s) => (byte)Math.Clamp((int)(v * s + 0.5f), 0, 255);

    /// <summary>A separable Gaussian blur (clamped at the borders), the post copy of the head picture.</summary>
    public static TexturePixels Blur(TexturePixels image, float sigma)
    {
        int radius = (int)MathF.Ceiling(sigma * 3);
        var kernel = new float[2 * radius + 1];
        float sum = 0;
        for (int k = -radius; k <= radius; k++) sum += kernel[k + radius] = MathF.Exp(-k * k / (2 * sigma * sigma));
        for (int k = 0; k < kernel.Length; k++) kernel[k] /= sum;
        int w = image.Width, h = image.Height;
        var tmp = new Vector3[w * h];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                var acc = Vector3.Zero;
                for (int k = -radius; k <= radius; k++)
                {
                    var c = image.Pixels[y * w + Math.Clamp(x + k, 0, w - 1)];
                    acc += new Vector3(c.r, c.g, c.b) * kernel[k + radius];
                }
                tmp[y * w + x] = acc;
            }
        });
        var result = new TexturePixels(w, h);
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                var acc = Vector3.Zero;
                for (int k = -radius; k <= radius; k++) acc += tmp[Math.Clamp(y + k, 0, h - 1) * w + x] * kernel[k + radius];
                result.Pixels[y * w + x] = new Color32(B(acc.X), B(acc.Y), B(acc.Z), 255);
            }
        });
        return result;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
