using System.Numerics;
using System.Text.Json;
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
        // Forehead skin, which no sample reshapes, so both pictures carry the same baked light there: the ratio of
        // their colours is the ratio of the skin tones.
        Vector3 sample = Vector3.Zero, shipped = Vector3.Zero;
        int n = 0;
        var skin = mesh.FindPart("Skin")!.Value;
        var used = new HashSet<int>();
        for (int k = 3 * skin.FirstTriangle; k < 3 * (skin.FirstTriangle + skin.TriangleCount); k++)
        {
            int i = mesh.Triangles[k];
            var p = mesh.Positions[i];
            if (!used.Add(i) || Math.Abs(p.X) > 30 || p.Y < 66 || p.Y > 95 || p.Z < 40) continue;
            sample += Texel(image.Pixels, image.Width, mesh.Uvs[i]);
            shipped += Texel(template.Pixels, template.Width, mesh.Uvs[i]);
            n++;
        }
        Assert.True(n > 50, $"only {n} forehead vertices");
        var tone = SkinPainter.Tone;
        var measured = (sample / shipped - Vector3.One) * new Vector3(tone.r, tone.g, tone.b) * 255;
        var rgb = result.info.calcRet.data.rgb_offset;
        Assert.Equal(rgb.r, measured.X, 2.0);
        Assert.Equal(rgb.g, measured.Y, 2.0);
        Assert.Equal(rgb.b, measured.Z, 2.0);
    }

    private static Vector3 Texel(Engine.Mathematics.Color32[] pixels, int size, Vector2 uv)
    {
        int x = Math.Clamp((int)(uv.X * size), 0, size - 1), y = Math.Clamp((int)(uv.Y * size), 0, size - 1);
        var c = pixels[y * size + x];
        return new Vector3(c.r, c.g, c.b);
    }

    private static CalculateResultDataJson ModelResult(string folder) =>
        JsonRecord.FromJson<CalculateResultDataJson>(ReplyCleanup.FormatStr(File.ReadAllText(SamplesFixture.PathOf(folder, SampleCustomer.ReplyFile))));
}
