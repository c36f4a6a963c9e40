using SkiaSharp;
using Vexel.Engine.Runtime;

namespace Vexel.Engine.Tests.Assets;

/// <summary>A scratch folder with images and texts written by the tests themselves.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("vexel-assets-").FullName;

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string WriteText(string relative, string text, bool bom = false) =>
        Write(relative, [.. (bom ? new byte[] { 0xEF, 0xBB, 0xBF } : []), .. System.Text.Encoding.UTF8.GetBytes(text)]);

    /// <summary>A 2x2 PNG: top row red, green; bottom row blue, half-transparent white.</summary>
    public static byte[] QuadrantPng()
    {
        using var bmp = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.SetPixel(0, 0, new SKColor(255, 0, 0, 255));
        bmp.SetPixel(1, 0, new SKColor(0, 255, 0, 255));
        bmp.SetPixel(0, 1, new SKColor(0, 0, 255, 255));
        bmp.SetPixel(1, 1, new SKColor(255, 255, 255, 128));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An 8x8 JPEG of one colour.</summary>
    public static byte[] SolidJpeg(byte r, byte g, byte b)
    {
        using var bmp = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Opaque));
        bmp.Erase(new SKColor(r, g, b));
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 100);
        return data.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

internal static class PlayerSteps
{
    /// <summary>Runs frames until the condition holds, giving worker threads a moment between frames; false after the limit.</summary>
    public static bool StepUntil(this Player player, Func<bool> condition, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Thread.Sleep(1);
            player.Step();
        }
        return condition();
    }
}
