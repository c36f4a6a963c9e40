/*
 * Checks that ImageCodec and the Texture2D encoding methods agree on pixel values, row order,
 * format and failure behaviour. Files from TestImages are built byte by byte, so decoding is
 * tested without relying on the encoder; the other tests encode a texture and decode the result.
 * PNG results are compared exactly and JPEG results within a tolerance. Image files store the top
 * row first while textures count y from the bottom, so many expectations depend on that flip.
 * Random textures use fixed seeds, which keeps failures repeatable.
 */
using Vexel.Engine.Imaging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;

namespace Vexel.Engine.Tests.Imaging;

public class ImageCodecTests
{
    private static readonly Color32 R = new(255, 0, 0, 255), G = new(0, 255, 0, 255), B = new(0, 0, 255, 255), W = new(255, 255, 255, 255);

    [Fact]
    public void Decode_HandWrittenPng_PutsTheTopRowAtTheTopOfTheTexture()
    {
        // Rows top first: red, green, blue | white, black, half-transparent grey.
        byte[] png = TestImages.Png(3, 2, 6,
        [
            [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255],
            [255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 100],
        ]);

        var image = ImageCodec.Decode(png);

        Assert.Equal((3, 2, TextureFormat.RGBA32), (image.Width, image.Height, image.Format));
        var texture = image.ToTexture();
        Assert.Equal(R, (Color32)texture.GetPixel(0, 1));
        Assert.Equal(G, (Color32)texture.GetPixel(1, 1));
        Assert.Equal(B, (Color32)texture.GetPixel(2, 1));
        Assert.Equal(W, (Color32)texture.GetPixel(0, 0));
        // PixelSpan is indexed as y * width + x from the bottom row, so index 1 is x = 1, y = 0:
        // the black pixel in the file's second row.
        Assert.Equal(new Color32(0, 0, 0, 255), texture.PixelSpan[1]);
        Assert.Equal(new Color32(128, 128, 128, 100), texture.PixelSpan[2]);
    }

    [Fact]
    public void Decode_OpaquePng_GivesRgb24()
    {
        // Colour type 2 has three bytes per pixel, so these six bytes make two pixels, and the
        // decoder must supply 255 as their alpha.
        byte[] png = TestImages.Png(2, 1, 2, [[10, 20, 30, 40, 50, 60]]);

        var image = ImageCodec.Decode(png);

        Assert.Equal(TextureFormat.RGB24, image.Format);
        Assert.Equal([new Color32(10, 20, 30, 255), new Color32(40, 50, 60, 255)], image.Pixels);
    }

    [Fact]
    public void Png_RoundTripsRgba32Exactly()
    {
        // Width and height differ, so swapping them would show up in the size check.
        var texture = RandomTexture(37, 23, TextureFormat.RGBA32, seed: 1);
        // Fully transparent pixels with colour must keep their colour: no premultiplication on the way.
        texture.PixelSpan[0] = new Color32(200, 100, 50, 0);

        var back = ImageCodec.Decode(texture.EncodeToPng());

        Assert.Equal((37, 23, TextureFormat.RGBA32), (back.Width, back.Height, back.Format));
        Assert.Equal(texture.GetPixels32(), back.Pixels);
    }

    [Fact]
    public void Png_OfRgb24Texture_HasNoAlphaChannel()
    {
        // The source pixels carry random alpha that the RGB file cannot hold, so the expected
        // pixels go through Opaque first.
        var texture = RandomTexture(16, 9, TextureFormat.RGB24, seed: 2);

        byte[] png = texture.EncodeToPng();
        var back = ImageCodec.Decode(png);

        // Offset 25 follows the 8-byte signature, chunk length (4), chunk type (4), width (4),
        // height (4) and bit depth (1).
        Assert.Equal(2, png[25]); // IHDR colour type: 2 = RGB, 6 = RGBA
        Assert.Equal(TextureFormat.RGB24, back.Format);
        Assert.Equal(Opaque(texture.GetPixels32()), back.Pixels);
    }

