using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;

namespace Vexel.Engine.UI;

/// <summary>Projects world points for <see cref="WorldTextLabel.BuildDrawList"/>; a camera adapter implements it.</summary>
public interface IWorldToScreen
{
    /// <summary>Screen pixels (origin bottom-left, y up) and distance along the view; false when behind the camera or not visible.</summary>
    bool WorldToScreenPoint(Vector3 world, out Vector2 screen, out float depth);
}

/// <summary>
/// A text label that stands at its object's world position, always facing the viewer at a constant size in screen
/// pixels (<see cref="FontSize"/>), like a measurement caption on the 3D head. <see cref="Alignment"/> says which
/// point of the text block sits on the projected position, <see cref="PixelOffset"/> shifts it on screen. An
/// optional background plate keeps it readable over the model. Labels are painted per camera, after the 3D pass and
/// before the screen-space canvases, through <see cref="BuildDrawList"/>.
/// </summary>
public sealed class WorldTextLabel : Behaviour
{
    [SerializeField] private string _text = "";
    [SerializeField] private int _fontSize = 16;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private Color _color = UiTheme.TextPrimary;
    [SerializeField] private TextAnchor _alignment = TextAnchor.MiddleCenter;
    [SerializeField] private Vector2 _pixelOffset;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private Color _background = Color.Clear;
    [SerializeField] private float _padding = 4f;

    internal static readonly List<WorldTextLabel> EnabledLabels = [];
    private static readonly List<(WorldTextLabel Label, Vector2 Screen, float Depth)> Visible = [];
    private readonly TextLayout _layout = new();

    /// <summary>The caption; "\n" starts a new line.</summary>
    public string Text { get => _text; set => _text = value ?? ""; }

