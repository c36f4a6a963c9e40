using System.Numerics;
using System.Text;

namespace Vexel.Engine.Text;

/// <summary>Where text sits in its box: vertical part first (Upper, Middle, Lower), then horizontal.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything that decides a text layout besides the string. Sizes in pixels.</summary>
public record struct TextSettings
{
    public Font Font;
    public int PixelSize;
    public FontStyle Style;
    public TextAnchor Alignment;
    /// <summary>Box the text is aligned in; with <see cref="Wrap"/> its width is also the wrap width.</summary>
    public float BoxWidth, BoxHeight;
    public bool Wrap;
    /// <summary>Drops lines below the box (the first line always stays).</summary>
    public bool TruncateVertical;
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing;

    public TextSettings(Font font, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        Font = font; PixelSize = pixelSize; Style = style; Alignment = TextAnchor.UpperLeft;
        BoxWidth = BoxHeight = 0; Wrap = false; TruncateVertical = false; LineSpacing = 1f;
    }
}

/// <summary>A glyph placed by a layout: its quad in layout pixels and where its bitmap is in the atlas.</summary>
public struct PlacedGlyph
{
    /// <summary>UTF-16 index of the character in the text.</summary>
    public int CharIndex;
    /// <summary>Left and bottom edge of the quad; layout space has its origin at the box's top-left, y up.</summary>
    public float X, Y;
    public GlyphInfo Glyph;
}

/// <summary>One laid-out line: characters [Start, End) without the break, its left edge, width and baseline.</summary>
public struct TextLine
{
    public int Start, End;
    public float X, Width;
    /// <summary>Baseline y in layout space (negative: below the box's top).</summary>
    public float Baseline;
    /// <summary>Top of the line box in layout space.</summary>
    public float Top;
}

