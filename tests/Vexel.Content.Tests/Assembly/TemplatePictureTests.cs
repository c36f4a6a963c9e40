/*
 * Checks the generated pictures by sampling their pixels where chosen points of the head fall. A
 * bone or landmark is turned into a mesh vertex, the vertex into texture coordinates, and Alpha
 * reads the picture there; the makeup and region tests take this path. Other tests scan pictures
 * more widely: for emptiness, for blur, for colour over the eyeballs and for stray patches. The
 * content comes from the shared fixture, which builds it on first use, so the tests only read it.
 */
using System.Numerics;
using SkiaSharp;
using Vexel.Content.AreaPictures;
using Vexel.Content.Assembly;
using Vexel.Content.Tables;
using Vexel.Scene;

namespace Vexel.Content.Tests.Assembly;

/// <summary>The pictures laid on the head land on the features they are for.</summary>
[Collection(TemplateContentCollection.Name)]
public sealed class TemplatePictureTests(TemplateContentFixture f)
{
    /// <summary>Alpha (0..1) of a PNG at texture coordinates uv (v = 0 at the bottom).</summary>
    private static float Alpha(byte[] png, Vector2 uv)
    {
        using var bmp = SKBitmap.Decode(png);
        int x = Math.Clamp((int)(uv.X * bmp.Width), 0, bmp.Width - 1);
        // Bitmap rows count from the top, so v is flipped. At height 2048, v = 0 gives row 2047,
        // and v = 1 gives -1, which the clamp brings back to row 0.
        int y = Math.Clamp(bmp.Height - 1 - (int)(uv.Y * bmp.Height), 0, bmp.Height - 1);
        return bmp.GetPixel(x, y).Alpha / 255f;
    }

    /// <summary>The skin vertex nearest a point (bones sit a little under the skin).</summary>
    private int SkinVertexNear(Vector3 p)
    {
        var mesh = f.Content.Head.Mesh;
        var skin = mesh.FindPart("Skin")!.Value;
        int best = -1;
        float bestD = float.MaxValue;
        for (int t = skin.FirstTriangle; t < skin.FirstTriangle + skin.TriangleCount; t++)
            for (int k = 0; k < 3; k++)
            {
                // Triangles holds three vertex indices per triangle, so triangle t starts at 3 *
                // t. A vertex shared by several triangles is met again, which is harmless: the
                // strict comparison keeps the first of equal distances.
                int v = mesh.Triangles[3 * t + k];
                float d = Vector3.DistanceSquared(mesh.Positions[v], p);
                if (d < bestD) { bestD = d; best = v; }
            }
        return best;
    }

    private Vector2 UvNearBone(string bone) => f.Content.Head.Mesh.Uvs[SkinVertexNear(f.Content.Rig.Bone(bone).HeadPosition)];

    private Vector2 UvOfLandmark(string landmark) => f.Content.Head.Mesh.Uvs[f.Content.Head.Mesh.Landmarks[landmark]];

    /// <summary>
    /// The false rows matter as much as the true ones: they name neighbouring features, so a
    /// picture that is too large or shifted fails as well.
    /// </summary>
    public static TheoryData<string, string, bool> MakeupSpots => new()
    {
        // picture, where ("bone:", "landmark:" or "between:" two landmarks), painted there
        { "MakeUp_Lip_01", "between:labrale_superius:stomion", true },
        { "MakeUp_Lip_01", "between:labrale_inferius:stomion", true },
        { "MakeUp_Lip_01", "landmark:pronasale", false },
        { "MakeUp_Lip_01", "landmark:pogonion", false },
        { "MakeUp_EyeBrow_01", "bone:face_brow_Rt_joint2", true },
        { "MakeUp_EyeBrow_01", "bone:face_brow_Lf_joint2", true },
        { "MakeUp_EyeBrow_01", "bone:face_eyelid_up_Rt_joint2", false },
        { "MakeUp_EyeBrow_01", "bone:face_forehead_Rt_joint2", false },
        { "MakeUp_EyeShadow_01", "bone:face_eyeshadow_RT_joint1", true },
        { "MakeUp_EyeShadow_01", "bone:face_eyeshadow_Lf_joint1", true },
        { "MakeUp_EyeShadow_01", "bone:face_eyelid_dn_Rt_joint2", false },
        { "MakeUp_EyeShadow_01", "bone:face_apple_Rt_joint1", false },
    };

