using Vexel.Content.Maths;
using static Vexel.Content.Body.BodySkeleton;

namespace Vexel.Content.Body;

/// <summary>What a point of the clothed body is dressed in.</summary>
public enum Garment { Top, Trousers, Shoe, Sole }

/// <summary>
/// The clothed body as a distance field: a fitted top with short sleeves, straight trousers and closed shoes
/// over a female figure. The torso is lofted from cross-sections (half width, front and back depth, centre
/// and squareness by height), shoulders, bust, sleeves, legs and shoes are blended on, and a column with the
/// head's neck rim as its outline (a little inside it) rises into the head's neck so that the join is hidden
/// inside the head and under the collar. Evaluated for x >= 0; the left side is the mirror.
/// </summary>
public sealed class BodyShape
{
    /// <summary>Where the top ends and the trousers begin.</summary>
    public const double HemY = -572;

    /// <summary>Trouser hems and the top of the sole.</summary>
    public const double TrouserHemY = -1400;
    public const double SoleTopY = -1458;

    private readonly IReadOnlyList<(double X, double Z)> _neck;
    private readonly double _neckRimY, _neckMaxX, _neckMinZ, _neckMaxZ;
    private readonly KeyframeCurve _a, _front, _back, _centre, _square;
    private const double LoftBottom = -800, LoftTop = -182;

    /// <param name="neckRim">The head's open neck rim (x, z) in loop order.</param>
    /// <param name="neckRimY">The rim's height (it is level).</param>
    public BodyShape(IReadOnlyList<(double X, double Z)> neckRim, double neckRimY)
    {
        _neck = neckRim;
        _neckRimY = neckRimY;
        _neckMaxX = neckRim.Max(p => p.X);
        _neckMinZ = neckRim.Min(p => p.Z);
        _neckMaxZ = neckRim.Max(p => p.Z);
        // Cross-sections by height: half width, depth in front of and behind the centre, centre z, squareness.
        _a = new KeyframeCurve((-800, 96), (-770, 140), (-720, 166), (-680, 172), (-620, 162), (-540, 140), (-480, 126),
            (-400, 132), (-320, 140), (-250, 146), (-215, 138), (-196, 120), (-182, 104));
        _front = new KeyframeCurve((-800, 40), (-770, 70), (-700, 92), (-620, 90), (-540, 84), (-480, 82),
            (-400, 88), (-320, 92), (-250, 90), (-196, 72));
        _back = new KeyframeCurve((-800, 60), (-770, 96), (-710, 114), (-640, 104), (-560, 92), (-480, 88),
            (-400, 92), (-320, 98), (-250, 100), (-196, 86));
        _centre = new KeyframeCurve((-800, -4), (-700, -6), (-560, 0), (-480, 2), (-400, 2), (-300, -2), (-196, -6));
        _square = new KeyframeCurve((-800, 2.0), (-700, 2.3), (-560, 2.2), (-480, 2.1), (-380, 2.3), (-260, 2.6), (-196, 2.6));
    }

    /// <summary>Signed distance in mm at <paramref name="p"/> (x >= 0), negative inside; near the surface it is close to metric.</summary>
    public double Distance(Vec3 p)
    {
        double torso = Loft(p);
        torso = Sdf.Union(torso, Bust(p), 34);
        torso = Sdf.Union(torso, Shoulders(p), 30);
        torso = Sdf.Union(torso, NeckColumn(p), 26);
        // Joined after the neck column with a tight blend, so no fillet climbs the column above the collar.
        torso = Sdf.Union(torso, TrapeziusClimb(p), 6);
        double sleeve = Sleeve(p);
        double body = Sdf.Union(torso, sleeve, 10);
        double legs = Legs(p);
        body = Sdf.Union(body, legs, 36);
        return Math.Min(body, Shoe(p));
    }

    /// <summary>What the surface near <paramref name="p"/> is (x >= 0).</summary>
    public Garment GarmentAt(Vec3 p)
    {
        if (p.Y < SoleTopY) return Garment.Sole;
        double shoe = Shoe(p);
        if (p.Y < TrouserHemY + 30 && shoe < 1.0 && shoe <= Legs(p)) return Garment.Shoe;
        return p.Y > HemY ? Garment.Top : Garment.Trousers;
    }

    private double Loft(Vec3 p)
    {
        double y = Math.Clamp(p.Y, LoftBottom, LoftTop);
        double a = _a.Evaluate(y), f = _front.Evaluate(y), k = _back.Evaluate(y), c = _centre.Evaluate(y), n = _square.Evaluate(y);
        double dx = Math.Abs(p.X), dz = p.Z - c;
        double u = dx / a, w = dz > 0 ? dz / f : -dz / k;
        double r = Math.Pow(Math.Pow(u, n) + Math.Pow(w, n), 1 / n);
        double rho = Math.Sqrt(dx * dx + dz * dz);
        double d = r < 1e-9 ? -Math.Min(a, Math.Min(f, k)) : rho * (r - 1) / r;
        // Soft caps: the top one is buried under the shoulders and the bottom one between the legs.
        return Sdf.Intersect(Sdf.Intersect(d, p.Y - LoftTop, 24), LoftBottom - p.Y, 12);
    }

