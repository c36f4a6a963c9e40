using SkiaSharp;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;

namespace Vexel.Engine.Assets;

/// <summary>PNG and JPEG bytes to a CPU texture through SkiaSharp. Thread-safe; the texture is not uploaded.</summary>
internal static class ImageDecoding
{
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    public static bool IsImagePath(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>The image, or null when the bytes are not an image Skia can read. Opaque images come out as RGB24.</summary>
    public static Texture2D? Decode(byte[] data)
    {
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0) return null;
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;

        bool opaque = codec.Info.AlphaType == SKAlphaType.Opaque;
        var texture = new Texture2D(info.Width, info.Height, opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32);
        var src = bitmap.GetPixelSpan();
        var dst = System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.PixelSpan);
        int row = info.Width * 4;
        // Skia gives the top row first; textures keep the bottom row first.
        for (int y = 0; y < info.Height; y++)
            src.Slice((info.Height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
        return texture;
    }
}
