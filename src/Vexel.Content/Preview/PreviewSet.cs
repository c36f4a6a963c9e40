/*
 * Writes a fixed set of PNG files for a head at two levels of detail. Write sets up a few
 * renderers that differ in size and wireframe, shares cameras between them so that pictures can be
 * compared, and passes the results to PreviewRenderer.SavePng, joining the views through
 * PreviewSheet where a strip is wanted. The same albedo texture serves both heads.
 */
using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Textures;

namespace Vexel.Content.Preview;

/// <summary>The standard pictures of a generated head: front, three-quarter and side, and close-ups.</summary>
public static class PreviewSet
{
    public static void Write(string directory, HeadModel low, HeadModel high, TexturePixels albedo)
    {
        // Must come first, since SavePng does not create folders.
        Directory.CreateDirectory(directory);
        var tex = new PreviewTexture(albedo.Width, albedo.Height, albedo.Pixels);
        var full = new PreviewRenderer();
        var views = new[] { ("front", 0f), ("three_quarter", 45f), ("side", 90f) };
        var sheet = new List<SkiaSharp.SKBitmap>();
        foreach (var (name, yaw) in views)
        {
            var bmp = full.Render(low.Mesh, PreviewCamera.Front(yaw), tex);
            PreviewRenderer.SavePng(bmp, Path.Combine(directory, $"head_low_{name}.png"));
            // Kept so that the strip below reuses these renders instead of drawing them again.
            sheet.Add(bmp);
        }
        // Three views of 720 by 900 at 0.6 make a strip of 1296 by 540.
        PreviewRenderer.SavePng(PreviewSheet.Combine(sheet, 0.6f), Path.Combine(directory, "head_low_views.png"));

        var plain = new PreviewRenderer();
        PreviewRenderer.SavePng(PreviewSheet.Combine(views.Select(v => plain.Render(low.Mesh, PreviewCamera.Front(v.Item2))).ToList(), 0.6f),
            Path.Combine(directory, "head_low_untextured.png"));
        var wire = new PreviewRenderer { Wireframe = true, Width = 900, Height = 900 };
        // One close-up camera for both meshes, so the low and high pictures line up.
        var face = new PreviewCamera(new Vector3(0, 8, 60), 420, 25, 4, 20);
        PreviewRenderer.SavePng(wire.Render(low.Mesh, face), Path.Combine(directory, "head_low_wireframe.png"));
        PreviewRenderer.SavePng(wire.Render(high.Mesh, face), Path.Combine(directory, "head_high_wireframe.png"));

        var close = new PreviewRenderer { Width = 900, Height = 900 };
        PreviewRenderer.SavePng(close.Render(low.Mesh, face, tex), Path.Combine(directory, "head_low_face.png"));
        PreviewRenderer.SavePng(close.Render(high.Mesh, face, tex), Path.Combine(directory, "head_high_face.png"));
        PreviewRenderer.SavePng(PreviewSheet.Combine(views.Select(v => full.Render(high.Mesh, PreviewCamera.Front(v.Item2), tex)).ToList(), 0.6f),
            Path.Combine(directory, "head_high_views.png"));
        File.WriteAllBytes(Path.Combine(directory, "head_albedo_preview.png"), Downsample(albedo, 4).EncodePng());
    }

    /// <summary>
    /// Averages blocks of f by f pixels. Sizes that are not a multiple of f lose the leftover
    /// columns and rows at the far edges.
    /// </summary>
    private static TexturePixels Downsample(TexturePixels src, int f)
    {
        var dst = new TexturePixels(src.Width / f, src.Height / f);
        for (int y = 0; y < dst.Height; y++)
            for (int x = 0; x < dst.Width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < f; dy++)
                    for (int dx = 0; dx < f; dx++)
                    {
                        var c = src.Pixels[(y * f + dy) * src.Width + x * f + dx];
                        r += c.r; g += c.g; b += c.b;
                    }
                int n = f * f;
                // Integer division rounds down: with f = 4, a channel sum of 1000 over 16 pixels
                // gives 62. Alpha is set to opaque whatever the source holds.
                dst.Pixels[y * dst.Width + x] = new Vexel.Engine.Mathematics.Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
            }
        return dst;
    }
}
