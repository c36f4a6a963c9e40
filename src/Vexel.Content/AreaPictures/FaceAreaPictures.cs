using System.Numerics;
using Vexel.Content.Assembly;
using Vexel.Content.Geometry;
using Vexel.Content.Maths;
using Vexel.Content.Rig;
using Vexel.Content.Tables;
using Vexel.Content.Textures;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.AreaPictures;

/// <summary>
/// The region highlight pictures "FaceAreaPNG/&lt;region&gt;" that the head shader lays over the skin while a region is
/// selected: a soft light teal (the view's accent, lightened) in the head's texture space over the skin the region moves, as much as it follows the leader
/// (the rig's own mask of the region: follow rule and skin weights). "FaceAreaPNG/noneTex" is the empty picture.
/// </summary>
public static class FaceAreaPictures
{
    public const int Size = 512;
    public const float Opacity = 0.38f;

    /// <summary>A marker colour, not a skin or makeup colour: white read as powder on the face.</summary>
    private static readonly Vector3 Tint = new(0.36f, 0.74f, 0.77f);
    public const string Folder = "FaceAreaPNG/";
    public const string None = Folder + "noneTex";

    /// <summary>How soft the marker's edge is, in texels: wide enough to round off the steps of the mesh's triangles.</summary>
    public const float EdgeSigma = 4.5f;

    /// <summary>Texels farther apart than this on the head (mm) do not blur into each other, though neighbours in the texture.</summary>
    private const float IslandGap = 12f;

    /// <summary>The picture of each region by resource path (without extension), in the regions' order; then the empty one.</summary>
    public static IReadOnlyList<(string Path, TexturePixels Picture)> Build(FaceRigData rig, UvRaster raster, MeshData mesh)
    {
        if (raster.Size != Size) throw new ArgumentException($"The area pictures are {Size} px.");
        var marked = MarkedParts(mesh);
        var list = new List<(string, TexturePixels)>();
        foreach (var region in FaceRegions.All)
            list.Add((FaceControlTables.AreaTextureOf(region), Paint(FaceRigAreas.Mask(rig, region), raster, marked)));
        list.Add((None, Empty()));
        return list;
    }

    /// <summary>
    /// The parts the marker may lie on: the skin and the ears. The eyeballs move with the eye region too, but a
    /// marker on them tints the irises, and the eye region is about the lids and the skin round them.
    /// </summary>
    public static bool[] MarkedParts(MeshData mesh) =>
        mesh.Parts.Select(p => !p.Name.StartsWith("Eye", StringComparison.Ordinal)).ToArray();

    /// <summary>Fully transparent.</summary>
    public static TexturePixels Empty(int size = 4) => new(size, size);

    /// <summary>
    /// The picture of a per-vertex mask (0 stays, 1 moves with the leader), drawn in the head's texture space on the
    /// marked parts and blurred within each texture island, so its edge is soft and follows no triangle.
    /// </summary>
    public static TexturePixels Paint(float[] mask, UvRaster raster, bool[] markedParts)
    {
        int n = raster.Size;
        var alpha = new float[n * n];
        Parallel.For(0, n, y =>
        {
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!Marked(raster, markedParts, i)) continue;
                alpha[i] = Math.Clamp(raster.Interpolate(mask, i), 0, 1);
            }
        });
        // The mask is linear across each triangle, so its level lines are polylines that zigzag with the mesh; blurred
        // first, they run smooth, and the step after it still fills a small region to its full strength.
        alpha = IslandBlur(alpha, raster, markedParts, EdgeSigma, 1);
        alpha = IslandBlur(alpha, raster, markedParts, EdgeSigma, n);
        for (int i = 0; i < alpha.Length; i++) alpha[i] = (float)Kernels.SmoothStep(0.03, 0.45, alpha[i]);
        var values = new Vector4[n * n];
        // The tint everywhere, so filtering at the edges of the texture's islands never blends in another colour.
        Array.Fill(values, new Vector4(Tint, 0));
        for (int i = 0; i < values.Length; i++)
            if (Marked(raster, markedParts, i)) values[i] = new Vector4(Tint, alpha[i] * Opacity);
        raster.Dilate(values, 2);
        var picture = new TexturePixels(n, n);
        for (int i = 0; i < values.Length; i++)
            picture.Set(i % n, i / n, new Color(values[i].X, values[i].Y, values[i].Z, values[i].W));
        return picture;
    }

    private static bool Marked(UvRaster raster, bool[] markedParts, int i) => raster.Covered(i) && markedParts[raster.Part[i]];

    /// <summary>
    /// One pass of a Gaussian blur along rows (<paramref name="step"/> 1) or columns (the row length) that takes only
    /// texels of the same part lying near on the head, so islands that touch in the texture stay apart.
    /// </summary>
    private static float[] IslandBlur(float[] source, UvRaster raster, bool[] markedParts, float sigma, int step)
    {
        int n = raster.Size, radius = (int)MathF.Ceiling(sigma * 2.5f);
        var kernel = new float[radius + 1];
        for (int k = 0; k <= radius; k++) kernel[k] = MathF.Exp(-k * k / (2 * sigma * sigma));
        var result = new float[source.Length];
        Parallel.For(0, n, line =>
        {
            for (int along = 0; along < n; along++)
            {
                int i = step == 1 ? line * n + along : along * n + line;
                if (!Marked(raster, markedParts, i)) continue;
                var p = raster.Position[i];
                sbyte part = raster.Part[i];
                float sum = 0, weight = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    int at = along + k;
                    if (at < 0 || at >= n) continue;
                    int j = i + k * step;
                    if (raster.Part[j] != part || Vector3.DistanceSquared(raster.Position[j], p) > IslandGap * IslandGap) continue;
                    float w = kernel[Math.Abs(k)];
                    sum += w * source[j];
                    weight += w;
                }
                result[i] = sum / weight;
            }
        });
        return result;
    }
}
