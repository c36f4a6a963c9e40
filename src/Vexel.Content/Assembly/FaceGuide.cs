using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;
using Vexel.Content.Head;

namespace Vexel.Content.Assembly;

/// <summary>
/// The face guide ("MarquartMask"): an outline of ideal proportions drawn as thin flat lines in front of the face.
/// Heights follow equal thirds between the hairline and the chin (the upper lip a third of the lower face);
/// widths follow the adult norms of the head's FaceDesign (bitemporal, bizygomatic and bigonial widths for the outline,
/// intercanthal and biocular widths for the eyes, nasal and mouth widths), with the eye width as the unit of the
/// vertical fifths. Made in the head's space, so it fits the template unscaled; the model manager refits it to
/// each head by its four guide bones.
/// </summary>
public static class FaceGuide
{
    /// <summary>The plane of the lines, just in front of the nose tip.</summary>
    public const float PlaneZ = 106f;
    public const float LineWidth = 0.8f;

    public static MeshData Build(HeadModel head)
    {
        var m = head.Mesh;
        var d = head.Design;
        double top = m.Landmark(LandmarkNames.Trichion).Y, chin = m.Landmark(LandmarkNames.Menton).Y;
        double third = (top - chin) / 3;
        double brow = top - third, nose = top - 2 * third;
        double mouth = nose - third / 3;
        double eyeY = m.Landmark(LandmarkNames.PupilR).Y;
        double temple = d.Norm("bitemporal width") / 2, cheek = d.Norm("bizygomatic width") / 2, jaw = d.Norm("bigonial width") / 2;
        double inner = d.Norm("intercanthal width") / 2, outer = d.Norm("biocular width") / 2;
        double alar = d.Norm("nasal width") / 2, lips = d.Norm("mouth width") / 2;
        double zygY = d.ZygionY, gonY = d.GonionY;

        var lines = new List<List<(double X, double Y)>>();
        // Outline: hairline, temples, cheekbones, jaw angles, chin; a closed curve, smoothed.
        var half = new List<(double, double)>
        {
            (0, top), (temple * 0.62, top - 6), (temple, brow + 4), (cheek, zygY), (cheek * 0.96, (zygY + gonY) / 2),
            (jaw, gonY), (lips * 0.62, chin + 7),
        };
        // Down the right side to the chin, then up the left side back toward the hairline.
        var outline = half.Concat(new[] { (0.0, chin) }).Concat(half.Skip(1).Reverse().Select(p => (-p.Item1, p.Item2))).ToList();
        lines.Add(Smooth(outline, closed: true));
        // Thirds and the middle line.
        foreach (double y in new[] { top, brow, nose, chin }) lines.Add([(-cheek - 8, y), (cheek + 8, y)]);
        lines.Add([(0, top + 6), (0, chin - 6)]);
        // Fifths: the eye width as the unit, outward from the inner corners.
        double eyeWidth = outer - inner;
        foreach (double x in new[] { inner, outer, outer + eyeWidth })
            foreach (double s in new[] { 1.0, -1.0 })
                lines.Add([(s * x, brow + 2), (s * x, mouth - 4)]);
        foreach (double s in new[] { 1.0, -1.0 })
        {
            // Eye: an almond from the inner to the outer corner, the outer corner a little higher.
            var eye = new List<(double, double)>();
            for (int k = 0; k <= 12; k++)
            {
                double t = k / 12.0;
                eye.Add((s * (inner + t * eyeWidth), eyeY + 1.2 * t - 1 + 5.5 * Math.Sin(Math.PI * Math.Pow(t, 0.8))));
            }
            for (int k = 11; k >= 1; k--)
            {
                double t = k / 12.0;
                eye.Add((s * (inner + t * eyeWidth), eyeY + 1.2 * t - 1 - 4.0 * Math.Sin(Math.PI * Math.Pow(t, 1.1))));
            }
            lines.Add(Smooth(eye, closed: true));
            // Brow: an arch over the eye, its peak two thirds of the way out.
            var arch = new List<(double, double)>();
            for (int k = 0; k <= 10; k++)
            {
                double t = k / 10.0;
                double x = inner - 2 + t * (eyeWidth + 14);
                arch.Add((s * x, brow + 1 + 6 * Math.Sin(Math.PI * Math.Min(1, t / 1.33)) - 3 * t));
            }
            lines.Add(Smooth(arch, closed: false));
            // Nose sides: from the brow line at the inner corners down to the wings.
            lines.Add([(s * inner * 0.35, brow - 6), (s * alar * 0.9, nose + 9), (s * alar, nose + 2)]);
        }
        lines.Add([(-alar, nose + 2), (-alar * 0.45, nose), (alar * 0.45, nose), (alar, nose + 2)]);
        // Lips: the upper lip's bow and the lower lip's curve, joined at the corners.
        var upper = new List<(double, double)>();
        var lower = new List<(double, double)>();
        for (int k = 0; k <= 16; k++)
        {
            double t = k / 16.0 * 2 - 1, x = t * lips;
            double bow = Math.Abs(t) < 0.25 ? 6.5 - 2.0 * (0.25 - Math.Abs(t)) / 0.25 : 6.5 * (1 - Math.Pow((Math.Abs(t) - 0.25) / 0.75, 1.6));
            upper.Add((x, mouth + bow));
            lower.Add((x, mouth - 8.5 * (1 - t * t)));
        }
        lines.Add(Smooth(upper, closed: false));
        lines.Add(Smooth(lower, closed: false));
        lines.Add([(-lips, mouth), (lips, mouth)]);

        var mesh = new MeshData();
        foreach (var line in lines) Strip(mesh, line, closed: line.Count > 3 && line[0] == line[^1]);
        return mesh;
    }

