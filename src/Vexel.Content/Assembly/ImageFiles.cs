/*
 * Turns a picture into file bytes: PNG goes through the picture's own encoder, while JPEG copies
 * the pixels into a Skia bitmap first.
 */
using SkiaSharp;
using Vexel.Content.Textures;

namespace Vexel.Content.Assembly;

/// <summary>Encodes generated pictures; rows are bottom-up in memory and top-first in the files.</summary>
public static class ImageFiles
{
    public static byte[] Png(TexturePixels image) => image.EncodePng();

    public static byte[] Jpeg(TexturePixels image, int quality)
    {
        using var bmp = new SKBitmap(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var span = bmp.GetPixelSpan();
        for (int y = 0; y < image.Height; y++)
        {
            // Flips the rows: at height 4, output row 0 reads from memory row 3, index 3 * Width.
            int src = (image.Height - 1 - y) * image.Width;
            for (int x = 0; x < image.Width; x++)
            {
                var c = image.Pixels[src + x];
                int o = (y * image.Width + x) * 4;
                // Source alpha is dropped, since JPEG has none and the bitmap is declared opaque.
                span[o] = c.r; span[o + 1] = c.g; span[o + 2] = c.b; span[o + 3] = 255;
            }
        }
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }
}
