using System.Numerics;
using Vexel.Content.Assembly;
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

    /// <summary>The picture of each region by resource path (without extension), in the regions' order; then the empty one.</summary>
    public static IReadOnlyList<(string Path, TexturePixels Picture)> Build(FaceRigData rig, UvRaster raster)
    {
        if (raster.Size != Size) throw new ArgumentException($"The area pictures are {Size} px.");
        var list = new List<(string, TexturePixels)>();
        foreach (var region in FaceRegions.All)
            list.Add((FaceControlTables.AreaTextureOf(region), Paint(FaceRigAreas.Mask(rig, region), raster)));
        list.Add((None, Empty()));
        return list;
    }

    /// <summary>Fully transparent.</summary>
    public static TexturePixels Empty(int size = 4) => new(size, size);

    /// <summary>The picture of a per-vertex mask (0 stays, 1 moves with the leader), drawn in the head's texture space.</summary>
    public static TexturePixels Paint(float[] mask, UvRaster raster)
    {
        int n = raster.Size;
        var values = new Vector4[n * n];
        // The tint everywhere, so filtering at the edges of the texture's islands never blends in another colour.
        Array.Fill(values, new Vector4(Tint, 0));
        Parallel.For(0, n, y =>
        {
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!raster.Covered(i)) continue;
                double v = Kernels.SmoothStep(0.03, 0.5, raster.Interpolate(mask, i));
                values[i] = new Vector4(Tint, (float)v * Opacity);
            }
        });
        raster.Dilate(values, 2);
        var picture = new TexturePixels(n, n);
        for (int i = 0; i < values.Length; i++)
            picture.Set(i % n, i / n, new Color(values[i].X, values[i].Y, values[i].Z, values[i].W));
        return picture;
    }
}
