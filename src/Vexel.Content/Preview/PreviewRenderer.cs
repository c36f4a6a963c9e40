/*
 * Draws a mesh into a bitmap on the CPU. Render projects all vertices once, drops triangles that
 * face away or come too near the eye, and hands the rest to RasterTriangle, which fills colour and
 * depth buffers of twice the output size. Each two by two block of samples then becomes one output
 * pixel. The buffers belong to a single call, and the renderer itself holds only its settings.
 * SavePng is a separate step for writing the result.
 */
using System.Numerics;
using SkiaSharp;
using Vexel.Content.Geometry;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Preview;

/// <summary>Texture for the preview: rows bottom-up (v = 0 is row 0), as the engine's textures.</summary>
public sealed record PreviewTexture(int Width, int Height, Color32[] Pixels)
{
    public Vector3 SampleBilinear(Vector2 uv)
    {
        // Texel centres lie at half positions, hence the shift: with Width 4, u = 0.5 gives x =
        // 1.5, an even mix of texels 1 and 2.
        float x = uv.X * Width - 0.5f, y = uv.Y * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Vector3 P(int px, int py)
        {
            // Clamping repeats the border texels, so coordinates outside 0 to 1 do not wrap round.
            var c = Pixels[Math.Clamp(py, 0, Height - 1) * Width + Math.Clamp(px, 0, Width - 1)];
            return new Vector3(c.r, c.g, c.b) / 255f;
        }
        return Vector3.Lerp(Vector3.Lerp(P(x0, y0), P(x0 + 1, y0), fx), Vector3.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx), fy);
    }
}

/// <summary>
/// Small CPU rasteriser for looking at generated meshes: perspective, z-buffer, back-face culling
/// by the clockwise-front rule, smooth normals, Lambert shading from a key and a fill light, and
/// an optional texture. Renders at twice the size and averages down for smooth edges.
/// </summary>
public sealed class PreviewRenderer
{
    public int Width { get; init; } = 720;
    public int Height { get; init; } = 900;
    public bool Wireframe { get; init; }
    public Vector3 BaseColor { get; init; } = new(0.86f, 0.74f, 0.66f);
    public Vector3 Background { get; init; } = new(0.93f, 0.94f, 0.96f);
    public bool ShowBackFaces { get; init; }

    public SKBitmap Render(MeshData mesh, PreviewCamera camera, PreviewTexture? texture = null)
    {
        int w = Width * 2, h = Height * 2;
        var color = new Vector3[w * h];
        var depth = new float[w * h];
        Array.Fill(color, Background);
        Array.Fill(depth, float.PositiveInfinity);

        var eye = camera.Position;
        Vector3 f = camera.Forward, r = camera.Right, u = camera.Up;
        // Dividing by 360 converts to radians and halves the angle in one go. The field of view is
        // vertical, because the focal length comes from the height.
        float focal = h * 0.5f / MathF.Tan(camera.FovDegrees * MathF.PI / 360);
        // The lights are built from the camera's axes, so they turn with the view and every yaw is
        // lit alike.
        var lightKey = Vector3.Normalize(-f * 0.8f + r * -0.45f + u * 0.55f);
        var lightFill = Vector3.Normalize(-f * 0.6f + r * 0.7f + u * -0.1f);

        int n = mesh.VertexCount;
        var sx = new float[n];
        var sy = new float[n];
        var sz = new float[n];
        for (int i = 0; i < n; i++)
        {
            var d = mesh.Positions[i] - eye;
            float z = Vector3.Dot(d, f);
            sz[i] = z;
            sx[i] = w * 0.5f + Vector3.Dot(d, r) / z * focal;
            // Subtracted because rows count downwards while the camera's up axis points up.
            sy[i] = h * 0.5f - Vector3.Dot(d, u) / z * focal;
        }

        var tris = mesh.Triangles;
        for (int t = 0; t < tris.Count; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var pa = mesh.Positions[a];
            var fn = Vector3.Cross(mesh.Positions[b] - pa, mesh.Positions[c] - pa);
            // The face normal follows from the corner order, and the face is seen from the front
            // only if that normal points towards the eye.
            bool back = Vector3.Dot(fn, eye - pa) <= 0;
            if (back && !ShowBackFaces) continue;
            // One corner at depth 1 or less drops the whole triangle, as there is no clipping.
            // This also discards corners at or behind the eye, whose projected positions mean
            // nothing.
            if (sz[a] <= 1 || sz[b] <= 1 || sz[c] <= 1) continue;
            RasterTriangle(mesh, texture, a, b, c, sx, sy, sz, w, h, color, depth, lightKey, lightFill, back);
        }

        var bmp = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var sum = color[2 * y * w + 2 * x] + color[2 * y * w + 2 * x + 1] + color[(2 * y + 1) * w + 2 * x] + color[(2 * y + 1) * w + 2 * x + 1];
                // The added half turns the truncating byte cast into rounding. Full white becomes
                // 255.5 and still casts to 255.
                sum = Vector3.Clamp(sum * 0.25f, Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
                bmp.SetPixel(x, y, new SKColor((byte)sum.X, (byte)sum.Y, (byte)sum.Z));
            }
        return bmp;
    }

