/*
 * Holds painted colours as 8-bit texels that painters fill through Set, possibly from several
 * threads, and turns them into PNG bytes on request.
 */
using SkiaSharp;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Textures;

/// <summary>An RGBA image with rows bottom-up (row 0 is v = 0), as the engine's textures store them.</summary>
public sealed class TexturePixels
{
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    public TexturePixels(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    /// <summary>
    /// Each texel has its own array element, so parallel callers need no lock while they write
    /// different texels; x must stay below Width or the index runs into the next row.
    /// </summary>
    public void Set(int x, int y, Color c) => Pixels[y * Width + x] = ToColor32(c);

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 gives 128; the clamp keeps 1.2 (306) at
    /// 255 instead of wrapping.
    /// </summary>
    public static Color32 ToColor32(Color c) =>
        new((byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));

    /// <summary>PNG bytes, top row first as PNG wants.</summary>
    public byte[] EncodePng()
    {
        using var bmp = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var span = bmp.GetPixelSpan();
        for (int y = 0; y < Height; y++)
        {
            // Flips the rows: with Height 4, output row 0 reads stored row 3.
            int src = (Height - 1 - y) * Width;
            for (int x = 0; x < Width; x++)
            {
                var c = Pixels[src + x];
                int o = (y * Width + x) * 4;
                span[o] = c.r; span[o + 1] = c.g; span[o + 2] = c.b; span[o + 3] = c.a;
            }
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
