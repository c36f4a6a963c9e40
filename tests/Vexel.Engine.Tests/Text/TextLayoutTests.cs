/*
 * Checks how TextLayout turns a string into placed glyphs and lines: wrapping, alignment, spacing,
 * caches and caret lookup. Most tests go through Lay, which builds one layout with the default
 * font, and then compare whole-pixel numbers. These rest on a Chinese character advancing by
 * exactly the font size, so the default font has to be a CJK face. Y points up, so lines further
 * down have smaller baselines.
 */
using System.Numerics;

namespace Vexel.Engine.Tests.Text;

using Vexel.Engine.Text;

public class TextLayoutTests
{
    /// <summary>
    /// A width of 0 also turns wrapping off. Tests pass an atlas when they need to look at its
    /// pages or counters afterwards.
    /// </summary>
    private static TextLayout Lay(string text, int size = 16, float width = 0, TextAnchor align = TextAnchor.UpperLeft, float height = 0,
        float spacing = 1f, FontStyle style = FontStyle.Normal, GlyphAtlas? atlas = null)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextSettings(Font.Default, size, style)
        {
            BoxWidth = width, BoxHeight = height, Wrap = width > 0, Alignment = align, LineSpacing = spacing,
        }, atlas);
        return layout;
    }

    [Fact]
    public void DefaultFontIsTheSystemChineseFace()
    {
        Assert.Contains("CJK", Font.Default.FamilyName);
    }

    [Fact]
    public void ChineseGlyphsHaveInkAndWholePixelAdvances()
    {
        var atlas = new GlyphAtlas();
        var layout = Lay("面部设计", 16, atlas: atlas);
        Assert.Equal(4, layout.Glyphs.Count);
        foreach (var g in layout.Glyphs)
        {
            Assert.True(g.Glyph.Width > 8 && g.Glyph.Height > 8, $"glyph box {g.Glyph.Width}x{g.Glyph.Height}");
            Assert.Equal(16f, g.Glyph.Advance);
            // The bitmap really holds coverage: some texel inside the glyph box is inked.
            var page = atlas.Pages[g.Glyph.Page];
            int maxAlpha = 0;
            for (int y = g.Glyph.Y; y < g.Glyph.Y + g.Glyph.Height; y++)
                for (int x = g.Glyph.X; x < g.Glyph.X + g.Glyph.Width; x++)
                    maxAlpha = Math.Max(maxAlpha, page.PixelSpan[y * page.Width + x].a);
            Assert.True(maxAlpha > 200);
            // Red is full at the middle of the box whether or not a stroke crosses it: texels are
            // white and only alpha carries the shape.
            Assert.Equal(255, page.PixelSpan[(g.Glyph.Y + g.Glyph.Height / 2) * page.Width + g.Glyph.X + g.Glyph.Width / 2].r);
        }
        // Four characters of 16 px each.
        Assert.Equal(64f, layout.Width);
        Assert.Equal(layout.LineHeight, layout.Height);
        Assert.True(layout.LineHeight >= 20 && layout.LineHeight <= 26, $"line height {layout.LineHeight}");
    }

    [Fact]
    public void BoldIsADifferentRasterisation()
    {
        var atlas = new GlyphAtlas();
        var regular = atlas.GetGlyph(Font.Default, FontStyle.Normal, 18, '骨');
        var bold = atlas.GetGlyph(Font.Default, FontStyle.Bold, 18, '骨');
        // Both glyphs come from one atlas, so different places show that style is part of what
        // tells cached glyphs apart.
        Assert.NotEqual((regular.X, regular.Y), (bold.X, bold.Y));
        long Ink(GlyphInfo g)
        {
            long sum = 0;
            var page = atlas.Pages[g.Page];
            for (int y = g.Y; y < g.Y + g.Height; y++)
                for (int x = g.X; x < g.X + g.Width; x++) sum += page.PixelSpan[y * page.Width + x].a;
            return sum;
        }
        // Asks for at least a tenth more total alpha, so a bold that merely repeats the regular
        // bitmap fails.
        Assert.True(Ink(bold) > Ink(regular) * 1.1, $"bold ink {Ink(bold)} vs regular {Ink(regular)}");
    }

    [Fact]
    public void ChineseWrapsAtTheWidthAndKeepsPunctuationOffLineStarts()
    {
        // 16 px per character: 5 characters fit in 84 px. The comma at index 5 may not start a line.
        var layout = Lay("鼻梁高度调，整下巴宽度", 16, width: 84);
        Assert.True(layout.Lines.Count >= 2);
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= 84, $"line width {line.Width}");
            Assert.NotEqual('，', layout.Text[line.Start]);
        }
        // Five characters take 80 px, but the sixth is the comma and would need 96. As it may not
        // start a line, the fifth character moves down with it and four remain.
        Assert.Equal("鼻梁高度", layout.Text[layout.Lines[0].Start..layout.Lines[0].End]);
        Assert.Equal(layout.Lines.Count * layout.LineHeight, layout.Height);
        // Each line sits one line height below the previous.
        Assert.Equal(layout.Lines[0].Baseline - layout.LineHeight, layout.Lines[1].Baseline);
    }

    [Fact]
    public void LatinWrapsAtSpacesAndBreaksOverlongWords()
    {
        var words = Lay("left eye width", 16, width: 80);
        // The space at the break may belong to the line's range, hence the TrimEnd.
        Assert.Equal(new[] { "left eye", "width" }, words.Lines.Select(l => words.Text[l.Start..l.End].TrimEnd()).ToArray());

        var longWord = Lay("Zygomaticofacial", 16, width: 60);
        Assert.True(longWord.Lines.Count >= 2);
        Assert.All(longWord.Lines, l => Assert.True(l.Width <= 60));
        // Joining the pieces gives the word back, so breaking inside it neither drops nor repeats
        // a character.
        Assert.Equal("Zygomaticofacial", string.Concat(longWord.Lines.Select(l => longWord.Text[l.Start..l.End])));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesTheBlockInItsBox(TextAnchor anchor, float fx, float fy)
    {
        var layout = Lay("眉形", 16, width: 200, height: 100, align: anchor);
        var line = layout.Lines[0];
        // Two characters are 32 px wide, which leaves 168 px: X is 0 at the left, 84 in the centre
        // and 168 at the right.
        Assert.Equal(MathF.Round((200 - 32) * fx), line.X);
        // Negative because the box runs downwards from its top edge at 0.
        Assert.Equal(-MathF.Round((100 - layout.LineHeight) * fy), line.Top);
    }

    [Fact]
    public void LineSpacingMultipliesTheLineDistance()
    {
        var single = Lay("一\n二", 16);
        var twice = Lay("一\n二", 16, spacing: 2f);
        Assert.Equal(2, single.Lines.Count);
        float d1 = single.Lines[0].Baseline - single.Lines[1].Baseline, d2 = twice.Lines[0].Baseline - twice.Lines[1].Baseline;
        // The doubled distance is rounded, since baselines sit on whole pixels.
        Assert.Equal(MathF.Round(d1 * 2), d2);
    }

    [Fact]
    public void RebuildingTheSameTextDoesNoWork()
    {
        var atlas = new GlyphAtlas();
        var layout = new TextLayout();
        var s = new TextSettings(Font.Default, 16) { BoxWidth = 100, Wrap = true };
        layout.Build("测量线条 12.5mm", s, atlas);
        // Read after the first build, so any later rise means a glyph was drawn again.
        int raster = atlas.RasterisedCount;
        layout.Build("测量线条 12.5mm", s, atlas);
        // Two Build calls with equal text and settings count as one build.
        Assert.Equal(1, layout.BuildCount);
        Assert.Equal(raster, atlas.RasterisedCount);

        // Another layout of the same characters reuses the cached glyphs.
        Lay("测量线条 12.5mm", 16, atlas: atlas);
        Assert.Equal(raster, atlas.RasterisedCount);
    }

    [Fact]
    public void CaretPositionsFollowTheCharacters()
    {
        var layout = Lay("ab中", 16);
        // Index 3 is the position after the last of three characters, so it gives the end of the
        // line.
        float a = layout.GetCaretPosition(0, out _).X, b = layout.GetCaretPosition(1, out _).X, c = layout.GetCaretPosition(2, out _).X, end = layout.GetCaretPosition(3, out _).X;
        Assert.True(a < b && b < c && c < end);
        Assert.Equal(16f, end - c);
        // 3 px into a 16 px character is nearer to its left edge, so the caret goes before it. The
        // y of -5 falls inside the first line.
        Assert.Equal(2, layout.GetCaretIndexAt(new Vector2(c + 3, -5)));
        // A point past the end gives the last caret position, not an error.
        Assert.Equal(3, layout.GetCaretIndexAt(new Vector2(end + 50, -5)));
    }

    [Fact]
    public void MeasureMatchesLayout()
    {
        var size = TextMeasure.Measure("咨询报告", 18);
        Assert.Equal(72f, size.X);
        Assert.True(size.Y > 18);
        var wrapped = TextMeasure.Measure("咨询报告", 18, wrapWidth: 40);
        // At 18 px a character, two fit in 40 px, so the text becomes two lines of 36 px and twice
        // the height.
        Assert.Equal(36f, wrapped.X);
        Assert.Equal(size.Y * 2, wrapped.Y);
    }
}