    [Theory, MemberData(nameof(MakeupSpots))]
    public void MakeupPicturesLieOverTheirFeatures(string picture, string where, bool painted)
    {
        // The fixture's lookup throws unless exactly one generated file has this path, so a
        // missing picture fails here.
        var png = f.File(TemplateModel.MakeupFolder + picture + ".png");
        var parts = where.Split(':');
        // "between:labrale_superius:stomion" splits into three parts, and the last arm averages
        // the two landmark positions. That midpoint need not be a vertex, so it is snapped to the
        // nearest skin vertex to get texture coordinates.
        var uv = parts[0] switch
        {
            "bone" => UvNearBone(parts[1]),
            "landmark" => UvOfLandmark(parts[1]),
            // The labrales are the lips' borders; the middle of a lip lies between one and the stomion.
            _ => f.Content.Head.Mesh.Uvs[SkinVertexNear((f.Content.Head.Mesh.Landmark(parts[1]) + f.Content.Head.Mesh.Landmark(parts[2])) / 2)],
        };
        float a = Alpha(png, uv);
        // The two limits leave a gap, so a faint value fails either way. In byte terms a painted
        // spot needs at least 64 of 255 and a clear one at most 5.
        if (painted) Assert.True(a > 0.25f, $"{picture} at {where}: alpha {a}");
        else Assert.True(a < 0.02f, $"{picture} at {where}: alpha {a}");
    }

    public static TheoryData<string> Regions => new(FaceRegions.All.Select(r => r.Key));

    [Theory, MemberData(nameof(Regions))]
    public void RegionPicturesLightTheirRegionAndNothingFarAway(string key)
    {
        var region = FaceRegions.All.Single(r => r.Key == key);
        var png = f.File(FaceControlTables.AreaTextureOf(region) + ".png");
        var rig = f.Content.Rig;
        var leader = rig.Bone(region.Leader).HeadPosition;
        // A mirrored region has one picture for both sides of the face, so it is sampled over the
        // leader bone and over its mirror bone.
        var sides = region.Mirrored ? new[] { region.Leader, Vexel.Content.Rig.FaceBoneNames.Mirror(region.Leader) } : new[] { region.Leader };
        foreach (var bone in sides)
        {
            float a = Alpha(png, UvNearBone(bone));
            // The limit scales with the opacity the pictures are drawn with, so changing that
            // constant does not break the test.
            Assert.True(a > 0.5f * FaceAreaPictures.Opacity, $"{key}: alpha {a} over {bone}");
        }
        // The skin vertex farthest from the leader (on the far side of the head) stays clear.
        var mesh = f.Content.Head.Mesh;
        var skin = mesh.FindPart("Skin")!.Value;
        // Only the first corner of each skin triangle is a candidate, which is enough to reach a
        // point far from the leader.
        var far = Enumerable.Range(skin.FirstTriangle, skin.TriangleCount).Select(t => mesh.Triangles[3 * t])
            .MaxBy(v => Vector3.DistanceSquared(mesh.Positions[v], leader));
        // Exact equality works here because an alpha byte of 0 divided by 255 is exactly 0.
        Assert.Equal(0f, Alpha(png, mesh.Uvs[far]));
    }

