using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Rendering;

public enum TextureFormat { RGBA32, RGB24, ARGB32 }

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of CPU textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Backend data (a GL id on the desktop); opaque to everything else.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>Bumped whenever the GPU copy must be refreshed.</summary>
    public int Version { get; protected set; }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        RenderBackend.Current.ReleaseTexture(this);
        base.DestroyNow();
    }
}

/// <summary>
/// A texture with CPU pixels, stored bottom row first like GL expects.
/// Pixels are always held as <see cref="Color32"/>; <see cref="Format"/> records what the image carries
/// (RGB24 ignores alpha on read-back and encoding).
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width, _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        _width = width; _height = height;
        Format = format;
        _pixels = new Color32[width * height];
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }

    /// <summary>Direct access to the pixel rows (bottom row first); call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> PixelSpan => _pixels;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.");
        pixels.CopyTo(_pixels);
    }

    /// <summary>Pixel at (x, y) with y = 0 the bottom row; coordinates are clamped.</summary>
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = color;
    }

    /// <summary>Bilinear sample at texture coordinates u, v in 0..1 (v = 0 at the bottom).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
    }

    /// <summary>Changes size and format; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        _width = width; _height = height; Format = format;
        _pixels = new Color32[width * height];
    }

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (in pixels of the active render target, or of the screen
    /// when <see cref="RenderTexture.Active"/> is null; origin bottom left) into this texture with the source's
    /// bottom-left corner at (<paramref name="destX"/>, <paramref name="destY"/>). Parts outside either image are
    /// skipped. Call <see cref="Apply"/> to upload the result.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var active = RenderTexture.Active;
        int sw = active?.Width ?? Runtime.Screen.Width, sh = active?.Height ?? Runtime.Screen.Height;
        int x0 = (int)MathF.Round(source.X), y0 = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        // Clip against the source image, then against this texture.
        if (x0 < 0) { destX -= x0; w += x0; x0 = 0; }
        if (y0 < 0) { destY -= y0; h += y0; y0 = 0; }
        w = Math.Min(w, sw - x0); h = Math.Min(h, sh - y0);
        if (destX < 0) { x0 -= destX; w += destX; destX = 0; }
        if (destY < 0) { y0 -= destY; h += destY; destY = 0; }
        w = Math.Min(w, _width - destX); h = Math.Min(h, _height - destY);
        if (w <= 0 || h <= 0) return;
        var buffer = new Color32[w * h];
        RenderBackend.Current.ReadPixels(active, new RectInt(x0, y0, w, h), buffer);
        for (int y = 0; y < h; y++)
            buffer.AsSpan(y * w, w).CopyTo(_pixels.AsSpan((destY + y) * _width + destX, w));
    }

    /// <summary>Sends the CPU pixels to the GPU side.</summary>
    public void Apply()
    {
        Version++;
        RenderBackend.Current.UploadTexture(this);
    }
}