    private static double Bust(Vec3 p)
    {
        var c = new Vec3(47, -300, 66);
        var r = new Vec3(50, 48, 40);
        return Sdf.Union(Sdf.Ellipsoid(p, c, r), Sdf.Ellipsoid(p.MirrorX(), c, r), 20);
    }

    /// <summary>Trapezius and clavicle line from the neck to the shoulder, and the shoulder's round.</summary>
    private static double Shoulders(Vec3 p)
    {
        double line = Sdf.RoundCone(p, new Vec3(0, -193, -10), new Vec3(140, -219, -12), 40, 36);
        double cap = Sdf.Sphere(p, ShoulderJoint + new Vec3(0, -12, 0), 44);
        return Sdf.Union(line, cap, 30);
    }

    /// <summary>
    /// The trapezius climbing the side of the neck to the collar at about 20 degrees, as on a person: a flat shoulder
    /// line that meets the neck low makes the neck read long. Cut off just under the rim so no cloth shows above the
    /// collar.
    /// </summary>
    private double TrapeziusClimb(Vec3 p) =>
        Sdf.Intersect(Sdf.RoundCone(p, new Vec3(24, -177, -16), new Vec3(140, -219, -12), 34, 36), p.Y - (_neckRimY - 4), 3);

    /// <summary>The neck rim's outline, 3 mm inside it, from inside the chest up into the head's neck.</summary>
    private double NeckColumn(Vec3 p)
    {
        const double inset = 3, top = 12;
        double vertical = Math.Max(p.Y - (_neckRimY + top), -280 - p.Y);
        if (p.X > _neckMaxX + 60 || p.Z < _neckMinZ - 60 || p.Z > _neckMaxZ + 60 || vertical > 60) return 60;
        double flat = Sdf.Polygon2D(p.X, p.Z, _neck) + inset;
        return Math.Max(flat, vertical);
    }

    /// <summary>The right sleeve's hem: the middle of its end, the arm's direction and the sleeve's radius there.</summary>
    public static (Vec3 Centre, Vec3 Axis, double Radius) SleeveHem
    {
        get
        {
            var axis = (Elbow - ShoulderJoint).Normalized();
            return (ShoulderJoint + axis * 122, axis, 45);
        }
    }

    /// <summary>The right trouser leg's hem.</summary>
    public static (Vec3 Centre, Vec3 Axis, double Radius) TrouserHem =>
        (new Vec3(Ankle.X, TrouserHemY, Ankle.Z + 10), new Vec3(0, -1, 0), 54);

    private static double Sleeve(Vec3 p)
    {
        var (hem, axis, radius) = SleeveHem;
        double cone = Sdf.RoundCone(p, ShoulderJoint + new Vec3(-4, -12, 0), hem, 46, radius);
        // Cut flat at the hem; the rolled hem tube covers the edge.
        return Sdf.Intersect(cone, Vec3.Dot(p - hem, axis), 2);
    }

    private static double Leg(Vec3 p)
    {
        var hip = HipJoint + new Vec3(0, 30, -2);
        var (hem, _, radius) = TrouserHem;
        double thigh = Sdf.RoundCone(p, hip, KneeJoint, 84, 60);
        double shin = Sdf.RoundCone(p, KneeJoint, hem, 60, radius);
        double leg = Sdf.Union(thigh, shin, 22);
        return Sdf.Intersect(leg, TrouserHemY - p.Y, 2);
    }

    private static double Legs(Vec3 p) => Sdf.Union(Leg(p), Leg(p.MirrorX()), 10);

    private static double Shoe(Vec3 p)
    {
        var frame = new Frame(new Vec3(Ankle.X, FloorY + 25, 58), new Vec3(1, 0, 0), new Vec3(0, 1, 0), new Vec3(0, 0, 1));
        double foot = Sdf.RoundBox(p, frame, new Vec3(41, 25, 120), 22);
        // Lower over the toes: cut by a plane that falls toward the front.
        double toe = Vec3.Dot(p - new Vec3(0, FloorY + 48, 80), new Vec3(0, 0.97, 0.24).Normalized());
        foot = Sdf.Intersect(foot, toe, 18);
        double ankle = Sdf.Capsule(p, new Vec3(Ankle.X, FloorY + 30, Ankle.Z - 2), new Vec3(Ankle.X, TrouserHemY + 6, Ankle.Z + 4), 41);
        double shoe = Sdf.Union(foot, ankle, 20);
        return Sdf.Intersect(shoe, FloorY - p.Y, 2);
    }
}
