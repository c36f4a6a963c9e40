using System.Numerics;
using System.Text.Json;
using Vexel.Content.Assembly;
using Vexel.Content.Samples;
using Vexel.Content.Textures;
using Vexel.Engine.Json;
using Vexel.Model.Records;
using Vexel.Service;

namespace Vexel.Content.Tests.Samples;

[Collection(SamplesCollection.Name)]
public sealed class SampleReplyTests(SamplesFixture samples)
{
    [Theory]
    [MemberData(nameof(SamplesCollection.Folders), MemberType = typeof(SamplesCollection))]
    public void ReplyCarriesTheResultAsEscapedTextAndCleansIntoTheCustomersOffsets(string folder)
    {
        var text = File.ReadAllText(SamplesFixture.PathOf(folder, SampleCustomer.ReplyFile));
        using (var raw = JsonDocument.Parse(text))
        {
            Assert.Equal(0, raw.RootElement.GetProperty("ret").GetInt32());
            Assert.Equal("操作成功", raw.RootElement.GetProperty("retMsg").GetString());
            Assert.Equal(JsonValueKind.String, raw.RootElement.GetProperty("info").ValueKind);
        }
        Assert.Contains("\"info\":\"{\\\"meshFile\\\":", text);

        var result = JsonRecord.FromJson<CalculateResultDataJson>(ReplyCleanup.FormatStr(text));
        var tone = samples.Customer(folder).SkinTone;
        var rgb = result.info.calcRet.data.rgb_offset;
        var hsv = result.info.calcRet.data.hsv_offset;
        var expectedRgb = SampleReply.RgbOffset(tone);
        var expectedHsv = SampleReply.HsvOffset(tone);
        Assert.Equal((expectedRgb.r, expectedRgb.g, expectedRgb.b), (rgb.r, rgb.g, rgb.b));
        Assert.Equal((expectedHsv.h, expectedHsv.s, expectedHsv.v), (hsv.h, hsv.s, hsv.v));
        Assert.Equal("", result.info.calcRet.error);
        Assert.Equal((SampleCustomer.MeshFile, SampleCustomer.TextureFile, SampleCustomer.PostTextureFile),
            (result.info.meshFile, result.info.TextureFile, result.info.PostTexturePath));
        // A real offset: some channel differs from the template by at least a few units, none beyond the range.
        Assert.InRange(Math.Max(Math.Abs(rgb.r), Math.Max(Math.Abs(rgb.g), Math.Abs(rgb.b))), 4f, 255f);
    }

    [Theory]
    // Template tone (0.93, 0.79, 0.69): hue 25 degrees, saturation 0.24 / 0.93, value 0.93.
    [InlineData(0.95f, 0.81f, 0.72f, 5.1f, 5.1f, 7.7f, -0.8f, -4.1f, 5.1f)]
    // Hue 345 degrees lies 40 degrees below the template's, not 320 above: half degrees -20.
    [InlineData(0.93f, 0.69f, 0.75f, 0f, -25.5f, 15.3f, -20f, 0f, 0f)]
    public void OffsetsAreTheToneDifferenceInBothColourModels(float r, float g, float b, float dr, float dg, float db, float dh, float ds, float dv)
    {
        var tone = new Engine.Mathematics.Color(r, g, b);
        var rgb = SampleReply.RgbOffset(tone);
        var hsv = SampleReply.HsvOffset(tone);
        Assert.Equal((dr, dg, db), (rgb.r, rgb.g, rgb.b));
        Assert.Equal((dh, ds, dv), (hsv.h, hsv.s, hsv.v));
    }

    [Theory]
    [MemberData(nameof(SamplesCollection.Folders), MemberType = typeof(SamplesCollection))]
    public void TextureSkinDiffersFromTheTemplatesByTheReportedOffset(string folder)
    {
        var result = ModelResult(folder);
        var image = samples.Image(folder, SampleCustomer.TextureFile);
        var template = samples.TemplateHeadTexture;
        var mesh = samples.Template.Mesh;
        // The whole forehead, texel by texel (a small patch is at the mercy of the skin noise). A sample's picture
        // carries a light baked over the customer's own face and the template's picture is unlit, so the template's
        // texels are lit the same way first: the ratio of the colours is then the ratio of the skin tones.
        Assert.Equal(template.Width, image.Width);
        var raster = UvRaster.Draw(SampleMesh.Face(samples.Template, samples.Customer(folder)), template.Width);
        int skin = mesh.Parts.FindIndex(p => p.Name == "Skin");
        Vector3 sample = Vector3.Zero, shipped = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < raster.Part.Length; i++)
        {
            var p = raster.Position[i];
            if (!raster.Covered(i) || raster.Part[i] != skin || Math.Abs(p.X) > 60 || p.Y < 50 || p.Y > 110 || p.Z < 20) continue;
            sample += Colour(image.Pixels[i]);
            shipped += Colour(template.Pixels[i]) * HeadTextureBake.LightAt(raster.Normal[i]);
            n++;
        }
        Assert.True(n > 1000, $"only {n} forehead texels");
        var tone = SkinPainter.Tone;
        var measured = (sample / shipped - Vector3.One) * new Vector3(tone.r, tone.g, tone.b) * 255;
        var rgb = result.info.calcRet.data.rgb_offset;
        Assert.Equal(rgb.r, measured.X, 2.0);
        Assert.Equal(rgb.g, measured.Y, 2.0);
        Assert.Equal(rgb.b, measured.Z, 2.0);
    }

    private static Vector3 Colour(Engine.Mathematics.Color32 c) => new(c.r, c.g, c.b);

    private static CalculateResultDataJson ModelResult(string folder) =>
        JsonRecord.FromJson<CalculateResultDataJson>(ReplyCleanup.FormatStr(File.ReadAllText(SamplesFixture.PathOf(folder, SampleCustomer.ReplyFile))));
}
