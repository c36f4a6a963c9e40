using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;

namespace Vexel.Engine.UI;

/// <summary>
/// A text label (Chinese and Latin) in its rectangle: font size in canvas units, bold, colour, alignment, wrapping,
/// vertical truncation and line spacing. Glyphs are rasterised at the canvas's pixel size and snapped to whole
/// pixels. The layout is cached: setting the same text again, or drawing an unchanged label, does no work.
/// Reports its text size to layout groups (preferred width unwrapped, preferred height wrapped at its width).
/// </summary>
public sealed class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField] private string _content = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 16;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float _lineSpacing = 1f;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _unwrapped = new();
    private float _layoutScale = 1f;
    private Vector2 _layoutOrigin;

    public Text()
    {
        _fontSize = UiTheme.FontSize;
        Color = UiTheme.TextPrimary;
    }

    /// <summary>The string shown.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (string.Equals(_content, value, StringComparison.Ordinal)) return;
            _content = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font; unset, the default font (<see cref="Vexel.Engine.Text.Font.Default"/>).</summary>
    public Font Font
    {
        get => _font ?? Vexel.Engine.Text.Font.Default;
        set { if (_font == value) return; _font = value; SetVerticesDirty(); }
    }

    /// <summary>Size in canvas units (pixels at scale 1).</summary>
    public int FontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); } }

    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; SetVerticesDirty(); } }

    public bool Bold { get => _fontStyle == FontStyle.Bold; set => FontStyle = value ? FontStyle.Bold : FontStyle.Normal; }

    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); } }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; SetVerticesDirty(); } }

    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow == value) return; _verticalOverflow = value; SetVerticesDirty(); } }

    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetVerticesDirty(); } }

    /// <summary>The layout used for the last mesh, in pixels of <see cref="LayoutScale"/> (for carets and hit tests).</summary>
    public TextLayout Layout => _layout;

    /// <summary>Canvas scale of <see cref="Layout"/>.</summary>
    public float LayoutScale => _layoutScale;

    protected internal override bool PixelSnap => true;
    protected override bool DependsOnScale => true;
    protected override bool IsMeshStale() => _layout.BuildCount > 0 && _layout.AtlasVersion != GlyphAtlas.Shared.LayoutVersion;

    /// <summary>Converts a point of <see cref="Layout"/> space to this rectangle's local space.</summary>
    public Vector2 LayoutToLocal(Vector2 p) => (_layoutOrigin + p) / _layoutScale;

    /// <summary>Converts a local point to <see cref="Layout"/> space.</summary>
    public Vector2 LocalToLayout(Vector2 local) => local * _layoutScale - _layoutOrigin;

    private float CurrentScale() => Canvas?.ScaleFactor ?? 1f;

    private TextSettings SettingsFor(Rect r, float scale) => new(Font, Math.Max(1, (int)MathF.Round(_fontSize * scale)), _fontStyle)
    {
        Alignment = _alignment,
        BoxWidth = r.Width * scale,
        BoxHeight = r.Height * scale,
        Wrap = _horizontalOverflow == HorizontalWrapMode.Wrap,
        TruncateVertical = _verticalOverflow == VerticalWrapMode.Truncate,
        LineSpacing = _lineSpacing,
    };

    /// <summary>Lays the text out for the current rectangle and scale now (the mesh does this itself when drawn).</summary>
    public TextLayout UpdateLayout(float? scale = null)
    {
        float s = scale ?? CurrentScale();
        var r = RectTransform.Rect;
        if (IsMeshStale()) _layout.Invalidate();
        _layout.Build(_content, SettingsFor(r, s));
        _layoutScale = s;
        _layoutOrigin = new Vector2(MathF.Round(r.XMin * s), MathF.Round(r.YMax * s));
        return _layout;
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        var layout = UpdateLayout(CanvasScale);
        var atlas = GlyphAtlas.Shared;
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return;
        Vexel.Engine.Mathematics.Color32 c = Color;
        float inv = 1f / _layoutScale;
        for (int page = 0; page < atlas.Pages.Count; page++)
        {
            bool started = false;
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                if (g.Glyph.Page != page) continue;
                if (!started) { vh.SetTexture(atlas.Pages[page]); started = true; }
                var uv = atlas.GetUv(g.Glyph);
                float x0 = (_layoutOrigin.X + g.X) * inv, y0 = (_layoutOrigin.Y + g.Y) * inv;
                vh.AddRect(x0, y0, x0 + g.Glyph.Width * inv, y0 + g.Glyph.Height * inv, c, uv.X, uv.Y, uv.Z, uv.W);
            }
        }
    }

    public float MinWidth => 0;

    public float PreferredWidth
    {
        get
        {
            float s = CurrentScale();
            var settings = SettingsFor(default, s);
            settings.Wrap = false;
            _unwrapped.Build(_content, settings);
            return _unwrapped.Width / s;
        }
    }

    public float FlexibleWidth => -1;
    public float MinHeight => 0;

    public float PreferredHeight
    {
        get
        {
            float s = CurrentScale();
            UpdateLayout(s);
            return _layout.Height / s;
        }
    }

    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
