using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;

namespace Vexel.Engine.Imaging;

/// <summary>
/// PNG and JPEG reading and writing for <see cref="Texture2D"/>, through Skia.
/// Decoding and encoding touch no GPU state and may run on any thread; the texture-filling calls
/// (<see cref="LoadImage"/>, <see cref="DecodedImage.ToTexture"/>) upload and so belong to the main thread.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest width or height accepted, the GPU texture limit; guards against images that claim absurd sizes.</summary>
    public const int MaxDimension = 16384;

    public const int DefaultJpegQuality = 75;

    /// <summary>
    /// Decodes a whole PNG or JPEG. A JPEG's EXIF orientation is applied, so the pixels stand as a photo viewer shows them.
    /// Any thread.
    /// </summary>
    /// <exception cref="ImageDecodeException">The bytes are empty, of another format, damaged or truncated.</exception>
    public static DecodedImage Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) throw new ImageDecodeException("Image data is empty.");

        using var stream = new SKMemoryStream(bytes.ToArray());
        using var codec = SKCodec.Create(stream, out var createResult)
            ?? throw new ImageDecodeException($"Image data is not a readable PNG or JPEG ({createResult}).");

        var format = codec.EncodedFormat;
        if (format is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            throw new ImageDecodeException($"Image format {format} is not supported; expected PNG or JPEG.");

        var source = codec.Info;
        if (source.Width <= 0 || source.Height <= 0 || source.Width > MaxDimension || source.Height > MaxDimension)
            throw new ImageDecodeException($"Image size {source.Width}x{source.Height} is outside 1..{MaxDimension}.");

        // Unpremultiplied RGBA with no colour space: the stored values as they are, no gamma or profile conversion.
        var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var decoded = new Color32[source.Width * source.Height];
        SKCodecResult result;
        unsafe
        {
            fixed (Color32* p = decoded)
                result = codec.GetPixels(info, (IntPtr)p);
        }
        // Skia fills what a truncated file lacks and reports IncompleteInput; such an image is refused whole.
        if (result != SKCodecResult.Success)
            throw new ImageDecodeException($"{format} image could not be decoded: {Describe(result)}.");

        bool opaque = format == SKEncodedImageFormat.Jpeg || source.AlphaType == SKAlphaType.Opaque;
        if (opaque) SetOpaque(decoded);

        var origin = format == SKEncodedImageFormat.Jpeg ? codec.EncodedOrigin : SKEncodedOrigin.TopLeft;
        var (width, height, pixels) = OrientBottomFirst(decoded, source.Width, source.Height, origin);
        return new DecodedImage(width, height, opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32, pixels);
    }

    /// <summary>
    /// Replaces the texture's size, format and pixels with the decoded image and uploads it, like loading a photo
    /// into a placeholder texture. Main thread only.
    /// </summary>
    /// <exception cref="ImageDecodeException">The bytes are not a complete PNG or JPEG; the texture is unchanged.</exception>
    public static void LoadImage(this Texture2D texture, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Decode(bytes).CopyTo(texture);
    }

    /// <summary>
    /// Encodes the texture as a baseline JPEG (4:2:0 chroma) at the given quality, 1..100. Alpha is dropped.
    /// Any thread, as long as nothing writes the texture meanwhile.
    /// </summary>
    public static byte[] EncodeToJpeg(this Texture2D texture, int quality = DefaultJpegQuality)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        return Encode(texture, pixmap => pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)));
    }

    /// <summary>
    /// Encodes the texture as PNG: RGBA with the texture's alpha, or RGB without an alpha channel for
    /// <see cref="TextureFormat.RGB24"/>. Lossless. Any thread, as long as nothing writes the texture meanwhile.
    /// </summary>
    public static byte[] EncodeToPng(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Encode(texture, pixmap => pixmap.Encode(SKPngEncoderOptions.Default));
    }

    private static byte[] Encode(Texture2D texture, Func<SKPixmap, SKData?> encode)
    {
        int width = texture.Width, height = texture.Height;
        bool opaque = texture.Format == TextureFormat.RGB24;
        var source = texture.PixelSpan;
        var topFirst = new Color32[width * height];
        for (int y = 0; y < height; y++)
            source.Slice((height - 1 - y) * width, width).CopyTo(topFirst.AsSpan(y * width, width));
        if (opaque) SetOpaque(topFirst);

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        unsafe
        {
            fixed (Color32* p = topFirst)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
                using var data = encode(pixmap) ?? throw new InvalidOperationException($"Skia could not encode a {width}x{height} texture.");
                return data.ToArray();
            }
        }
    }

    /// <summary>
    /// Maps stored rows (top first, as decoded) to texture rows (bottom first), applying an EXIF origin.
    /// For origin o, stored pixel (sx, sy) lands at displayed (dx, dy) as the EXIF orientation tag defines.
    /// </summary>
    private static (int Width, int Height, Color32[] Pixels) OrientBottomFirst(Color32[] stored, int w, int h, SKEncodedOrigin origin)
    {
        // Almost every photo is stored upright: flip its rows in place rather than copying pixel by pixel.
        if (origin == SKEncodedOrigin.TopLeft)
        {
            FlipRows(stored, w, h);
            return (w, h, stored);
        }
        bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int dw = swap ? h : w, dh = swap ? w : h;
        var result = new Color32[dw * dh];
        for (int sy = 0; sy < h; sy++)
        {
            var row = stored.AsSpan(sy * w, w);
            for (int sx = 0; sx < w; sx++)
            {
                var (dx, dy) = origin switch
                {
                    SKEncodedOrigin.TopRight => (w - 1 - sx, sy),
                    SKEncodedOrigin.BottomRight => (w - 1 - sx, h - 1 - sy),
                    SKEncodedOrigin.BottomLeft => (sx, h - 1 - sy),
                    SKEncodedOrigin.LeftTop => (sy, sx),
                    SKEncodedOrigin.RightTop => (h - 1 - sy, sx),
                    SKEncodedOrigin.RightBottom => (h - 1 - sy, w - 1 - sx),
                    SKEncodedOrigin.LeftBottom => (sy, w - 1 - sx),
                    _ => (sx, sy),
                };
                result[(dh - 1 - dy) * dw + dx] = row[sx];
            }
        }
        return (dw, dh, result);
    }

    private static void FlipRows(Color32[] pixels, int w, int h)
    {
        var row = new Color32[w];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * w, w);
            var b = pixels.AsSpan(bottom * w, w);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    // Sets every alpha byte to 255 a vector at a time, reading the RGBA bytes as words.
    private static void SetOpaque(Color32[] pixels)
    {
        var words = MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan());
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var mask = new Vector<uint>(alpha);
        int i = 0;
        for (; i <= words.Length - Vector<uint>.Count; i += Vector<uint>.Count)
            (new Vector<uint>(words.Slice(i)) | mask).CopyTo(words.Slice(i));
        for (; i < words.Length; i++) words[i] |= alpha;
    }

    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput => "the data ends before the image does",
        SKCodecResult.ErrorInInput => "the data is damaged",
        SKCodecResult.InvalidInput => "the data is not valid",
        _ => result.ToString(),
    };
}
