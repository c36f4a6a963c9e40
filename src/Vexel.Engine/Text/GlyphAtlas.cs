using System.Numerics;
using SkiaSharp;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;

namespace Vexel.Engine.Text;

/// <summary>
/// One rasterised glyph: where its bitmap sits in the atlas (pixels, bottom-left origin) and how it stands on the
/// baseline. A glyph without ink (a space) has zero width and height.
/// </summary>
public readonly struct GlyphInfo
{
    internal GlyphInfo(int page, int x, int y, int width, int height, int bearingX, int bearingY, float advance)
    {
        Page = page; X = x; Y = y; Width = width; Height = height; BearingX = bearingX; BearingY = bearingY; Advance = advance;
    }

    /// <summary>Index of the atlas page holding the bitmap.</summary>
    public int Page { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Left edge of the bitmap relative to the pen position.</summary>
    public int BearingX { get; }

    /// <summary>Top edge of the bitmap above the baseline.</summary>
    public int BearingY { get; }

    /// <summary>Pen advance in pixels (whole pixels: hinted metrics).</summary>
    public float Advance { get; }

    public bool HasBitmap => Width > 0 && Height > 0;
}

/// <summary>
/// Glyph bitmaps of every font, style and pixel size in use, packed into CPU textures (white RGB, coverage in alpha)
/// at one texel per screen pixel. A full page first doubles (up to <see cref="MaxPageSize"/>), then a new page is
/// opened. Doubling changes the texture coordinates of glyphs already placed, which <see cref="LayoutVersion"/>
/// tells. Main thread only; pages are uploaded by <see cref="Flush"/>.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Gutter = 1;

    private static GlyphAtlas? _shared;
    private readonly Dictionary<GlyphKey, GlyphInfo> _glyphs = new();
    private readonly List<Page> _pages = [];
    private readonly List<Texture2D> _textures = [];
    private SKBitmap? _scratch;

    public GlyphAtlas(int initialPageSize = 512, int maxPageSize = 2048)
    {
        if (initialPageSize < 16 || maxPageSize < initialPageSize) throw new ArgumentOutOfRangeException(nameof(initialPageSize));
        InitialPageSize = initialPageSize;
        MaxPageSize = maxPageSize;
    }

    /// <summary>The atlas every UI text and 3D label draws from.</summary>
    public static GlyphAtlas Shared => _shared ??= new GlyphAtlas();

    public int InitialPageSize { get; }
    public int MaxPageSize { get; }

    /// <summary>The page textures, in page order. Their <see cref="Texture.Version"/> grows when new glyphs were uploaded.</summary>
    public IReadOnlyList<Texture2D> Pages => _textures;

    /// <summary>Grows whenever a page was enlarged, so normalised texture coordinates taken earlier are stale.</summary>
    public int LayoutVersion { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>Number of glyphs rasterised so far (cache misses).</summary>
    public int RasterisedCount { get; private set; }

    /// <summary>The glyph for a code point, rasterised on first use.</summary>
    public GlyphInfo GetGlyph(Font font, FontStyle style, int pixelSize, int codepoint)
    {
        var key = new GlyphKey(font.Id, style, pixelSize, codepoint);
        if (_glyphs.TryGetValue(key, out var info)) return info;
        info = Rasterise(font, style, pixelSize, codepoint);
        _glyphs[key] = info;
        return info;
    }

    /// <summary>Texture coordinates (u0, v0, u1, v1) of a glyph's bitmap at the page's current size; v grows upwards.</summary>
    public Vector4 GetUv(in GlyphInfo g)
    {
        var t = _textures[g.Page];
        float w = t.Width, h = t.Height;
        return new Vector4(g.X / w, g.Y / h, (g.X + g.Width) / w, (g.Y + g.Height) / h);
    }

    /// <summary>Uploads pages that received glyphs since the last flush. Main thread, before drawing.</summary>
    public void Flush()
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            if (!_pages[i].Dirty) continue;
            _pages[i].Dirty = false;
            _textures[i].Apply();
        }
    }

    private GlyphInfo Rasterise(Font font, FontStyle style, int pixelSize, int codepoint)
    {
        RasterisedCount++;
        var (skFont, glyph) = font.Lookup(codepoint, style, pixelSize);
        Span<ushort> glyphs = [glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        skFont.GetGlyphWidths(glyphs, widths, bounds, null);
        float advance = widths[0];
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0 || char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
            return new GlyphInfo(0, 0, 0, 0, 0, 0, 0, advance);

        // One transparent pixel around the ink keeps bilinear sampling from reaching neighbours.
        int left = (int)MathF.Floor(b.Left) - 1, top = (int)MathF.Floor(b.Top) - 1;
        int w = (int)MathF.Ceiling(b.Right) + 1 - left, h = (int)MathF.Ceiling(b.Bottom) + 1 - top;
        if (w + 2 * Gutter > MaxPageSize || h + 2 * Gutter > MaxPageSize)
        {
            Log.Warning($"Glyph U+{codepoint:X4} at {pixelSize}px is larger than an atlas page; drawn as blank.");
            return new GlyphInfo(0, 0, 0, 0, 0, 0, 0, advance);
        }

        if (_scratch == null || _scratch.Width < w || _scratch.Height < h)
        {
            int sw = Math.Max(w, _scratch?.Width ?? 0), sh = Math.Max(h, _scratch?.Height ?? 0);
            _scratch?.Dispose();
            _scratch = new SKBitmap(sw, sh, SKColorType.Alpha8, SKAlphaType.Premul);
        }
        using (var canvas = new SKCanvas(_scratch))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var blob = SKTextBlob.Create(System.Runtime.InteropServices.MemoryMarshal.AsBytes(glyphs), SKTextEncoding.GlyphId, skFont, SKPoint.Empty))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText(blob, -left, -top, paint);
        }

        var (pageIndex, x, y) = Allocate(w, h);
        var tex = _textures[pageIndex];
        var pixels = tex.PixelSpan;
        int stride = tex.Width;
        var src = _scratch.GetPixelSpan();
        int srcStride = _scratch.RowBytes;
        for (int r = 0; r < h; r++)
        {
            int dstRow = (y + h - 1 - r) * stride + x;
            int srcRow = r * srcStride;
            for (int c = 0; c < w; c++)
                pixels[dstRow + c] = new Color32(255, 255, 255, src[srcRow + c]);
        }
        _pages[pageIndex].Dirty = true;
        return new GlyphInfo(pageIndex, x, y, w, h, left, -top, advance);
    }

    private (int Page, int X, int Y) Allocate(int w, int h)
    {
        int gw = w + Gutter, gh = h + Gutter;
        for (int p = 0; p < _pages.Count; p++)
            if (_pages[p].TryPlace(gw, gh, out int x, out int y)) return (p, x, y);

        // Grow the newest page while it may, else open a fresh page.
        while (_pages.Count > 0 && _textures[^1].Width < MaxPageSize)
        {
            int last = _pages.Count - 1;
            GrowPage(last);
            if (_pages[last].TryPlace(gw, gh, out int x, out int y)) return (last, x, y);
        }
        AddPage();
        while (true)
        {
            int last = _pages.Count - 1;
            if (_pages[last].TryPlace(gw, gh, out int x, out int y)) return (last, x, y);
            GrowPage(last);
        }
    }

    private void AddPage()
    {
        var tex = new Texture2D(InitialPageSize, InitialPageSize) { Name = $"GlyphAtlas/Page{_pages.Count}" };
        _textures.Add(tex);
        _pages.Add(new Page(InitialPageSize));
    }

    private void GrowPage(int index)
    {
        var tex = _textures[index];
        int old = tex.Width, size = Math.Min(old * 2, MaxPageSize);
        var copy = tex.GetPixels32();
        tex.Reinitialize(size, size, TextureFormat.RGBA32);
        var dst = tex.PixelSpan;
        for (int r = 0; r < old; r++)
            copy.AsSpan(r * old, old).CopyTo(dst.Slice(r * size, old));
        _pages[index].Resize(size);
        _pages[index].Dirty = true;
        LayoutVersion++;
    }

    private readonly record struct GlyphKey(int FontId, FontStyle Style, int Size, int Codepoint);

    /// <summary>Shelf packing: rows of glyphs of similar height, opened bottom to top.</summary>
    private sealed class Page(int size)
    {
        private readonly List<(int Y, int Height, int X)> _shelves = [];
        private int _size = size, _top;
        public bool Dirty;

        public void Resize(int size) => _size = size;

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (h <= s.Height && h * 10 >= s.Height * 7 && s.X + w <= _size)
                {
                    x = s.X; y = s.Y;
                    _shelves[i] = (s.Y, s.Height, s.X + w);
                    return true;
                }
            }
            if (_top + h <= _size && w <= _size)
            {
                _shelves.Add((_top, h, w));
                x = 0; y = _top;
                _top += h;
                return true;
            }
            x = y = 0;
            return false;
        }
    }
}