    /// <summary>Text size in screen pixels.</summary>
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }

    public FontStyle FontStyle { get => _fontStyle; set => _fontStyle = value; }
    public Color Color { get => _color; set => _color = value; }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public Vector2 PixelOffset { get => _pixelOffset; set => _pixelOffset = value; }
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>Colour of a plate behind the text (transparent: none).</summary>
    public Color BackgroundColor { get => _background; set => _background = value; }

    /// <summary>Plate margin around the text, in pixels.</summary>
    public float Padding { get => _padding; set => _padding = value; }

    /// <summary>
    /// A canvas whose scale factor the labels follow, so they grow with the screen's UI on a larger window; without
    /// one (or once it is destroyed) sizes are plain pixels. Main thread.
    /// </summary>
    public static Canvas? ScaleWith { get; set; }

    /// <summary>Screen pixels per label pixel: the scale factor of <see cref="ScaleWith"/>, else 1.</summary>
    public static float PixelScale => ScaleWith ? ScaleWith!.ScaleFactor : 1f;

    /// <summary>The text size drawn, in screen pixels: <see cref="FontSize"/> times <see cref="PixelScale"/>.</summary>
    public int ScaledFontSize => Math.Max(1, (int)MathF.Round(_fontSize * PixelScale));

    /// <summary>The plate margin drawn, in screen pixels.</summary>
    public float ScaledPadding => _padding * PixelScale;

    /// <summary>The current layout (pixels; origin on the anchor point, y up).</summary>
    public TextLayout Layout
    {
        get
        {
            _layout.Build(_text, new TextSettings(Font.Default, ScaledFontSize, _fontStyle) { Alignment = _alignment, LineSpacing = _lineSpacing });
            return _layout;
        }
    }

    /// <summary>The enabled labels.</summary>
    public static IReadOnlyList<WorldTextLabel> All => EnabledLabels;

    protected internal override void OnEnable()
    {
        if (!EnabledLabels.Contains(this)) EnabledLabels.Add(this);
    }

    protected internal override void OnDisable() => EnabledLabels.Remove(this);

    /// <summary>
    /// Fills <paramref name="into"/> with every enabled label the projector sees, far ones first, in screen pixels snapped
    /// to whole pixels. Main thread, in the render stage (after the pre-render stage). Does not allocate once warm.
    /// </summary>
    public static void BuildDrawList(IWorldToScreen projector, UiDrawList into)
    {
        ArgumentNullException.ThrowIfNull(projector);
        Visible.Clear();
        foreach (var l in EnabledLabels)
        {
            if (!l.IsActiveAndEnabled || l._text.Length == 0) continue;
            if (!projector.WorldToScreenPoint(l.Transform.Position, out var screen, out float depth)) continue;
            int i = Visible.Count;
            Visible.Add((l, screen, depth));
            while (i > 0 && Visible[i - 1].Depth < depth)
            {
                Visible[i] = Visible[i - 1];
                i--;
            }
            Visible[i] = (l, screen, depth);
        }

        into.Begin();
        var atlas = GlyphAtlas.Shared;
        for (int pass = 0; pass < 2; pass++)
        {
            int version = atlas.LayoutVersion;
            foreach (var v in Visible)
            {
                if (v.Label._layout.AtlasVersion != version) v.Label._layout.Invalidate();
                _ = v.Label.Layout;
            }
            if (atlas.LayoutVersion == version) break;
        }
        foreach (var (label, screen, _) in Visible) label.Emit(into, screen, atlas);
        into.End();
        atlas.Flush();
        Visible.Clear();
    }

    private void Emit(UiDrawList list, Vector2 screen, GlyphAtlas atlas)
    {
        var layout = _layout;
        var origin = new Vector2(MathF.Round(screen.X + _pixelOffset.X), MathF.Round(screen.Y + _pixelOffset.Y));
        if (_background.a > 0 && layout.Lines.Count > 0)
        {
            float x0 = float.MaxValue, x1 = float.MinValue;
            // Index loops: enumerating the read-only list interface would box an enumerator every frame.
            var lines = layout.Lines;
            for (int l = 0; l < lines.Count; l++) { x0 = MathF.Min(x0, lines[l].X); x1 = MathF.Max(x1, lines[l].X + lines[l].Width); }
            // A trailing line break adds an empty line; the plate ends at the last line with text.
            int last = lines.Count - 1;
            while (last > 0 && lines[last].Width <= 0) last--;
            float top = lines[0].Top, bottom = lines[last].Top - layout.LineHeight, pad = ScaledPadding;
            var shape = RoundedShapes.Get((int)MathF.Round(pad), 0);
            list.UseState(shape.Texture, false, default);
            var vh = Scratch;
            vh.Reset(shape.Texture);
            Image.AddSliced(vh, Rect.MinMaxRect(origin.X + x0 - pad, origin.Y + bottom - pad, origin.X + x1 + pad, origin.Y + top + pad),
                new Vector4(shape.Border), new Vector4(0, 0, 1, 1), new Vector4(shape.InnerUv0, shape.InnerUv0, shape.InnerUv1, shape.InnerUv1), _background, true);
            AppendScratch(list, vh);
        }
        Color32 c = _color;
        for (int page = 0; page < atlas.Pages.Count; page++)
        {
            bool any = false;
            var glyphs = layout.Glyphs;
            for (int gi = 0; gi < glyphs.Count; gi++)
            {
                var g = glyphs[gi];
                if (g.Glyph.Page != page) continue;
                if (!any) { list.UseState(atlas.Pages[page], false, default); any = true; }
                var uv = atlas.GetUv(g.Glyph);
                float x = origin.X + g.X, y = origin.Y + g.Y;
                int b = list.AddVertex(new UiDrawVertex { Position = new Vector2(x, y), Uv = new Vector2(uv.X, uv.Y), Color = c });
                list.AddVertex(new UiDrawVertex { Position = new Vector2(x, y + g.Glyph.Height), Uv = new Vector2(uv.X, uv.W), Color = c });
                list.AddVertex(new UiDrawVertex { Position = new Vector2(x + g.Glyph.Width, y + g.Glyph.Height), Uv = new Vector2(uv.Z, uv.W), Color = c });
                list.AddVertex(new UiDrawVertex { Position = new Vector2(x + g.Glyph.Width, y), Uv = new Vector2(uv.Z, uv.Y), Color = c });
                list.AddIndex(b); list.AddIndex(b + 1); list.AddIndex(b + 2);
                list.AddIndex(b + 2); list.AddIndex(b + 3); list.AddIndex(b);
            }
        }
    }

    private static readonly VertexHelper Scratch = new();

    private static void AppendScratch(UiDrawList list, VertexHelper vh)
    {
        int b = list.VertexCount;
        foreach (var v in vh.Vertices)
            list.AddVertex(new UiDrawVertex { Position = new Vector2(v.Position.X, v.Position.Y), Uv = v.Uv0, Color = v.Color });
        foreach (int i in vh.Indices) list.AddIndex(b + i);
    }
}
