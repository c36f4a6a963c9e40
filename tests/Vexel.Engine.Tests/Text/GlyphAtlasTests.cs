/*
 * Exercises GlyphAtlas, which rasterises glyphs on request and packs them into pages, and checks
 * page growth, uploads and glyphs without a bitmap. Tests read the texels back through the page
 * and the rectangle in GlyphInfo. A second class loads a font from disk and runs it through the
 * same atlas.
 */
namespace Vexel.Engine.Tests.Text;

using Vexel.Engine.Text;

public class GlyphAtlasTests
{
    /// <summary>
    /// Sums alpha over the glyph's rectangle. The row stride is the page's current width, so the
    /// sum stays comparable after the page has grown.
    /// </summary>
    private static long Ink(GlyphAtlas atlas, GlyphInfo g)
    {
        long sum = 0;
        var page = atlas.Pages[g.Page];
        for (int y = g.Y; y < g.Y + g.Height; y++)
            for (int x = g.X; x < g.X + g.Width; x++) sum += page.PixelSpan[y * page.Width + x].a;
        return sum;
    }

    [Fact]
    public void PagesDoubleThenANewPageOpensAndEarlierGlyphsSurvive()
    {
        var atlas = new GlyphAtlas(initialPageSize: 64, maxPageSize: 128);
        var first = atlas.GetGlyph(Font.Default, FontStyle.Normal, 20, '脸');
        long firstInk = Ink(atlas, first);
        Assert.True(firstInk > 0);
        Assert.Equal(64, atlas.Pages[0].Width);
        Assert.Equal(0, atlas.LayoutVersion);

        var glyphs = new List<GlyphInfo> { first };
        // Adds ideographs until a second page appears, so the test needs no fixed count of how
        // many glyphs fit.
        for (int cp = 0x4E00; atlas.Pages.Count < 2; cp++) glyphs.Add(atlas.GetGlyph(Font.Default, FontStyle.Normal, 20, cp));

        Assert.Equal(128, atlas.Pages[0].Width);
        // Doubling from 64 to 128 raises the version once; opening the second page leaves it
        // alone.
        Assert.Equal(1, atlas.LayoutVersion);
        Assert.Equal(2, atlas.Pages.Count);
        // Growing copied the old texels to the same place.
        Assert.Equal(firstInk, Ink(atlas, first));
        var uv = atlas.GetUv(first);
        // The texel position stays but the divisor is now 128 instead of 64, so UVs computed
        // before the growth no longer fit.
        Assert.Equal(first.X / 128f, uv.X);

        // No two glyph bitmaps overlap on a page.
        foreach (var page in glyphs.GroupBy(g => g.Page))
        {
            var list = page.ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var a = list[i];
                    var b = list[j];
                    // The comparisons are strict, so rectangles that only share an edge pass.
                    bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                    Assert.False(overlap, $"glyphs at ({a.X},{a.Y}) and ({b.X},{b.Y}) overlap");
                }
        }
    }

    [Fact]
    public void FlushUploadsOnlyChangedPages()
    {
        var atlas = new GlyphAtlas(64, 64);
        atlas.GetGlyph(Font.Default, FontStyle.Normal, 16, '眼');
        atlas.Flush();
        // Taken after the first flush as the base: a flush with nothing new must keep it, and one
        // after a new glyph adds exactly one.
        int v = atlas.Pages[0].Version;
        atlas.Flush();
        Assert.Equal(v, atlas.Pages[0].Version);
        atlas.GetGlyph(Font.Default, FontStyle.Normal, 16, '鼻');
        atlas.Flush();
        Assert.Equal(v + 1, atlas.Pages[0].Version);
    }

    [Fact]
    public void SpacesHaveAdvanceButNoBitmap()
    {
        var atlas = new GlyphAtlas();
        var space = atlas.GetGlyph(Font.Default, FontStyle.Normal, 16, ' ');
        Assert.False(space.HasBitmap);
        Assert.True(space.Advance > 0);
        Assert.Empty(atlas.Pages);
    }
}

public class FontFileTests
{
    [Fact]
    public void AFontFileServesAsTheFallbackSource()
    {
        // Needs a CJK Regular font under this folder. EnumerateFiles throws if the folder is
        // missing, and no match gives null, which the next assert catches.
        var file = Directory.EnumerateFiles("/usr/share/fonts", "*CJK*Regular*", SearchOption.AllDirectories).FirstOrDefault();
        Assert.NotNull(file);
        var font = Font.FromFile(file!);
        Assert.Contains("CJK", font.FamilyName);
        var atlas = new GlyphAtlas();
        var g = atlas.GetGlyph(font, FontStyle.Bold, 16, '颧');
        Assert.True(g.HasBitmap);
        Assert.NotEqual(font.Id, Font.Default.Id);
    }
}
