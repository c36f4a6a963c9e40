using System.Numerics;
using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Content.Rig;
using Vexel.Content.Textures;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Assembly;

/// <summary>
/// The makeup pictures that come with the template, all in the head's texture space so that a layer lines up
/// with the face it is laid on: a lip colour over the painted lips, an eye shadow between the lid and the brow,
/// the default eyebrow (drawn by the eyebrow object, whose strip carries the head's texture coordinates), and
/// "GO_noneTex", the fully transparent picture that clears a layer.
/// </summary>
public static class MakeupPictures
{
    public const int Size = 1024;

    public static readonly Color LipColor = new(0.80f, 0.24f, 0.33f);
    public static readonly Color ShadowColor = new(0.52f, 0.30f, 0.42f);
    /// <summary>
    /// The brow picture's colour: the hair's colour over white. The eyebrow shader multiplies it by the skin under
    /// it, so over the template's skin tone it gives a dark brown of (0.22, 0.16, 0.13).
    /// </summary>
    public static readonly Color BrowColor = new(0.22f / SkinPainter.Tone.r, 0.16f / SkinPainter.Tone.g, 0.13f / SkinPainter.Tone.b);

    public static TexturePixels None() => new(4, 4);

    /// <summary>
    /// Rose lip colour where the atlas has lip red: lip texels are much redder than skin (red minus green about
    /// 0.34 against 0.14 to 0.27 for skin and blush), limited to the mouth.
    /// </summary>
    public static TexturePixels Lip(UvRaster raster, TexturePixels albedo, HeadModel head)
    {
        var stomion = head.Mesh.Landmark(Anthropometry.LandmarkNames.Stomion);
        var corner = head.Mesh.Landmark(Anthropometry.LandmarkNames.CheilionR);
        return Paint(raster, p =>
        {
            if (p.Z < stomion.Z - 25) return 0;
            double mouth = Kernels.SmoothStep(1.15, 0.95, Math.Sqrt(Sq(Math.Abs(p.X) / (corner.X + 3)) + Sq((p.Y - stomion.Y) / 17)));
            return mouth;
        }, (i, mask) =>
        {
            if (mask <= 0) return 0;
            var c = Sample(albedo, i, raster.Size);
            double redness = c.r - c.g;
            return mask * Kernels.SmoothStep(0.23, 0.31, redness) * 0.85;
        }, LipColor);
    }

    /// <summary>A soft blob on each upper lid, from the lash line up toward the brow, densest over the lid's middle.</summary>
    public static TexturePixels EyeShadow(UvRaster raster, FaceRigData rig, int skinPart)
    {
        var centre = rig.Bone("face_eyeshadow_RT_joint1").HeadPosition;
        var eye = rig.Bone("face_eye_Rt_joint0").HeadPosition;
        return Paint(raster, p =>
        {
            double x = Math.Abs(p.X), y = p.Y;
            double d = Sq((x - centre.X - 1.5) / 19) + Sq((y - centre.Y + 1.5) / (y > centre.Y ? 7.5 : 5.5));
            // Nothing below the eye's middle: the lower lid stays clean.
            double above = Kernels.SmoothStep(eye.Y + 1, eye.Y + 5, y);
            return Kernels.BumpSq(d) * above * 0.8;
        }, (i, v) => raster.Part[i] == skinPart ? v : 0, ShadowColor);
    }

    /// <summary>
    /// The picture's colour at the head of the brow, where the hairs are finer and sparser and read lighter: over the
    /// template's skin tone a mid brown of (0.36, 0.27, 0.22).
    /// </summary>
    public static readonly Color BrowHeadColor = new(0.36f / SkinPainter.Tone.r, 0.27f / SkinPainter.Tone.g, 0.22f / SkinPainter.Tone.b);

