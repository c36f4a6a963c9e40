using SkiaSharp;
using Vexel.Engine.Logging;

namespace Vexel.Engine.Text;

public enum FontStyle { Normal, Bold }

/// <summary>Where the default font comes from. Set before the first text is drawn; main thread.</summary>
public static class FontSettings
{
    /// <summary>Family looked up through the system font manager first.</summary>
    public static string FamilyName { get; set; } = "Noto Sans CJK SC";

    /// <summary>Language used to find a face with Chinese glyphs when the family is missing ("zh-CN"; "zh-Hans" picks a Japanese face).</summary>
    public static string Language { get; set; } = "zh-CN";

    /// <summary>A font file (.ttf, .otf, .ttc) used instead of the system lookup when set; VEXEL_FONT when not set here.</summary>
    public static string? RegularFontPath { get; set; } = Environment.GetEnvironmentVariable("VEXEL_FONT");

    /// <summary>Face index inside a collection file (.ttc).</summary>
    public static int RegularFaceIndex { get; set; }

    /// <summary>A bold font file; VEXEL_FONT_BOLD when not set here. Without one, bold comes from the system or is emboldened.</summary>
    public static string? BoldFontPath { get; set; } = Environment.GetEnvironmentVariable("VEXEL_FONT_BOLD");

    public static int BoldFaceIndex { get; set; }
}

/// <summary>Vertical metrics of a face at one pixel size, in pixels.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float Leading)
{
    /// <summary>Distance between baselines of consecutive lines at line spacing 1.</summary>
    public float LineHeight => Ascent + Descent + Leading;
}

/// <summary>
/// A typeface pair (regular and bold) with Chinese glyphs, backed by SkiaSharp. Characters the face lacks are taken
/// from a system fallback face. Main thread (the glyph atlas calls it); Skia objects live as long as the font.
/// </summary>
public sealed class Font
{
    private static Font? _default;
    private static int _nextId;
    private readonly SKTypeface _regular, _bold;
    private readonly bool _fakeBold;
    private readonly Dictionary<(FontStyle, int), SKFont> _sized = new();
    private readonly Dictionary<(FontStyle, int), SKTypeface?> _fallbacks = new();
    private readonly Dictionary<(SKTypeface, FontStyle, int), SKFont> _fallbackSized = new();

    private Font(SKTypeface regular, SKTypeface bold, bool fakeBold)
    {
        _regular = regular;
        _bold = bold;
        _fakeBold = fakeBold;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>The program's font: the settings' file, else the system's Noto Sans CJK SC, else any face with Chinese glyphs.</summary>
    public static Font Default => _default ??= Resolve();

    public int Id { get; }

    /// <summary>Family of the regular face (for logs and tests).</summary>
    public string FamilyName => _regular.FamilyName;

    /// <summary>Loads a font from files; <paramref name="boldPath"/> may be null (the regular face is emboldened).</summary>
    public static Font FromFile(string path, int faceIndex = 0, string? boldPath = null, int boldFaceIndex = 0)
    {
        var regular = SKTypeface.FromFile(path, faceIndex) ?? throw new IOException($"Cannot load font '{path}'.");
        var bold = boldPath != null ? SKTypeface.FromFile(boldPath, boldFaceIndex) : null;
        return new Font(regular, bold ?? regular, bold == null);
    }

    /// <summary>Looks a family up in the system font manager; null when the system has no such family.</summary>
    public static Font? FromSystem(string familyName)
    {
        var regular = MatchExact(familyName, SKFontStyle.Normal);
        if (regular == null) return null;
        var bold = MatchExact(familyName, SKFontStyle.Bold);
        bool fake = bold == null || bold.FontWeight < 600;
        return new Font(regular, fake ? regular : bold!, fake);
    }

    private static Font Resolve()
    {
        if (!string.IsNullOrEmpty(FontSettings.RegularFontPath) && File.Exists(FontSettings.RegularFontPath))
        {
            string? bold = !string.IsNullOrEmpty(FontSettings.BoldFontPath) && File.Exists(FontSettings.BoldFontPath) ? FontSettings.BoldFontPath : null;
            return FromFile(FontSettings.RegularFontPath, FontSettings.RegularFaceIndex, bold, FontSettings.BoldFaceIndex);
        }
        var font = FromSystem(FontSettings.FamilyName);
        if (font != null) return font;

        var fm = SKFontManager.Default;
        var lang = new[] { FontSettings.Language };
        var regular = fm.MatchCharacter(null, SKFontStyle.Normal, lang, '中');
        if (regular != null)
        {
            var boldFace = fm.MatchCharacter(null, SKFontStyle.Bold, lang, '中');
            bool fake = boldFace == null || boldFace.FontWeight < 600;
            Log.Warning($"Font family '{FontSettings.FamilyName}' not found; using '{regular.FamilyName}'.");
            return new Font(regular, fake ? regular : boldFace!, fake);
        }
        Log.Error($"No font with Chinese glyphs found (family '{FontSettings.FamilyName}', language {FontSettings.Language}); set a font path.");
        return new Font(SKTypeface.Default, SKTypeface.Default, true);
    }

    private static SKTypeface? MatchExact(string family, SKFontStyle style)
    {
        var tf = SKFontManager.Default.MatchFamily(family, style);
        return tf != null && string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase) ? tf : null;
    }

    /// <summary>Metrics at a pixel size (ascent and descent as positive distances from the baseline).</summary>
    public FontMetrics GetMetrics(int pixelSize, FontStyle style)
    {
        var m = GetSkFont(style, pixelSize).Metrics;
        return new FontMetrics(-m.Ascent, m.Descent, m.Leading);
    }

    internal SKFont GetSkFont(FontStyle style, int pixelSize)
    {
        if (_sized.TryGetValue((style, pixelSize), out var f)) return f;
        f = MakeSkFont(style == FontStyle.Bold ? _bold : _regular, style, pixelSize);
        _sized[(style, pixelSize)] = f;
        return f;
    }

    /// <summary>The face and glyph that draw a code point: this font's, or a system fallback's; glyph 0 when none has it.</summary>
    internal (SKFont Font, ushort Glyph) Lookup(int codepoint, FontStyle style, int pixelSize)
    {
        var main = GetSkFont(style, pixelSize);
        ushort g = main.GetGlyph(codepoint);
        if (g != 0 || codepoint < 0x20) return (main, g);

        if (!_fallbacks.TryGetValue((style, codepoint), out var tf))
        {
            tf = SKFontManager.Default.MatchCharacter(null, style == FontStyle.Bold ? SKFontStyle.Bold : SKFontStyle.Normal,
                [FontSettings.Language], codepoint);
            _fallbacks[(style, codepoint)] = tf;
        }
        if (tf == null) return (main, 0);
        if (!_fallbackSized.TryGetValue((tf, style, pixelSize), out var ff))
        {
            ff = MakeSkFont(tf, style, pixelSize);
            _fallbackSized[(tf, style, pixelSize)] = ff;
        }
        ushort fg = ff.GetGlyph(codepoint);
        return fg != 0 ? (ff, fg) : (main, (ushort)0);
    }

    private SKFont MakeSkFont(SKTypeface tf, FontStyle style, int pixelSize) => new(tf, pixelSize)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = false,
        Hinting = SKFontHinting.Normal,
        Embolden = style == FontStyle.Bold && (_fakeBold || tf.FontWeight < 600),
    };
}
