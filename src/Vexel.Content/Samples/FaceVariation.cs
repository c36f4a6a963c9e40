using System.Numerics;
using Vexel.Content.Maths;

namespace Vexel.Content.Samples;

/// <summary>A smooth displacement of points of the template head, in millimetres; zero outside its support.</summary>
public abstract class DisplacementField
{
    protected DisplacementField(string name) => Name = name;

    public string Name { get; }

    public abstract Vec3 At(Vec3 p);
}

/// <summary>
/// Moves an ellipsoidal region by a fixed vector, weighted by the C2 bump (1 - d^2)^3 of the scaled distance d from
/// its centre, so it blends into the still skin around it without a visible edge. A region off the
/// midline is given on the x &gt;= 0 side and also acts mirrored, so the face stays symmetric.
/// </summary>
public sealed class ShiftField : DisplacementField
{
    private readonly Vec3 _centre, _radii, _shift;

    public ShiftField(string name, Vec3 centre, Vec3 radii, Vec3 shift) : base(name)
    {
        _centre = centre;
        _radii = radii;
        _shift = shift;
    }

    public override Vec3 At(Vec3 p)
    {
        var d = _shift * Amount(p);
        if (_centre.X != 0) d += _shift.MirrorX() * Amount(p.MirrorX());
        return d;
    }

    private double Amount(Vec3 p)
    {
        double dx = (p.X - _centre.X) / _radii.X, dy = (p.Y - _centre.Y) / _radii.Y, dz = (p.Z - _centre.Z) / _radii.Z;
        return Kernels.BumpSq(dx * dx + dy * dy + dz * dz);
    }
}

/// <summary>
/// Moves the front of the face up or down by a profile of its height (a longer or shorter lower face), fading out
/// toward the sides and the back of the head so ears and skull stay where they are.
/// </summary>
public sealed class VerticalProfileField : DisplacementField
{
    private readonly KeyframeCurve _dy;
    private readonly double _backZ, _frontZ, _innerX, _outerX;

    /// <param name="name">What the field models, for reading the sample definitions.</param>
    /// <param name="dy">Vertical shift in mm by height y.</param>
    /// <param name="backZ">Depth behind which nothing moves.</param>
    /// <param name="frontZ">Depth in front of which the full shift applies.</param>
    /// <param name="innerX">Half-width within which the full shift applies.</param>
    /// <param name="outerX">Half-width beyond which nothing moves.</param>
    public VerticalProfileField(string name, KeyframeCurve dy, double backZ, double frontZ, double innerX, double outerX) : base(name)
    {
        _dy = dy;
        _backZ = backZ;
        _frontZ = frontZ;
        _innerX = innerX;
        _outerX = outerX;
    }

    public override Vec3 At(Vec3 p)
    {
        double w = Kernels.SmoothStep(_backZ, _frontZ, p.Z) * (1 - Kernels.SmoothStep(_innerX, _outerX, Math.Abs(p.X)));
        return w == 0 ? Vec3.Zero : new Vec3(0, _dy.Evaluate(p.Y) * w, 0);
    }
}

/// <summary>
/// Moves the sides of the face outward in proportion to their distance from the midline, by a factor that depends on
/// height (a wider jaw, mouth and nose), fading out toward the back of the head.
/// </summary>
public sealed class WidthField : DisplacementField
{
    private readonly KeyframeCurve _factor;
    private readonly double _backZ, _frontZ;

    /// <param name="name">What the field models, for reading the sample definitions.</param>
    /// <param name="factor">Relative widening by height y (0.1 moves a point 50 mm off the midline by 5 mm).</param>
    /// <param name="backZ">Depth behind which nothing moves.</param>
    /// <param name="frontZ">Depth in front of which the full widening applies.</param>
    public WidthField(string name, KeyframeCurve factor, double backZ, double frontZ) : base(name)
    {
        _factor = factor;
        _backZ = backZ;
        _frontZ = frontZ;
    }

    public override Vec3 At(Vec3 p)
    {
        double w = Kernels.SmoothStep(_backZ, _frontZ, p.Z);
        return w == 0 ? Vec3.Zero : new Vec3(p.X * _factor.Evaluate(p.Y) * w, 0, 0);
    }
}

/// <summary>
/// An ellipsoid (and its mirror, off the midline) inside which nothing moves, fading to full movement outside. Keeps
/// rigid shells and what rests on them where they are: the eyeballs with their lids, the ears.
/// </summary>
public sealed record StillZone(Vec3 Centre, Vec3 Radii, double Inner, double Outer)
{
    /// <summary>1 where fields act in full, 0 inside the zone.</summary>
    public double Freedom(Vec3 p)
    {
        double f = Freedom(p, Centre);
        return Centre.X != 0 ? f * Freedom(p, Centre.MirrorX()) : f;
    }

    private double Freedom(Vec3 p, Vec3 c)
    {
        double dx = (p.X - c.X) / Radii.X, dy = (p.Y - c.Y) / Radii.Y, dz = (p.Z - c.Z) / Radii.Z;
        return Kernels.SmoothStep(Inner, Outer, Math.Sqrt(dx * dx + dy * dy + dz * dz));
    }
}

/// <summary>
/// A customer's face as the template's face plus the sum of smooth displacement fields. Below
/// <see cref="StillBelowY"/> nothing moves at all, so the neck rim that meets the body stays exactly the template's;
/// inside the still zones (the eyes) nothing moves either.
/// </summary>
public sealed class FaceVariation
{
    public FaceVariation(IReadOnlyList<DisplacementField> fields, IReadOnlyList<StillZone> stillZones, double stillBelowY = -128, double freeAboveY = -108)
    {
        if (freeAboveY <= stillBelowY) throw new ArgumentException("The fade must rise upward.", nameof(freeAboveY));
        Fields = fields;
        StillZones = stillZones;
        StillBelowY = stillBelowY;
        FreeAboveY = freeAboveY;
    }

    public IReadOnlyList<DisplacementField> Fields { get; }

    public IReadOnlyList<StillZone> StillZones { get; }

    /// <summary>Height below which the displacement is exactly zero.</summary>
    public double StillBelowY { get; }

    /// <summary>Height above which the fields act in full.</summary>
    public double FreeAboveY { get; }

    public Vec3 At(Vec3 p)
    {
        double fade = Kernels.SmoothStep(StillBelowY, FreeAboveY, p.Y);
        foreach (var z in StillZones) fade *= z.Freedom(p);
        if (fade == 0) return Vec3.Zero;
        var d = Vec3.Zero;
        foreach (var f in Fields) d += f.At(p);
        return d * fade;
    }

    /// <summary>Displacement at a mesh point.</summary>
    public Vec3 At(Vector3 p) => At(new Vec3(p.X, p.Y, p.Z));

    /// <summary>The point moved; a point with no displacement keeps its exact value.</summary>
    public Vector3 Apply(Vector3 p)
    {
        var d = At(p);
        return d == Vec3.Zero ? p : new Vector3((float)(p.X + d.X), (float)(p.Y + d.Y), (float)(p.Z + d.Z));
    }
}
