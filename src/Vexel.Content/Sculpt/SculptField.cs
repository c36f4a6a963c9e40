using Vexel.Content.Maths;

namespace Vexel.Content.Sculpt;

/// <summary>Which way a field pushes the surface.</summary>
public enum PushDirection
{
    /// <summary>Along +z: keeps a point's frontal (x, y), for features on the face.</summary>
    Forward,

    /// <summary>Along the base surface normal, for features on the sides of the head.</summary>
    Normal,
}

/// <summary>
/// A smooth displacement of the base surface, centred on an anatomical landmark. A field off the
/// midline is described on the x >= 0 side and acts with its mirror image as well, so the sum
/// stays symmetric and smooth across the midline; a field that is symmetric in itself acts once.
/// </summary>
public abstract class SculptField
{
    protected SculptField(string name, PushDirection direction, bool mirrored)
    {
        Name = name;
        Direction = direction;
        Mirrored = mirrored;
    }

    public string Name { get; }
    public PushDirection Direction { get; }
    public bool Mirrored { get; }

    /// <summary>Signed push in millimetres at a base point given in the field's own half (x >= 0 side).</summary>
    protected abstract double Amount(Vec3 p);

    /// <summary>Total push at a base point, the mirror image included.</summary>
    public double Evaluate(Vec3 p) => Mirrored ? Amount(p) + Amount(p.MirrorX()) : Amount(p);

    public Vec3 Displacement(Vec3 p, Vec3 normal)
    {
        double a = Evaluate(p);
        return Direction == PushDirection.Forward ? new Vec3(0, 0, a) : normal * a;
    }
}

/// <summary>Ellipsoidal bump: amplitude times (1 - d^2)^3 of the scaled distance from a centre.</summary>
public sealed class BumpField : SculptField
{
    private readonly Vec3 _centre, _radii;
    private readonly double _amplitude;

    public BumpField(string name, Vec3 centre, Vec3 radii, double amplitude, PushDirection direction = PushDirection.Forward)
        : base(name, direction, centre.X != 0)
    {
        _centre = centre;
        _radii = radii;
        _amplitude = amplitude;
    }

    protected override double Amount(Vec3 p)
    {
        var d = p - _centre;
        double q = d.X * d.X / (_radii.X * _radii.X) + d.Y * d.Y / (_radii.Y * _radii.Y) + d.Z * d.Z / (_radii.Z * _radii.Z);
        return _amplitude * Kernels.BumpSq(q);
    }
}

/// <summary>
/// Ridge or groove along a smooth curve through control points: a bump of the scaled distance to
/// the curve. The curve is a Catmull-Rom spline sampled finely, so the distance has no creases
/// where a coarse polyline would bend.
/// </summary>
public sealed class RidgeField : SculptField
{
    private const int SamplesPerSpan = 24;
    private readonly Vec3[] _points;
    private readonly Vec3 _radii;
    private readonly double _amplitude;

    /// <summary>A ridge (positive amplitude) or groove through the control points; <paramref name="mirrored"/>
    /// is false when the curve already runs across both sides.</summary>
    public RidgeField(string name, Vec3[] controls, Vec3 radii, double amplitude, PushDirection direction = PushDirection.Forward, bool mirrored = true)
        : base(name, direction, mirrored)
    {
        _points = Spline(controls);
        _radii = radii;
        _amplitude = amplitude;
    }

    private static Vec3[] Spline(Vec3[] c)
    {
        var result = new List<Vec3>();
        for (int i = 0; i + 1 < c.Length; i++)
        {
            Vec3 p0 = c[Math.Max(i - 1, 0)], p1 = c[i], p2 = c[i + 1], p3 = c[Math.Min(i + 2, c.Length - 1)];
            for (int k = 0; k < SamplesPerSpan; k++)
            {
                double t = (double)k / SamplesPerSpan, t2 = t * t, t3 = t2 * t;
                result.Add(0.5 * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        result.Add(c[^1]);
        return result.ToArray();
    }

    protected override double Amount(Vec3 p)
    {
        double best = double.MaxValue;
        var sp = Scale(p);
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = Scale(_points[i]);
            var ab = Scale(_points[i + 1]) - a;
            double t = Math.Clamp(Vec3.Dot(sp - a, ab) / ab.LengthSquared, 0, 1);
            best = Math.Min(best, (sp - (a + ab * t)).LengthSquared);
        }
        return _amplitude * Kernels.BumpSq(best);
    }

    private Vec3 Scale(Vec3 v) => new(v.X / _radii.X, v.Y / _radii.Y, v.Z / _radii.Z);
}
