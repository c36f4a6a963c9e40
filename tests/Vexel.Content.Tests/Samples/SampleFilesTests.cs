/*
 * Checks the checked-in sample files themselves: one test regenerates them into a temporary folder
 * and compares bytes, the others decode the pictures and test size, blur and brightness. The
 * picture tests take decoded images from the shared fixture, which caches them. Mean and FarApart
 * reduce whole pixel arrays to one number, so the assertions can use thresholds that leave room
 * for JPEG coding.
 */
using Vexel.Content.Samples;
using Vexel.Engine.Imaging;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Tests.Samples;

[Collection(SamplesCollection.Name)]
public sealed class SampleFilesTests(SamplesFixture samples)
{
    [Fact]
    public void RegeneratingWritesTheCheckedInBytes()
    {
        // The GUID gives each run its own folder, so files left by an aborted run cannot enter the
        // comparison.
        var dir = Path.Combine(Path.GetTempPath(), "vexel-samples-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folders = SampleWriter.Write(dir, samples.Template);
            Assert.Equal(["Model", "Samples/Male01", "Samples/Female02"], folders);
            foreach (var folder in folders)
                foreach (var file in SampleCustomer.Files)
                {
                    var fresh = File.ReadAllBytes(Path.Combine(dir, folder, file));
                    Assert.True(fresh.AsSpan().SequenceEqual(File.ReadAllBytes(SamplesFixture.PathOf(folder, file))),
                        $"{folder}/{file} differs from the checked-in file; run `dotnet run --project src/Vexel.Content -- samples src/Vexel/StreamingAssets`");
                }
        }
        finally
        {
            // Write may throw before the folder exists; deleting a missing folder would then throw
            // too and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(SamplesCollection.Folders), MemberType = typeof(SamplesCollection))]
    public void TexturesAreFullSizeJpegsAndThePostTextureIsTheBlurredHead(string folder)
    {
        var head = samples.Image(folder, SampleCustomer.TextureFile);
        var post = samples.Image(folder, SampleCustomer.PostTextureFile);
        foreach (var file in new[] { SampleCustomer.TextureFile, SampleCustomer.PostTextureFile })
        {
            var bytes = File.ReadAllBytes(SamplesFixture.PathOf(folder, file));
            // FF D8 is the start-of-image marker that opens a JPEG file.
            Assert.True(bytes[0] == 0xFF && bytes[1] == 0xD8, $"{file} is not a JPEG");
        }
        Assert.Equal((SampleTexture.Size, SampleTexture.Size), (head.Width, head.Height));
        Assert.Equal((SampleTexture.Size, SampleTexture.Size), (post.Width, post.Height));

        // The post texture is the head texture blurred: edges (lips, lids, iris) differ from the sharp picture, not
        // from the sharp picture blurred again (beyond what JPEG coding of each adds).
        var source = new Vexel.Content.Textures.TexturePixels(head.Width, head.Height);
        // Blur gets a copy, because head is the fixture's cached image and other tests read it as
        // well.
        head.Pixels.CopyTo(source.Pixels, 0);
        var blurred = SampleTexture.Blur(source).Pixels;
        int fromSharp = FarApart(post.Pixels, head.Pixels), fromBlurred = FarApart(post.Pixels, blurred);
        Assert.True(fromSharp > 2000, $"only {fromSharp} texels changed by the blur");
        // With 5000 texels changed from the sharp head, at most 99 may differ from the re-blurred
        // one, since 100 * 50 is no longer below 5000.
        Assert.True(fromBlurred * 50 < fromSharp, $"{fromBlurred} texels differ from the re-blurred head, {fromSharp} from the head");
    }

    [Fact]
    public void EachCustomerHasItsOwnSkin()
    {
        var a = samples.Image("Model", SampleCustomer.TextureFile).Pixels;
        var b = samples.Image("Samples/Male01", SampleCustomer.TextureFile).Pixels;
        var c = samples.Image("Samples/Female02", SampleCustomer.TextureFile).Pixels;
        Assert.True(Mean(a) - Mean(b) > 10, $"{Mean(a):F1} against {Mean(b):F1}");
        Assert.True(Mean(a) - Mean(c) > 4, $"{Mean(a):F1} against {Mean(c):F1}");
    }

    private static double Mean(Color32[] p)
    {
        double s = 0;
        foreach (var c in p) s += c.r + c.g + c.b;
        // Average over texels and three channels, on the 0 to 255 scale: a single texel (30, 60,
        // 90) gives 180 / 3 = 60.
        return s / (3.0 * p.Length);
    }

    /// <summary>Texels whose colours differ by more than 16 in some channel.</summary>
    private static int FarApart(Color32[] a, Color32[] b)
    {
        int n = 0;
        // Runs over the length of a, so b must be at least as long; the caller has asserted equal
        // picture sizes first.
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].r - b[i].r) > 16 || Math.Abs(a[i].g - b[i].g) > 16 || Math.Abs(a[i].b - b[i].b) > 16) n++;
        return n;
    }
}
