/*
 * Checks the generated head texture by colour at known places instead of against a stored image.
 * Most tests take a UV from the fixture's low head mesh, read the texel there and compare red,
 * green and brightness with loose thresholds. The painted atlas is built once and shared, while
 * the seed test generates small textures of its own. The hairline test goes round the atlas and
 * asks the painter directly for colours along a line.
 */
using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Features;
using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Content.Tests.Head;
using Vexel.Content.Textures;

namespace Vexel.Content.Tests.Textures;

[Collection(HeadCollection.Name)]
public sealed class HeadTextureTests(HeadFixture heads)
{
    /// <summary>
    /// Static and lazy, so the 1024-pixel atlas is generated on first use and then reused, although
    /// xUnit creates a new test class instance per test. It is sampled with the UVs of `heads.Low`,
    /// so both heads must share one UV layout.
    /// </summary>
    private static readonly Lazy<TexturePixels> Atlas = new(() => HeadTextureGenerator.Generate(HeadGenerator.Generate(FaceDesign.Female()), 1024));

    private static Vector3 Sample(TexturePixels t, Vector2 uv)
    {
        // Takes the nearest texel without filtering. The clamp matters at the border: u = 1 on a
        // 1024-pixel width gives 1024, which becomes 1023. Row 0 belongs to v = 0, with no
        // vertical flip.
        int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
        var c = t.Pixels[y * t.Width + x];
        return new Vector3(c.r, c.g, c.b) / 255f;
    }

    /// <summary>
    /// The weights add up to 1, so a colour with channels from 0 to 1 gives a luma from 0 to 1.
    /// </summary>
    private static float Luma(Vector3 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;

    private Vector3 AtLandmark(string name)
    {
        var mesh = heads.Low.Mesh;
        return Sample(Atlas.Value, mesh.Uvs[mesh.Landmarks[name]]);
    }

    [Fact]
    public void SameSeedGivesTheSamePixelsAndAnotherSeedDoesNot()
    {
        var a = HeadTextureGenerator.Generate(heads.Low, 256, 7);
        var b = HeadTextureGenerator.Generate(heads.Low, 256, 7);
        var c = HeadTextureGenerator.Generate(heads.Low, 256, 8);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, c.Pixels);
    }

    [Fact]
    public void LipsSitUnderTheLipLandmarksAndTheClosureIsDarker()
    {
        var skin = AtLandmark(LandmarkNames.Glabella);
        foreach (var name in new[] { LandmarkNames.LabraleSuperius, LandmarkNames.LabraleInferius, LandmarkNames.Stomion })
        {
            var lip = AtLandmark(name);
            // Red minus green separates lip from skin: above 0.2 counts as lip here, and below 0.2
            // as skin further down.
            Assert.True(lip.X - lip.Y > 0.2f, $"{name} is not lip coloured: {lip}");
        }
        Assert.True(Luma(AtLandmark(LandmarkNames.Stomion)) < Luma(AtLandmark(LandmarkNames.LabraleInferius)) - 0.1f);
        // The skin just outside the lips is skin again.
        Assert.True(AtLandmark(LandmarkNames.Subnasale).X - AtLandmark(LandmarkNames.Subnasale).Y < 0.2f);
        Assert.True(AtLandmark(LandmarkNames.Sublabiale).X - AtLandmark(LandmarkNames.Sublabiale).Y < 0.2f);
        Assert.True(Luma(skin) > 0.7f, $"forehead skin too dark: {skin}");
    }

    [Fact]
    public void EyeRegionHasPupilIrisAndScleraWhereTheEyeballMapsThem()
    {
        var mesh = heads.Low.Mesh;
        var pupilUv = mesh.Uvs[mesh.Landmarks[LandmarkNames.PupilR]];
        var eye = heads.Low.Design.Eye;
        // The eyeball maps frontal millimetres around the pupil linearly into its region.
        var r = UvAtlas.EyeRegion;
        // The region's width covers twice `CapUvRadius` in millimetres, so an offset of one radius
        // from the centre moves half the region's width in u.
        float perMm = (r.max.X - r.min.X) / (float)(2 * EyeBuilder.CapUvRadius);
        Vector3 At(double mm) => Sample(Atlas.Value, pupilUv + new Vector2((float)(mm * perMm), 0));
        Assert.True(Luma(At(0)) < 0.08f, "pupil");
        // Halfway between the two radii, the sample keeps clear of both the pupil's edge and the
        // iris's rim.
        var iris = At((eye.PupilRadius + eye.IrisRadius) / 2);
        Assert.InRange(Luma(iris), 0.15f, 0.6f);
        Assert.True(iris.X > iris.Z + 0.1f, $"iris is not brown: {iris}");
        Assert.True(Luma(At(eye.IrisRadius + 2.5)) > 0.7f, "sclera");
        // Both eyes share the region: the left pupil maps to the same place.
        Assert.Equal(pupilUv, mesh.Uvs[mesh.Landmarks[LandmarkNames.PupilL]]);
    }

    [Fact]
    public void BrowRegionIsLeftAsPlainSkinForTheEyebrowLayer()
    {
        var model = heads.Low;
        var e = model.Design.Eye;
        // Sample the painted atlas over the brow arch, above the lid margins.
        var mesh = model.Mesh;
        // Picks vertices in a box over one eye: between the inner and outer eye corner in x, 45 to
        // 52 in y, and forward of z = 50. The UV test keeps only those mapped above `SkinBottom`.
        var brow = Enumerable.Range(0, mesh.VertexCount)
            .Where(i => mesh.Uvs[i].Y > UvAtlas.SkinBottom && mesh.Positions[i].Z > 50 && mesh.Positions[i].X > e.Endocanthion.X && mesh.Positions[i].X < e.Exocanthion.X
                && mesh.Positions[i].Y > 45 && mesh.Positions[i].Y < 52).ToList();
        Assert.NotEmpty(brow);
        var tone = new Vector3(SkinPainter.Tone.r, SkinPainter.Tone.g, SkinPainter.Tone.b);
        foreach (var i in brow)
            Assert.True(Vector3.Distance(Sample(Atlas.Value, mesh.Uvs[i]), tone) < 0.12f, $"brow texel at {mesh.Positions[i]} is not plain skin");
    }

    [Fact]
    public void TheHairlineFadesInWithoutAStep()
    {
        var design = heads.Low.Design;
        var painter = new SkinPainter(design, HeadTextureGenerator.DefaultSeed);
        // Up the forehead's midline across the hairline, in half-millimetre steps; the mean over 2 mm irons out the pores.
        var luma = new List<double>();
        for (double y = design.TrichionY - 20; y <= design.TrichionY + 30; y += 0.5)
        {
            // Position changes only in y and the normal stays fixed, so height is the only input
            // that varies along the line.
            var c = painter.Paint(new Vec3(0, y, 80), new Vec3(0, 0, 1), 1);
            luma.Add(Luma(new Vector3(c.r, c.g, c.b)));
        }
        // Four samples at 0.5 mm make a 2 mm window.
        double Mean(int from) => luma.Skip(from).Take(4).Average();
        double steepest = 0;
        // Neighbouring windows lie four samples, or 2 mm, apart, so halving the difference gives
        // the change per millimetre: means of 0.70 and 0.72 give 0.01, under the limit of 0.014.
        // The bound `i + 8` keeps both windows full.
        for (int i = 0; i + 8 <= luma.Count; i++) steepest = Math.Max(steepest, Math.Abs(Mean(i + 4) - Mean(i)) / 2);
        Assert.True(steepest < 0.014, $"the skin changes by {steepest:F4} per mm across the hairline");
    }
}