    private void RasterTriangle(MeshData mesh, PreviewTexture? texture, int a, int b, int c,
        float[] sx, float[] sy, float[] sz, int w, int h, Vector3[] color, float[] depth, Vector3 lightKey, Vector3 lightFill, bool back)
    {
        float x0 = sx[a], y0 = sy[a], x1 = sx[b], y1 = sy[b], x2 = sx[c], y2 = sy[c];
        // Twice the signed screen area. Dividing by it makes the weights positive inside the
        // triangle for either winding, so back faces fill too; slivers are skipped to avoid
        // dividing by almost nothing.
        float area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
        if (MathF.Abs(area) < 1e-6f) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, MathF.Min(x1, x2))));
        int maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(x0, MathF.Max(x1, x2))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, MathF.Min(y1, y2))));
        int maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(y0, MathF.Max(y1, y2))));
        float iza = 1 / sz[a], izb = 1 / sz[b], izc = 1 / sz[c];
        Vector3 na = mesh.Normals[a], nb = mesh.Normals[b], nc = mesh.Normals[c];
        // The UVs are read even without a texture, so a mesh needs a UV and a normal for each
        // vertex used.
        Vector2 ua = mesh.Uvs[a], ub = mesh.Uvs[b], uc = mesh.Uvs[c];
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = ((x1 - px) * (y2 - py) - (x2 - px) * (y1 - py)) / area;
                float w1 = ((x2 - px) * (y0 - py) - (x0 - px) * (y2 - py)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Across the screen 1/z varies linearly and z does not. Halfway between depths 100
                // and 300, iz is 0.00667 and z is 150, not 200; the weights below then become 0.75
                // and 0.25 in favour of the nearer corner.
                float iz = w0 * iza + w1 * izb + w2 * izc;
                float z = 1 / iz;
                int idx = y * w + x;
                // At equal depth the triangle drawn first keeps the pixel.
                if (z >= depth[idx]) continue;
                depth[idx] = z;
                float pa = w0 * iza * z, pb = w1 * izb * z, pc = w2 * izc * z;
                var nrm = Vector3.Normalize(na * pa + nb * pb + nc * pc);
                var albedo = texture is null ? BaseColor : texture.SampleBilinear(ua * pa + ub * pb + uc * pc);
                float diff = 0.3f + 0.62f * MathF.Max(0, Vector3.Dot(nrm, lightKey)) + 0.28f * MathF.Max(0, Vector3.Dot(nrm, lightFill));
                var col = albedo * diff;
                // A weight times the doubled area is the distance to one side times that side's
                // length. Dividing by the longest side gives the true distance for that side only,
                // so lines along shorter sides come out wider. The limit is in supersampled
                // pixels.
                if (Wireframe && MathF.Min(w0, MathF.Min(w1, w2)) * MathF.Abs(area) / MathF.Max(MathF.Max(Dist(x0, y0, x1, y1), Dist(x1, y1, x2, y2)), Dist(x2, y2, x0, y0)) < 0.9f)
                    col *= 0.55f;
                // Back faces only show when asked for, in green, to find holes while modelling.
                color[idx] = back ? new Vector3(0, 0.8f, 0) : col;
            }
        }
    }

    private static float Dist(float ax, float ay, float bx, float by) => MathF.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));

    /// <summary>
    /// Replaces an existing file, but the folder must already exist. The bitmap is left for the
    /// caller to dispose.
    /// </summary>
    public static void SavePng(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }
}