    [Theory]
    [InlineData("Makeup/GO_noneTex.png")]
    [InlineData("FaceAreaPNG/noneTex.png")]
    public void TheEmptyPicturesAreFullyTransparent(string path)
    {
        using var bmp = SKBitmap.Decode(f.File(path));
        Assert.NotNull(bmp);
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++) Assert.Equal(0, bmp.GetPixel(x, y).Alpha);
    }

    [Fact]
    public void EveryRegionTheControlMapNamesHasItsPicture()
    {
        var paths = f.Content.Files.Select(x => x.Path).ToHashSet();
        // The empty picture is appended so that its file is required along with the regions' own.
        foreach (var texture in FaceControlTables.AreaTextures.Append(FaceControlTables.NoneArea))
            Assert.Contains(texture + ".png", paths);
    }

    [Fact]
    public void ThePostPictureIsABlurredCopyOfTheHeadPicture()
    {
        using var head = SKBitmap.Decode(f.File(TemplateModel.HeadTexturePath + ".jpg"));
        using var post = SKBitmap.Decode(f.File(TemplateModel.HeadPostTexturePath + ".jpg"));
        Assert.Equal(2048, head.Width);
        Assert.Equal(head.Width, post.Width);
        Assert.Equal(head.Height, post.Height);
        // Same picture (mean colours agree), less detail (smaller neighbour differences).
        double meanHead = 0, meanPost = 0, edgesHead = 0, edgesPost = 0;
        // Every fourth row and column is sampled to limit the work, in the red channel only. x
        // stops one short of the width because each sample also reads its right-hand neighbour.
        // Reading both pictures at the same coordinates relies on the size checks above.
        for (int y = 0; y < head.Height; y += 4)
            for (int x = 0; x < head.Width - 1; x += 4)
            {
                meanHead += head.GetPixel(x, y).Red;
                meanPost += post.GetPixel(x, y).Red;
                edgesHead += Math.Abs(head.GetPixel(x, y).Red - head.GetPixel(x + 1, y).Red);
                edgesPost += Math.Abs(post.GetPixel(x, y).Red - post.GetPixel(x + 1, y).Red);
            }
        // Both sums cover the same number of samples, so their ratio equals the ratio of the means
        // without dividing by the count.
        Assert.InRange(meanPost / meanHead, 0.98, 1.02);
        Assert.True(edgesPost < 0.7 * edgesHead, $"post {edgesPost} against head {edgesHead}");
    }

    [Fact]
    public void RegionPicturesLeaveTheEyeballsClear()
    {
        var mesh = f.Content.Head.Mesh;
        var raster = UvRaster.Draw(mesh, FaceAreaPictures.Size);
        // The raster stores a part's index in the mesh for each texel, so the eye parts are
        // collected by index, cast to the raster's element type.
        var eyes = mesh.Parts.Select((p, k) => (p, k)).Where(x => x.p.Name.StartsWith("Eye", StringComparison.Ordinal)).Select(x => (sbyte)x.k).ToHashSet();
        var eyeTexels = Enumerable.Range(0, raster.Part.Length).Where(i => eyes.Contains(raster.Part[i])).ToList();
        // Without this check, an empty list would let the loop below pass without testing
        // anything.
        Assert.NotEmpty(eyeTexels);
        foreach (var region in FaceRegions.All)
        {
            using var bmp = SKBitmap.Decode(f.File(FaceControlTables.AreaTextureOf(region) + ".png"));
            // Raster index i runs row by row from the bottom, while the bitmap starts at the top.
            // At width 1000, i = 1002 is x 2 in the second row from the bottom. This needs the
            // picture to be as wide as the raster.
            int lit = eyeTexels.Count(i => bmp.GetPixel(i % bmp.Width, bmp.Height - 1 - i / bmp.Width).Alpha > 0);
            Assert.True(lit == 0, $"{region.Key} marks {lit} eyeball texels");
        }
    }

    [Fact]
    public void TheBrowPictureIsTwoBrowsWithNoStraySpecks()
    {
        using var bmp = SKBitmap.Decode(f.File(TemplateModel.MakeupFolder + TemplateModel.DefaultEyebrowTexture + ".png"));
        int w = bmp.Width, h = bmp.Height;
        // Everything visibly coloured must hang together as one patch per brow: a speck is a patch of its own.
        const byte visible = 16;
        // Zero means not yet visited; patches are numbered from 1 so that no id collides with it.
        var label = new int[w * h];
        var patches = new List<(int Size, double MeanX)>();
        for (int start = 0; start < w * h; start++)
        {
            if (label[start] != 0 || bmp.GetPixel(start % w, start / w).Alpha < visible) continue;
            int id = patches.Count + 1, size = 0;
            double sumX = 0;
            // A flood fill with its own stack, since recursion over a large patch could exhaust
            // the call stack.
            var stack = new Stack<int>();
            stack.Push(start);
            label[start] = id;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int x = i % w, y = i / w;
                size++;
                sumX += x;
                // Diagonal neighbours too: a slanting hair's tip touches the rest of it only at a corner.
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    int j = ny * w + nx;
                    if (label[j] != 0 || bmp.GetPixel(nx, ny).Alpha < visible) continue;
                    // Labelled when pushed, not when popped, so no pixel enters the stack twice
                    // and the size stays exact.
                    label[j] = id;
                    stack.Push(j);
                }
            }
            patches.Add((size, sumX / size));
        }
        Assert.True(patches.Count == 2, $"{patches.Count} patches: {string.Join(", ", patches.Select(p => $"{p.Size} px at x {p.MeanX:F0}"))}");
        // With exactly two patches, one mean in the left half puts the other brow at or beyond the
        // middle.
        Assert.Single(patches, p => p.MeanX < w / 2);
    }
}
