/*
 * Builds the mesh quads for sprites, raw textures and plain colours in the UI. Image chooses a
 * path in OnPopulateMesh: a sprite gives a stretched, 9-sliced or partly filled quad, and no
 * sprite gives a flat rectangle or rounded shapes taken from RoundedShapes. Both kinds of 9-slice
 * go through AddSliced, which wants borders in canvas units and texture coordinates as fractions.
 * RoundedShapes rasterises its textures in screen pixels on first request and caches them, so
 * Image converts between pixels and canvas units with CanvasScale. RawImage handles the plain case
 * of one textured quad.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

/// <summary>A region of a texture with optional 9-slice borders (pixels: left, bottom, right, top).</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector4 border, float pixelsPerUnit)
    {
        Texture = texture; Rect = rect; Border = border; PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels (origin bottom-left).</summary>
    public Rect Rect { get; }

    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture pixels per canvas unit.</summary>
    public float PixelsPerUnit { get; }

    public static Sprite Create(Texture texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // A missing rect means the whole texture. A zero or negative pixelsPerUnit becomes 1,
        // because sizes and borders are later divided by it.
        return new Sprite(texture, rect ?? new Rect(0, 0, texture.Width, texture.Height), border, pixelsPerUnit <= 0 ? 1f : pixelsPerUnit);
    }

    /// <summary>Texture coordinates of the region: u0, v0, u1, v1.</summary>
    public Vector4 OuterUv => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Texture coordinates inside the borders.</summary>
    public Vector4 InnerUv => new((Rect.XMin + Border.X) / Texture.Width, (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite, a 9-sliced sprite or a plain fill. Without a sprite it draws its colour: square, or with rounded
/// corners (<see cref="CornerRadius"/>) and an optional outline (<see cref="BorderWidth"/>, <see cref="BorderColor"/>),
/// anti-aliased through small generated textures. <see cref="ImageType.Filled"/> shows the first
/// <see cref="FillAmount"/> of it horizontally or vertically (progress bars).
/// </summary>
public sealed class Image : MaskableGraphic, ILayoutElement
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private FillMethod _fillMethod;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private float _cornerRadius;
    [SerializeField] private float _borderWidth;
    [SerializeField] private Color _borderColor = UiTheme.Border;

    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetVerticesDirty(); } }
    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }

    public float FillAmount
    {
        get => _fillAmount;
        // Clamps before comparing, so setting 1.5 on an image already at 1 counts as no change and
        // leaves the mesh alone.
        set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount == value) return; _fillAmount = value; SetVerticesDirty(); }
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }

    /// <summary>Corner radius in canvas units for a sprite-less image.</summary>
    public float CornerRadius { get => _cornerRadius; set { value = MathF.Max(0, value); if (_cornerRadius == value) return; _cornerRadius = value; SetVerticesDirty(); } }

    /// <summary>Outline width in canvas units for a sprite-less image (0: none).</summary>
    public float BorderWidth { get => _borderWidth; set { value = MathF.Max(0, value); if (_borderWidth == value) return; _borderWidth = value; SetVerticesDirty(); } }

    public Color BorderColor { get => _borderColor; set { if (_borderColor == value) return; _borderColor = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>
    /// Only the sprite-less rounded or outlined mesh uses CanvasScale, since its textures are
    /// rasterised in screen pixels; the other meshes are the same at every scale.
    /// </summary>
    protected override bool DependsOnScale => _sprite == null && (_cornerRadius > 0 || _borderWidth > 0);

    /// <summary>Makes the rectangle the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        // Converts texture pixels to canvas units: a 64 by 32 region at 2 pixels per unit gives a
        // SizeDelta of 32 by 16.
        RectTransform.SizeDelta = _sprite.Rect.Size / _sprite.PixelsPerUnit;
    }

    /// <summary>
    /// The cases are tested from most to least specific, and each one returns, so only a
    /// sprite-less, unfilled image with a radius or an outline reaches the rounded code at the end.
    /// </summary>
    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        Color32 c = Color;
        if (_sprite != null)
        {
            var outer = _sprite.OuterUv;
            // A sliced sprite whose borders are all zero falls through to the single quad. The
            // borders are divided by PixelsPerUnit to become canvas units, while the texture
            // coordinates stay fractions of the texture.
            if (_type == ImageType.Sliced && _sprite.Border != Vector4.Zero)
                AddSliced(vh, r, _sprite.Border / _sprite.PixelsPerUnit, outer, _sprite.InnerUv, c, _fillCenter);
            else if (_type == ImageType.Filled) AddFilled(vh, r, outer, c);
            else vh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, c, outer.X, outer.Y, outer.Z, outer.W);
            return;
        }
        if (_type == ImageType.Filled)
        {
            // Without a sprite the full 0 to 1 range stands in for the region. This path comes
            // before the rounded one, so a filled plain image has square corners and no outline.
            AddFilled(vh, r, new Vector4(0, 0, 1, 1), c);
            return;
        }
        if (_cornerRadius <= 0 && _borderWidth <= 0)
        {
            vh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, c);
            return;
        }
        float s = CanvasScale;
        // Radius and outline become whole screen pixels, which form the cache key. An outline that
        // is wanted keeps at least 1 pixel: width 1 at scale 0.4 rounds to 0 and is raised to 1,
        // so it does not vanish when the canvas is small.
        int radiusPx = (int)MathF.Round(_cornerRadius * s), borderPx = _borderWidth > 0 ? Math.Max(1, (int)MathF.Round(_borderWidth * s)) : 0;
        var fill = RoundedShapes.Get(radiusPx, 0);
        vh.SetTexture(fill.Texture);
        // Dividing the border by the scale maps one texel to one screen pixel at the corners. With
        // radius 4 at scale 2, radiusPx is 8, the shape's border is 9 texels and the slice border
        // is 4.5 canvas units, which is 9 screen pixels again.
        AddSliced(vh, r, new Vector4(fill.Border / s), new Vector4(0, 0, 1, 1), new Vector4(fill.InnerUv0, fill.InnerUv0, fill.InnerUv1, fill.InnerUv1), c, true);
        if (borderPx > 0)
        {
            // The outline is a second shape added after the fill, so it lies over the fill's edge.
            // Its centre quad is left out because the ring is empty there, and it uses
            // _borderColor as it stands, not combined with Color.
            var ring = RoundedShapes.Get(radiusPx, borderPx);
            vh.SetTexture(ring.Texture);
            AddSliced(vh, r, new Vector4(ring.Border / s), new Vector4(0, 0, 1, 1), new Vector4(ring.InnerUv0, ring.InnerUv0, ring.InnerUv1, ring.InnerUv1), _borderColor, false);
        }
    }

    /// <summary>
    /// Cuts the rectangle and the texture coordinates by the same fraction, so the picture is
    /// revealed rather than squeezed. An amount of 0 adds no quad.
    /// </summary>
    private void AddFilled(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        if (_fillAmount <= 0) return;
        float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
        float u0 = uv.X, u1 = uv.Z, v0 = uv.Y, v1 = uv.W;
        if (_fillMethod == FillMethod.Horizontal)
        {
            // With XMin 0, width 200 and amount 0.25, origin 0 keeps x from 0 to 50 and u from 0
            // to 0.25, while any other origin keeps x from 150 to 200 and u from 0.75 to 1.
            if (_fillOrigin == 0) { x1 = x0 + r.Width * _fillAmount; u1 = u0 + (uv.Z - uv.X) * _fillAmount; }
            else { x0 = x1 - r.Width * _fillAmount; u0 = u1 - (uv.Z - uv.X) * _fillAmount; }
        }
        else
        {
            if (_fillOrigin == 0) { y1 = y0 + r.Height * _fillAmount; v1 = v0 + (uv.W - uv.Y) * _fillAmount; }
            else { y0 = y1 - r.Height * _fillAmount; v0 = v1 - (uv.W - uv.Y) * _fillAmount; }
        }
        vh.AddRect(x0, y0, x1, y1, c, u0, v0, u1, v1);
    }

    /// <summary>Nine quads: borders keep their size (shrunk evenly when the rectangle is smaller), the middle stretches.</summary>
    internal static void AddSliced(VertexHelper vh, Rect r, Vector4 border, Vector4 outer, Vector4 inner, Color32 c, bool fillCenter)
    {
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        // Opposite borders that do not fit are scaled by one factor: 30 and 10 in a width of 20
        // give k = 0.5, so 15 and 5, and the middle column gets width 0. Each axis shrinks on its
        // own.
        if (l + rt > r.Width && l + rt > 0) { float k = r.Width / (l + rt); l *= k; rt *= k; }
        if (b + t > r.Height && b + t > 0) { float k = r.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        // Four cut lines per axis bound three columns and three rows. Index i in the positions
        // pairs with index i in the texture coordinates, so both arrays must keep the same order.
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (!fillCenter && i == 1 && j == 1) continue;
                // Skips cells without area, such as the middle column after shrinking or the side
                // cells of a border that is 0.
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                vh.AddRect(xs[i], ys[j], xs[i + 1], ys[j + 1], c, us[i], vs[j], us[i + 1], vs[j + 1]);
            }
    }

    public float MinWidth => 0;
    /// <summary>
    /// Without a sprite this reports 0, which LayoutUtility counts as a real value at priority 0,
    /// unlike the -1 of the flexible sizes.
    /// </summary>
    public float PreferredWidth => _sprite != null ? _sprite.Rect.Width / _sprite.PixelsPerUnit : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite != null ? _sprite.Rect.Height / _sprite.PixelsPerUnit : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>Shows a texture (a camera's render texture, a photo, an icon) through a texture-coordinate rectangle.</summary>
public sealed class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (_texture == value) return; _texture = value; SetVerticesDirty(); } }

    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => _texture;

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        if (_texture == null) return;
        var r = RectTransform.Rect;
        // The texture coordinates are passed on unclamped, so a UvRect may reach outside 0 to 1.
        vh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, Color, _uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax);
    }

    public void SetNativeSize()
    {
        // Counts only the visible part: a 256 by 128 texture with a UvRect 0.5 wide and 1 high
        // gives 128 by 128.
        if (_texture != null) RectTransform.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }
}

/// <summary>
/// Small anti-aliased textures for rounded rectangles and their outlines, one per pixel radius and width, drawn
/// 9-sliced so one texture serves every size. White with coverage in alpha.
/// </summary>
internal static class RoundedShapes
{
    /// <summary>
    /// Border is in texels and is the same on all four sides. InnerUv0 and InnerUv1 bound the
    /// stretchable middle and serve for both u and v, because the texture is square.
    /// </summary>
    internal readonly record struct Shape(Texture2D Texture, float Border, float InnerUv0, float InnerUv1);

    private static readonly Dictionary<(int, int), Shape> Cache = new();

    public static Shape Get(int radiusPx, int borderPx)
    {
        // A cached entry counts only while its texture is alive; otherwise the shape is drawn
        // again and the entry overwritten below.
        if (Cache.TryGetValue((radiusPx, borderPx), out var s) && s.Texture.IsAlive) return s;
        // The extra texel puts the slice line just past the curve and the outline, and n leaves
        // two uniform texels in the middle to stretch. Radius 8 with outline 2 gives b = 9, n = 20
        // and inner coordinates 0.45 and 0.55.
        int b = Math.Max(radiusPx, borderPx) + 1;
        int n = 2 * b + 2;
        var tex = new Texture2D(n, n) { Name = $"UI/Rounded r{radiusPx} b{borderPx}", FilterMode = FilterMode.Bilinear };
        var px = tex.PixelSpan;
        const int ss = 4;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // Takes 16 samples per texel, at offsets 0.125, 0.375, 0.625 and 0.875 on
                        // each axis.
                        float fx = x + (sx + 0.5f) / ss, fy = y + (sy + 0.5f) / ss;
                        bool inside = Inside(fx, fy, 0, n, radiusPx);
                        // A ring is the outer shape minus one inset by the outline width. The
                        // inner radius shrinks by the same width to keep the band even, and stops
                        // at 0, so an outline at least as wide as the radius has square inner
                        // corners.
                        if (inside && borderPx > 0) inside = !Inside(fx, fy, borderPx, n - borderPx, Math.Max(0, radiusPx - borderPx));
                        if (inside) hits++;
                    }
                // Coverage becomes alpha: 8 of 16 samples inside gives 8 * 255 / 16 = 127 in
                // integer arithmetic.
                px[y * n + x] = new Color32(255, 255, 255, (byte)(hits * 255 / (ss * ss)));
            }
        tex.Apply();
        s = new Shape(tex, b, b / (float)n, (n - b) / (float)n);
        Cache[(radiusPx, borderPx)] = s;
        return s;
    }

    private static bool Inside(float x, float y, float lo, float hi, float r)
    {
        if (x < lo || x > hi || y < lo || y > hi) return false;
        if (r <= 0) return true;
        // Moves the point to the nearest spot of the rectangle inset by r; the distance to that
        // spot is 0 along the middle and is measured from the arc's centre in the corners.
        // Math.Clamp needs lo + r <= hi - r, which Get ensures by making n larger than twice the
        // radius.
        float cx = Math.Clamp(x, lo + r, hi - r), cy = Math.Clamp(y, lo + r, hi - r);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }
}