    [Fact]
    public void Jpeg_AtDefaultQuality_DecodesCloseAndKeepsOrientation()
    {
        // Bottom quarter red, top three quarters a blue-to-green gradient.
        var texture = new Texture2D(64, 48, TextureFormat.RGBA32);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
                texture.SetPixel(x, y, y < 12 ? new Color(1, 0, 0) : new Color(0, x / 63f, 1 - x / 63f));

        byte[] jpeg = texture.EncodeToJpeg();
        var back = ImageCodec.Decode(jpeg).ToTexture();

        // Identical bytes show that the default quality is 75.
        Assert.Equal(jpeg, texture.EncodeToJpeg(75));
        Assert.Equal((64, 48, TextureFormat.RGB24), (back.Width, back.Height, back.Format));
        // These points all lie below y = 12, inside the red band; an image flipped vertically
        // would show the gradient there instead.
        foreach (var (x, y) in new[] { (2, 0), (32, 0), (61, 5), (10, 9) })
            AssertClose(new Color32(255, 0, 0, 255), back.PixelSpan[y * 64 + x], 16);
        // Row 40 is well inside the gradient. At x = 1 the blue is 1 - 1/63, about 251 of 255, so
        // pure blue with a tolerance of 16 fits; x = 62 mirrors this for green.
        AssertClose(new Color32(0, 0, 255, 255), back.PixelSpan[40 * 64 + 1], 16);
        AssertClose(new Color32(0, 255, 0, 255), back.PixelSpan[40 * 64 + 62], 16);

        // Averages the three channel differences over the whole image, which catches a general
        // drift that the few sampled points could miss.
        double meanError = 0;
        for (int i = 0; i < back.PixelSpan.Length; i++)
        {
            Color32 a = texture.PixelSpan[i], b = back.PixelSpan[i];
            meanError += (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b)) / 3.0;
        }
        Assert.True(meanError / back.PixelSpan.Length < 4, $"mean channel error {meanError / back.PixelSpan.Length:0.00}");
    }

    // The encoder scales the standard luminance table, whose first entry is 16, by the libjpeg quality rule.
    [Theory]
    [InlineData(75, 8)]
    [InlineData(50, 16)]
    [InlineData(100, 1)]
    [InlineData(10, 80)]
    public void Jpeg_UsesTheRequestedQuality(int quality, int expectedDcStep)
    {
        var texture = RandomTexture(16, 16, TextureFormat.RGB24, seed: 3);

        byte[] jpeg = texture.EncodeToJpeg(quality);

        // The file starts with another marker, so a real table lies above index 0, and the -1 for
        // "not found" fails the same check.
        int dqt = IndexOf(jpeg, [0xFF, 0xDB]);
        Assert.True(dqt > 0, "no quantisation table");
        Assert.Equal(0, jpeg[dqt + 4]); // 8-bit table number 0 (luminance)
        // From quality 50 up the scale is 200 - 2 * quality percent, below that 5000 / quality.
        // Quality 75 gives 50%, so (16 * 50 + 50) / 100 = 8 in whole numbers; quality 10 gives
        // 500% and 80; quality 100 gives 0, which is raised to 1.
        Assert.Equal(expectedDcStep, jpeg[dqt + 5]);
    }

    /// <summary>
    /// 0 and 101 are the nearest values on either side of the accepted range of 1 to 100.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public void Jpeg_QualityOutsideRange_Throws(int quality) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(2, 2).EncodeToJpeg(quality));

    // Stored quadrants: top-left red, top-right green, bottom-left blue, bottom-right white (32 x 16).
    // Expected: displayed size and the displayed top-left, top-right, bottom-left, bottom-right colours.
    [Theory]
    [InlineData(1, 32, 16, "RGBW")]
    [InlineData(2, 32, 16, "GRWB")]
    [InlineData(3, 32, 16, "WBGR")]
    [InlineData(4, 32, 16, "BWRG")]
    [InlineData(5, 16, 32, "RBGW")]
    [InlineData(6, 16, 32, "BRWG")]
    [InlineData(7, 16, 32, "WGBR")]
    [InlineData(8, 16, 32, "GWRB")]
    public void Decode_Jpeg_AppliesExifOrientation(int orientation, int width, int height, string corners)
    {
        // The sides differ in length, so orientations 5 to 8, which swap the axes, are also
        // visible in the decoded size.
        var texture = new Texture2D(32, 16, TextureFormat.RGB24);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                texture.SetPixel(x, y, (x < 16, y >= 8) switch
                {
                    (true, true) => R,
                    (false, true) => G,
                    (true, false) => B,
                    _ => W,
                });
        byte[] jpeg = TestImages.WithExifOrientation(texture.EncodeToJpeg(95), orientation);

        var image = ImageCodec.Decode(jpeg).ToTexture();

        Assert.Equal((width, height), (image.Width, image.Height));
        var byLetter = new Dictionary<char, Color32> { ['R'] = R, ['G'] = G, ['B'] = B, ['W'] = W };
        // Samples sit two pixels in from each edge, and height - 3 is near the top because y
        // counts upwards. For orientation 6 the stored bottom-left blue must appear at the top
        // left, (2, 29) in the 16 x 32 result, and red at the top right.
        AssertClose(byLetter[corners[0]], image.GetPixel(2, height - 3), 40);
        AssertClose(byLetter[corners[1]], image.GetPixel(width - 3, height - 3), 40);
        AssertClose(byLetter[corners[2]], image.GetPixel(2, 2), 40);
        AssertClose(byLetter[corners[3]], image.GetPixel(width - 3, 2), 40);
    }

    /// <summary>
    /// Each entry pairs a label, shown when the message check fails, with bytes that LoadImage must
    /// refuse.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages()
    {
        byte[] png = RandomTexture(40, 40, TextureFormat.RGBA32, seed: 4).EncodeToPng();
        byte[] jpeg = RandomTexture(40, 40, TextureFormat.RGB24, seed: 5).EncodeToJpeg();
        byte[] damaged = (byte[])png.Clone();
        // The signature and header chunk end at byte 33, so starting at 60 leaves them intact, and
        // the last 20 bytes are spared too. The file still opens and closes like a PNG, but every
        // third byte in between is altered.
        for (int i = 60; i < damaged.Length - 20; i += 3) damaged[i] ^= 0x5A;
        // The huge PNG carries a complete row, 20000 * 3 = 60000 bytes, so its data matches its
        // header and its size is what must be refused.
        return new()
        {
            { "empty", [] },
            { "text", "this is not an image"u8.ToArray() },
            { "truncated png", png[..(png.Length / 2)] },
            { "truncated jpeg", jpeg[..(jpeg.Length / 2)] },
            { "damaged png", damaged },
            { "gif", TestImages.Gif1x1() },
            { "huge png header", TestImages.Png(20000, 1, 2, [new byte[60000]]) },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void LoadImage_BadBytes_ThrowsAndLeavesTextureAsItWas(string label, byte[] bytes)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32);
        texture.SetPixels32([R, G, B, W]);
        // Read after the pixels are set, so the later comparison covers LoadImage alone.
        int version = texture.Version;

        var error = Assert.Throws<ImageDecodeException>(() => texture.LoadImage(bytes));

        Assert.False(string.IsNullOrWhiteSpace(error.Message), label);
        // An unchanged version, size and format, with the old pixels, means that decoding must
        // succeed before the texture is touched.
        Assert.Equal((2, 2, TextureFormat.RGBA32, version), (texture.Width, texture.Height, texture.Format, texture.Version));
        Assert.Equal([R, G, B, W], texture.GetPixels32());
    }

    [Fact]
    public void LoadImage_ResizesAndReformatsTheTexture()
    {
        var source = RandomTexture(5, 7, TextureFormat.RGB24, seed: 6);
        // Size and format both differ from the source, so LoadImage has to replace the two of
        // them.
        var target = new Texture2D(2, 2, TextureFormat.RGBA32);
        int version = target.Version;

        target.LoadImage(source.EncodeToPng());

        Assert.Equal((5, 7, TextureFormat.RGB24), (target.Width, target.Height, target.Format));
        Assert.Equal(Opaque(source.GetPixels32()), target.GetPixels32());
        Assert.True(target.Version > version, "texture was not applied");
    }

    /// <summary>
    /// Fills every pixel, alpha included, from a seeded generator, so the same arguments give the
    /// same texture on each run.
    /// </summary>
    private static Texture2D RandomTexture(int width, int height, TextureFormat format, int seed)
    {
        var random = new Random(seed);
        var texture = new Texture2D(width, height, format);
        var bytes = new byte[4];
        for (int i = 0; i < texture.PixelSpan.Length; i++)
        {
            random.NextBytes(bytes);
            texture.PixelSpan[i] = new Color32(bytes[0], bytes[1], bytes[2], bytes[3]); // RGB24 carries alpha too; it must be ignored
        }
        return texture;
    }

    private static Color32[] Opaque(Color32[] pixels) => pixels.Select(p => new Color32(p.r, p.g, p.b, 255)).ToArray();

    /// <summary>
    /// Judges by the largest single difference in red, green or blue; alpha is not compared.
    /// </summary>
    private static void AssertClose(Color32 expected, Color32 actual, int tolerance)
    {
        int diff = Math.Max(Math.Abs(expected.r - actual.r), Math.Max(Math.Abs(expected.g - actual.g), Math.Abs(expected.b - actual.b)));
        Assert.True(diff <= tolerance, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Returns the first position where the whole pattern fits and matches, the very end of the
    /// data included, or -1 if there is none.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        return -1;
    }
}