/// <summary>
/// Lays a string out into lines and glyph quads: wrapping by width (Chinese characters break anywhere except
/// before closing or after opening punctuation; other scripts at spaces, or inside a word longer than the line),
/// alignment in a box, line spacing and vertical truncation. Positions are whole pixels. Reusable: a rebuild with
/// the same inputs is skipped, and lists are kept, so a warm layout does not allocate. Main thread.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<TextLine> _lines = [];
    private float[] _advance = [];
    private float[] _caretX = [];
    private int[] _caretLine = [];
    private readonly List<(int Start, int End, float Width)> _breaks = [];

    public string Text { get; private set; } = "";
    public TextSettings Settings { get; private set; }
    public GlyphAtlas? Atlas { get; private set; }

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Widest line, in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines (before truncation), in pixels: what the text needs.</summary>
    public float Height { get; private set; }

    /// <summary>Distance between baselines.</summary>
    public float LineHeight { get; private set; }

    /// <summary>The atlas's <see cref="GlyphAtlas.LayoutVersion"/> when this layout took its glyphs.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>How many times the layout actually ran (for cache checks).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; does nothing when text, settings and atlas are unchanged.</summary>
    public void Build(string? text, in TextSettings settings, GlyphAtlas? atlas = null)
    {
        text ??= "";
        atlas ??= GlyphAtlas.Shared;
        if (BuildCount > 0 && ReferenceEquals(atlas, Atlas) && Settings == settings && string.Equals(Text, text, StringComparison.Ordinal)) return;
        if (settings.Font == null) throw new ArgumentException("Text settings need a font.");
        Text = text;
        Settings = settings;
        Atlas = atlas;
        BuildCount++;
        Run(atlas);
        AtlasVersion = atlas.LayoutVersion;
    }

    /// <summary>Forces the next <see cref="Build"/> to run (after the atlas grew).</summary>
    public void Invalidate() => BuildCount = 0;

    /// <summary>Caret position before character <paramref name="index"/> (0..length): x and the line's top, in layout space.</summary>
    public Vector2 GetCaretPosition(int index, out int line)
    {
        index = Math.Clamp(index, 0, Text.Length);
        line = _caretLine.Length > index ? _caretLine[index] : 0;
        float top = _lines.Count > 0 ? _lines[Math.Min(line, _lines.Count - 1)].Top : 0f;
        return new Vector2(_caretX.Length > index ? _caretX[index] : 0f, top);
    }

    /// <summary>The caret index nearest a point in layout space.</summary>
    public int GetCaretIndexAt(Vector2 point)
    {
        if (_lines.Count == 0) return 0;
        int line = _lines.Count - 1;
        for (int i = 0; i < _lines.Count; i++)
            if (point.Y > _lines[i].Top - LineHeight) { line = i; break; }
        var l = _lines[line];
        int best = l.Start;
        float bestD = float.MaxValue;
        for (int k = l.Start; k <= l.End; k++)
        {
            if (k > l.Start && k < Text.Length && char.IsLowSurrogate(Text[k])) continue;
            float d = MathF.Abs(_caretX[k] - point.X);
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    private void Run(GlyphAtlas atlas)
    {
        var s = Settings;
        _glyphs.Clear();
        _lines.Clear();
        _breaks.Clear();
        int n = Text.Length;
        if (_advance.Length < n) _advance = new float[Math.Max(n, _advance.Length * 2)];
        if (_caretX.Length < n + 1) { _caretX = new float[Math.Max(n + 1, _caretX.Length * 2)]; _caretLine = new int[_caretX.Length]; }

        var metrics = s.Font.GetMetrics(s.PixelSize, s.Style);
        float lineHeight = MathF.Max(1f, MathF.Round(metrics.LineHeight * (s.LineSpacing <= 0 ? 1f : s.LineSpacing)));
        float ascent = MathF.Round(metrics.Ascent);
        LineHeight = lineHeight;

        for (int i = 0; i < n; i++)
        {
            char c = Text[i];
            if (char.IsLowSurrogate(c)) { _advance[i] = 0; continue; }
            int cp = CodepointAt(i);
            _advance[i] = c is '\n' or '\r' ? 0f : c == '\t' ? 4 * Advance(atlas, ' ') : Advance(atlas, cp);
        }

        FindLines(n);

        // Vertical placement and truncation.
        int lineCount = _breaks.Count;
        if (s.TruncateVertical && s.BoxHeight > 0)
        {
            int fit = Math.Max(1, (int)MathF.Floor((s.BoxHeight + 0.5f) / lineHeight));
            lineCount = Math.Min(lineCount, fit);
        }
        float maxWidth = 0;
        foreach (var b in _breaks) maxWidth = MathF.Max(maxWidth, b.Width);
        Width = maxWidth;
        Height = _breaks.Count * lineHeight;

        int v = (int)s.Alignment / 3, h = (int)s.Alignment % 3;
        float blockHeight = lineCount * lineHeight;
        float yOffset = v == 0 ? 0f : MathF.Round((s.BoxHeight - blockHeight) * (v == 1 ? 0.5f : 1f));

        for (int li = 0; li < _breaks.Count; li++)
        {
            var (start, end, width) = _breaks[li];
            float x0 = h == 0 ? 0f : MathF.Round((s.BoxWidth - width) * (h == 1 ? 0.5f : 1f));
            float top = -(yOffset + li * lineHeight);
            float baseline = top - ascent;
            bool visible = li < lineCount;
            if (visible) _lines.Add(new TextLine { Start = start, End = end, X = x0, Width = width, Baseline = baseline, Top = top });

            float pen = x0;
            int next = li + 1 < _breaks.Count ? _breaks[li + 1].Start : n + 1;
            for (int i = start; i < next && i <= n; i++)
            {
                _caretX[i] = pen;
                _caretLine[i] = Math.Min(li, Math.Max(0, lineCount - 1));
                if (i >= n) break;
                if (visible && i < end && !char.IsLowSurrogate(Text[i]) && Text[i] is not ('\n' or '\r' or '\t'))
                {
                    var g = atlas.GetGlyph(s.Font, s.Style, s.PixelSize, CodepointAt(i));
                    if (g.HasBitmap)
                        _glyphs.Add(new PlacedGlyph { CharIndex = i, X = pen + g.BearingX, Y = baseline + g.BearingY - g.Height, Glyph = g });
                }
                pen += _advance[i];
            }
        }
        if (_breaks.Count == 0)
        {
            float x0 = h == 0 ? 0f : MathF.Round(s.BoxWidth * (h == 1 ? 0.5f : 1f));
            _lines.Add(new TextLine { Start = 0, End = 0, X = x0, Width = 0, Baseline = -(yOffset + ascent), Top = -yOffset });
            _caretX[0] = x0;
            _caretLine[0] = 0;
        }
    }

    private float Advance(GlyphAtlas atlas, int cp) => atlas.GetGlyph(Settings.Font, Settings.Style, Settings.PixelSize, cp).Advance;

    private int CodepointAt(int i)
    {
        char c = Text[i];
        if (char.IsHighSurrogate(c) && i + 1 < Text.Length && char.IsLowSurrogate(Text[i + 1])) return char.ConvertToUtf32(c, Text[i + 1]);
        return c;
    }

    /// <summary>Splits the text into lines; each entry is [start, end) without the break and the line's width without trailing spaces.</summary>
    private void FindLines(int n)
    {
        var s = Settings;
        bool wrap = s.Wrap && s.BoxWidth > 0;
        float limit = s.BoxWidth + 0.01f;
        int lineStart = 0, lastBreak = -1;
        float pen = 0;
        for (int i = 0; i < n; i++)
        {
            char c = Text[i];
            if (c == '\n')
            {
                _breaks.Add((lineStart, i, TrimmedWidth(lineStart, i)));
                lineStart = i + 1;
                lastBreak = -1;
                pen = 0;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            if (i > lineStart && CanBreakBefore(i)) lastBreak = i;
            float adv = _advance[i];
            if (wrap && i > lineStart && pen + adv > limit && !IsSpace(c))
            {
                int at = lastBreak > lineStart ? lastBreak : i;
                _breaks.Add((lineStart, at, TrimmedWidth(lineStart, at)));
                lineStart = at;
                lastBreak = -1;
                pen = 0;
                for (int k = at; k < i; k++) pen += _advance[k];
            }
            pen += adv;
        }
        if (n > 0) _breaks.Add((lineStart, n, TrimmedWidth(lineStart, n)));
    }

    private float TrimmedWidth(int start, int end)
    {
        int e = end;
        while (e > start && IsSpace(Text[e - 1])) e--;
        float w = 0;
        for (int k = start; k < e; k++) w += _advance[k];
        return w;
    }

    private bool CanBreakBefore(int i)
    {
        char c = Text[i];
        int p = i - 1;
        if (p >= 0 && char.IsLowSurrogate(Text[p])) p--;
        if (p < 0) return false;
        char prev = Text[p];
        if (IsSpace(c)) return false;
        if (NoLineStart.Contains(c) || NoLineEnd.Contains(prev)) return false;
        if (IsSpace(prev)) return true;
        return IsCjk(CodepointAt(i)) || IsCjk(CodepointAt(p));
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    private const string NoLineStart = "，。、；：！？）」』】》〉…—～·,.;:!?)]}%";
    private const string NoLineEnd = "（「『【《〈([{";

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}

/// <summary>Measures strings with a small cache, so measuring the same string again does no layout work. Main thread.</summary>
public static class TextMeasure
{
    private const int Capacity = 128;
    private static readonly Dictionary<(string, TextSettings), Vector2> Cache = new();
    private static readonly Queue<(string, TextSettings)> Order = new();
    private static readonly TextLayout Scratch = new();

    /// <summary>Width of the widest line and total height, in pixels; wraps at <paramref name="wrapWidth"/> when it is positive.</summary>
    public static Vector2 Measure(string text, int pixelSize, FontStyle style = FontStyle.Normal, float wrapWidth = 0f, Font? font = null, float lineSpacing = 1f)
    {
        var s = new TextSettings(font ?? Font.Default, pixelSize, style) { BoxWidth = wrapWidth, Wrap = wrapWidth > 0, LineSpacing = lineSpacing };
        var key = (text, s);
        if (Cache.TryGetValue(key, out var size)) return size;
        Scratch.Build(text, s);
        size = new Vector2(Scratch.Width, Scratch.Height);
        if (Order.Count >= Capacity) Cache.Remove(Order.Dequeue());
        Cache[key] = size;
        Order.Enqueue(key);
        return size;
    }
}