    /// <summary>Catmull-Rom points between the given ones; a closed curve ends with its first point again.</summary>
    private static List<(double X, double Y)> Smooth(List<(double X, double Y)> points, bool closed)
    {
        var result = new List<(double, double)>();
        int n = points.Count;
        int segments = closed ? n : n - 1;
        (double, double) P(int i) => closed ? points[((i % n) + n) % n] : points[Math.Clamp(i, 0, n - 1)];
        for (int i = 0; i < segments; i++)
        {
            var (p0, p1, p2, p3) = (P(i - 1), P(i), P(i + 1), P(i + 2));
            for (int k = 0; k < 6; k++)
            {
                double t = k / 6.0, t2 = t * t, t3 = t2 * t;
                double x = 0.5 * (2 * p1.Item1 + (-p0.Item1 + p2.Item1) * t + (2 * p0.Item1 - 5 * p1.Item1 + 4 * p2.Item1 - p3.Item1) * t2 + (-p0.Item1 + 3 * p1.Item1 - 3 * p2.Item1 + p3.Item1) * t3);
                double y = 0.5 * (2 * p1.Item2 + (-p0.Item2 + p2.Item2) * t + (2 * p0.Item2 - 5 * p1.Item2 + 4 * p2.Item2 - p3.Item2) * t2 + (-p0.Item2 + 3 * p1.Item2 - 3 * p2.Item2 + p3.Item2) * t3);
                result.Add((x, y));
            }
        }
        result.Add(closed ? result[0] : points[^1]);
        return result;
    }

    /// <summary>A line of <see cref="LineWidth"/> along the points, mitred at the bends, facing +z.</summary>
    private static void Strip(MeshData mesh, List<(double X, double Y)> pts, bool closed)
    {
        int n = closed ? pts.Count - 1 : pts.Count;
        var normal = Vector3.UnitZ;
        int first = mesh.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var prev = closed ? pts[(i - 1 + n) % n] : pts[Math.Max(i - 1, 0)];
            var next = closed ? pts[(i + 1) % n] : pts[Math.Min(i + 1, n - 1)];
            var cur = pts[i];
            var t1 = Dir(prev, cur, next, true);
            var t2 = Dir(prev, cur, next, false);
            var tangent = Vector2.Normalize(t1 + t2);
            var side = new Vector2(-tangent.Y, tangent.X);
            float miter = 1f / MathF.Max(0.5f, Vector2.Dot(side, new Vector2(-t1.Y, t1.X)));
            var c = new Vector2((float)cur.X, (float)cur.Y);
            var offset = side * (LineWidth / 2 * miter);
            int a = mesh.AddVertex(new Vector3(c + offset, PlaneZ), Vector2.Zero);
            int b = mesh.AddVertex(new Vector3(c - offset, PlaneZ), Vector2.Zero);
            mesh.Normals[a] = normal;
            mesh.Normals[b] = normal;
        }
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int a0 = first + 2 * i, b0 = a0 + 1, a1 = first + 2 * ((i + 1) % n), b1 = a1 + 1;
            Front(mesh, a0, b0, b1);
            Front(mesh, a0, b1, a1);
        }
    }

    private static Vector2 Dir((double X, double Y) prev, (double X, double Y) cur, (double X, double Y) next, bool incoming)
    {
        var (p, q) = incoming ? (prev, cur) : (cur, next);
        var v = new Vector2((float)(q.X - p.X), (float)(q.Y - p.Y));
        if (v.LengthSquared() < 1e-12f)
        {
            var (r, s) = incoming ? (cur, next) : (prev, cur);
            v = new Vector2((float)(s.X - r.X), (float)(s.Y - r.Y));
        }
        return Vector2.Normalize(v);
    }

    /// <summary>Clockwise seen from +z, where the camera looks at the face from.</summary>
    private static void Front(MeshData mesh, int a, int b, int c)
    {
        var n = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
        if (n.Z >= 0) mesh.AddTriangle(a, b, c);
        else mesh.AddTriangle(a, c, b);
    }
}
