/*
 * Scales the images and draws them left to right in list order, aligned at the top on a white
 * sheet as high as the tallest.
 */
using SkiaSharp;

namespace Vexel.Content.Preview;

/// <summary>Lays several preview renders side by side into one picture.</summary>
public static class PreviewSheet
{
    public static SKBitmap Combine(IReadOnlyList<SKBitmap> images, float scale = 1)
    {
        // An empty list throws here, because Max has no value to return.
        int w = (int)(images.Sum(i => i.Width) * scale), h = (int)(images.Max(i => i.Height) * scale);
        var sheet = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(SKColors.White);
        float x = 0;
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var img in images)
        {
            using var image = SKImage.FromBitmap(img);
            var dst = new SKRect(x, 0, x + img.Width * scale, img.Height * scale);
            canvas.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            x += img.Width * scale;
        }
        // The sheet and the input images are both left for the caller to dispose.
        return sheet;
    }
}
