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
/// selected: soft white in the head's texture space over the skin the region's bones move (its leader and the bones
/// it drives, both sides for a mirrored region), as much as their skin weights there. "FaceAreaPNG/noneTex" is the
/// empty picture.
/// </summary>
public static class FaceAreaPictures
{
    public const int Size = 512;
    public const float Opacity = 0.42f;
    public const string Folder = "FaceAreaPNG/";
    public const string None = Folder + "noneTex";

    /// <summary>The picture of each region by resource path (without extension), in the regions' order; then the empty one.</summary>
    public static IReadOnlyList<(string Path, TexturePixels Picture)> Build(FaceRigData rig, UvRaster raster)
    {
        if (raster.Size != Size) throw new ArgumentException($"The area pictures are {Size} px.");
        var list = new List<(string, TexturePixels)>();
        foreach (var region in FaceRegions.All)
            list.Add((FaceControlTables.AreaTextureOf(region), Paint(Share(rig, Bones(rig, region)), raster)));
        list.Add((None, Empty()));
        return list;
    }

    /// <summary>Fully transparent.</summary>
    public static TexturePixels Empty(int size = 4) => new(size, size);

    /// <summary>The region's bones: its leader and the bones it drives, with their mirrors for a mirrored region.</summary>
    public static List<string> Bones(FaceRigData rig, FaceRegion region)
    {
        var names = new List<string>();
        foreach (var name in region.Follow.Prepend(region.Leader))
        {
            if (rig.Has(name) && !names.Contains(name)) names.Add(name);
            var m = FaceBoneNames.Mirror(name);
            if (region.Mirrored && rig.Has(m) && !names.Contains(m)) names.Add(m);
        }
        return names;
    }

    /// <summary>
    /// How much of each head vertex the region's bones move: the sum of their skin weights, so the picture covers
    /// exactly the skin the region reshapes, with the weights' own smooth falloff.
    /// </summary>
    public static float[] Share(FaceRigData rig, IReadOnlyList<string> bones)
    {
        var slots = bones.Select(b => rig.SkinBones.ToList().IndexOf(b)).Where(i => i >= 0).ToHashSet();
        var share = new float[rig.Weights.Length];
        for (int v = 0; v < share.Length; v++)
        {
            var w = rig.Weights[v];
            float s = 0;
            if (slots.Contains(w.boneIndex0)) s += w.weight0;
            if (slots.Contains(w.boneIndex1)) s += w.weight1;
            if (slots.Contains(w.boneIndex2)) s += w.weight2;
            if (slots.Contains(w.boneIndex3)) s += w.weight3;
            share[v] = s;
        }
        return share;
    }

    public static TexturePixels Paint(float[] share, UvRaster raster)
    {
        int n = raster.Size;
        var values = new Vector4[n * n];
        // White everywhere, so filtering at the edges of the texture's islands never darkens.
        Array.Fill(values, new Vector4(1, 1, 1, 0));
        Parallel.For(0, n, y =>
        {
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!raster.Covered(i)) continue;
                double v = Kernels.SmoothStep(0.04, 0.55, raster.Interpolate(share, i));
                values[i] = new Vector4(1, 1, 1, (float)v * Opacity);
            }
        });
        raster.Dilate(values, 2);
        var picture = new TexturePixels(n, n);
        for (int i = 0; i < values.Length; i++)
            picture.Set(i % n, i / n, new Color(values[i].X, values[i].Y, values[i].Z, values[i].W));
        return picture;
    }
}