    /// <summary>
    /// The brows along the rig's brow bones: a head a little inside the first bone, the arch near the second, a
    /// tapering tail past the third, drawn as fine tapered hair strokes over a faint shadow of the hairs too fine to
    /// draw; lighter and softer at the head, densest and darkest in the body, thinning out along the tail.
    /// </summary>
    public static TexturePixels Eyebrow(UvRaster raster, FaceRigData rig, int skinPart)
    {
        var (centre, half, x0, x1) = BrowShape(rig);
        var hairs = new BrowHairs(centre, half, x0, x1, 20240917);
        return Paint(raster, p =>
        {
            double x = Math.Abs(p.X), y = p.Y;
            if (x < x0 - 3 || x > x1 + 3 || p.Z < 30) return 0;
            double xc = Math.Clamp(x, x0, x1);
            double across = (y - centre.Evaluate(xc)) / half.Evaluate(xc);
            // The outline: hairs that overshoot it fade out rather than end in a hard edge.
            double envelope = 1 - Kernels.SmoothStep(0.8, 1.35, Math.Abs(across));
            double ends = Kernels.SmoothStep(x0 - 1.5, x0 + 3, x) * (1 - Kernels.SmoothStep(x1 - 7, x1 + 1.5, x));
            if (envelope <= 0 || ends <= 0) return 0;
            double t = Math.Clamp((x - x0) / (x1 - x0), 0, 1);
            double fill = Kernels.Lerp(0.55, 1.0, Kernels.SmoothStep(0.0, 0.3, t)) * (1 - 0.25 * Kernels.SmoothStep(0.75, 1.0, t));
            double shadow = 0.16 * (1 - Kernels.SmoothStep(0.45, 1.0, Math.Abs(across)));
            double strokes = hairs.Coverage(x, y);
            double a = 1 - (1 - shadow) * (1 - strokes);
            return a * envelope * ends * fill;
        }, (i, v) => raster.Part[i] == skinPart ? v : 0, BrowColor, p =>
        {
            double t = Math.Clamp((Math.Abs(p.X) - x0) / (x1 - x0), 0, 1);
            return Color.Lerp(BrowHeadColor, BrowColor, (float)Kernels.SmoothStep(0.0, 0.35, t));
        });
    }

    /// <summary>The brow's centre line and half height by |x|, and where it starts and ends.</summary>
    public static (KeyframeCurve Centre, KeyframeCurve Half, double X0, double X1) BrowShape(FaceRigData rig)
    {
        var b1 = rig.Bone("face_brow_Rt_joint1").HeadPosition;
        var b2 = rig.Bone("face_brow_Rt_joint2").HeadPosition;
        var b3 = rig.Bone("face_brow_Rt_joint3").HeadPosition;
        double x0 = b1.X - 1.5, x1 = b3.X + 10;
        var centre = new KeyframeCurve((x0, b1.Y - 0.5), (b2.X, b2.Y + 1.5), ((b2.X + b3.X) / 2 + 2, (b2.Y + b3.Y) / 2 + 2.2), (b3.X, b3.Y + 1.0), (x1, b3.Y - 2.5));
        var half = new KeyframeCurve((x0, 4.2), (b2.X - 4, 4.3), (b3.X, 2.9), (x1, 1.1));
        return (centre, half, x0, x1);
    }

    private static double Sq(double v) => v * v;

    private static Color Sample(TexturePixels image, int texel, int size)
    {
        int x = texel % size, y = texel / size;
        int fx = image.Width / size;
        float r = 0, g = 0, b = 0;
        for (int dy = 0; dy < fx; dy++)
            for (int dx = 0; dx < fx; dx++)
            {
                var c = image.Pixels[(y * fx + dy) * image.Width + x * fx + dx];
                r += c.r; g += c.g; b += c.b;
            }
        float n = fx * fx * 255f;
        return new Color(r / n, g / n, b / n);
    }

    /// <summary>Colour everywhere (so filtering never darkens an edge) and alpha from the texel's surface point.</summary>
    private static TexturePixels Paint(UvRaster raster, Func<Vector3, double> alphaAt, Func<int, double, double> refine, Color color,
        Func<Vector3, Color>? colorAt = null)
    {
        int n = raster.Size;
        var values = new Vector4[n * n];
        Array.Fill(values, new Vector4(color.r, color.g, color.b, 0));
        Parallel.For(0, n, y =>
        {
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!raster.Covered(i)) continue;
                double a = Math.Clamp(refine(i, alphaAt(raster.Position[i])), 0, 1);
                var c = colorAt?.Invoke(raster.Position[i]) ?? color;
                values[i] = new Vector4(c.r, c.g, c.b, (float)a);
            }
        });
        raster.Dilate(values, 2);
        var picture = new TexturePixels(n, n);
        for (int i = 0; i < values.Length; i++) picture.Set(i % n, i / n, new Color(values[i].X, values[i].Y, values[i].Z, values[i].W));
        return picture;
    }
}
