using Vexel.Content.Maths;
using static Vexel.Content.Body.BodySkeleton;

namespace Vexel.Content.Body;

/// <summary>The end of one finger: where its last segment ends, which way it points and which way its back faces.</summary>
public readonly record struct Fingertip(string Name, Vec3 Tip, Vec3 Axis, Vec3 Dorsal, double Radius, double SegmentLength);

/// <summary>
/// The bare right arm and hand as a distance field: upper arm and forearm as round cones, a rounded palm,
/// four fingers of three slightly flexed segments each and a thumb. The arm hangs a little away from the
/// body with the palm toward the thigh and the thumb in front. The left arm is the mirror.
/// </summary>
public sealed class ArmShape
{
    private readonly Frame _palm;
    private readonly List<(Vec3 A, Vec3 B, double Ra, double Rb)> _fingerSegments = [];
    private readonly List<(Vec3 A, Vec3 B, double Ra, double Rb)> _thumbSegments = [];
    private readonly List<Vec3> _knuckles = [];
    private readonly Vec3 _handMin, _handMax;

    /// <summary>Fingers are flatter than round: this much wider across the hand than they are thick.</summary>
    public const double FingerWidening = 1.08;

    public IReadOnlyList<Fingertip> Fingertips { get; }

    /// <summary>The hand's frame: y toward the fingers, z toward the thumb (front), x out of the back of the hand.</summary>
    public Frame Hand => _palm;

    public ArmShape()
    {
        var down = (Wrist - Elbow).Normalized();
        // The palm faces the thigh (-x); the thumb side is in front.
        var handDown = (down + new Vec3(0.04, 0, 0.10)).Normalized();
        var front = new Vec3(0, 0, 1);
        var frame = Frame.Of(Wrist, -handDown, front);
        // Only orthonormality matters here: x out of the back of the hand, y to the fingers, z to the thumb.
        _palm = new Frame(Wrist, frame.X, handDown, frame.Z);
        var tips = new List<Fingertip>();
        var fingers = new (string Name, double Across, double Length, double Radius)[]
        {
            ("index", 25.5, 69, 8.6), ("middle", 8.5, 77, 8.8), ("ring", -8.5, 72, 8.3), ("little", -24.5, 57, 7.4),
        };
        foreach (var (name, across, length, radius) in fingers)
        {
            // Knuckles lie on a gentle arc: the middle finger's is furthest from the wrist.
            double reach = 96 - 0.012 * across * across;
            var joint = _palm.ToWorld(new Vec3(-1, reach, across));
            _knuckles.Add(joint);
            // The fingers spread a little: webbed together near the knuckles, clearly apart from the middle of the
            // first segment on, so there is no hairline gap that a grid of a few millimetres cannot draw.
            var dir = Rotate(_palm.Y, _palm.Z, across * 0.22);
            var palmward = -_palm.X;
            double[] share = [0.46, 0.30, 0.24];
            double[] bend = [10, 16, 12];
            double r = radius;
            for (int s = 0; s < 3; s++)
            {
                dir = Rotate(dir, palmward, bend[s]);
                var next = joint + dir * (length * share[s]);
                double rNext = r * (s == 0 ? 0.95 : s == 1 ? 0.93 : 0.92);
                _fingerSegments.Add((joint, next, r, rNext));
                if (s == 2)
                {
                    var dorsal = (_palm.X - dir * Vec3.Dot(_palm.X, dir)).Normalized();
                    tips.Add(new Fingertip(name, next, dir, dorsal, rNext, length * share[s]));
                }
                joint = next;
                r = rNext;
            }
        }
        // The thumb: from its base near the wrist, forward and down along the index finger.
        var cmc = _palm.ToWorld(new Vec3(-6, 24, 22));
        var t1 = (_palm.Y * 0.6 + _palm.Z * 0.7 - _palm.X * 0.25).Normalized();
        var mcp = cmc + t1 * 40;
        var t2 = (_palm.Y * 0.85 + _palm.Z * 0.35 - _palm.X * 0.25).Normalized();
        var ip = mcp + t2 * 30;
        var t3 = (_palm.Y * 0.95 + _palm.Z * 0.10 - _palm.X * 0.25).Normalized();
        var tip = ip + t3 * 24;
        _thumbSegments.Add((cmc, mcp, 13, 10.5));
        _thumbSegments.Add((mcp, ip, 10.5, 9.6));
        _thumbSegments.Add((ip, tip, 9.6, 8.6));
        // The thumbnail faces outward and forward, turned from the fingers' backs.
        var thumbDorsal = (_palm.X * 0.55 + _palm.Z * 0.85);
        thumbDorsal = (thumbDorsal - t3 * Vec3.Dot(thumbDorsal, t3)).Normalized();
        tips.Add(new Fingertip("thumb", tip, t3, thumbDorsal, 8.6, 24));
        Fingertips = tips;

        var all = _fingerSegments.Concat(_thumbSegments).SelectMany(s => new[] { s.A, s.B }).Append(Wrist).ToList();
        _handMin = new Vec3(all.Min(v => v.X), all.Min(v => v.Y), all.Min(v => v.Z)) - new Vec3(20, 20, 20);
        _handMax = new Vec3(all.Max(v => v.X), all.Max(v => v.Y), all.Max(v => v.Z)) + new Vec3(20, 20, 20);
    }

    private static Vec3 Rotate(Vec3 v, Vec3 toward, double degrees)
    {
        double t = degrees * Math.PI / 180;
        return (v * Math.Cos(t) + toward * Math.Sin(t)).Normalized();
    }

    /// <summary>Signed distance in mm at <paramref name="p"/>, negative inside (the right arm; called for x >= 0).</summary>
    public double Distance(Vec3 p)
    {
        double upper = Sdf.RoundCone(p, ShoulderJoint + new Vec3(0, -12, 0), Elbow, 40, 34);
        double forearm = Sdf.RoundCone(p, Elbow, Wrist, 35, 19);
        // The forearm is broader just below the elbow.
        double belly = Sdf.Ellipsoid(p, Vec3.Lerp(Elbow, Wrist, 0.28), new Vec3(36, 70, 34));
        double arm = Sdf.Union(Sdf.Union(upper, forearm, 16), belly, 24);
        if (p.X < _handMin.X || p.Y < _handMin.Y || p.Z < _handMin.Z || p.X > _handMax.X || p.Y > _handMax.Y || p.Z > _handMax.Z)
            return arm;
        return Sdf.Union(arm, HandDistance(p), 14);
    }

    private double HandDistance(Vec3 p)
    {
        double palm = Sdf.RoundBox(p, new Frame(_palm.ToWorld(new Vec3(-1.5, 52, 1)), _palm.X, _palm.Y, _palm.Z), new Vec3(15, 46, 36), 12);
        double wrist = Sdf.Ellipsoid(p, _palm.ToWorld(new Vec3(-0.5, 4, 0)), new Vec3(18, 22, 27));
        palm = Sdf.Union(palm, wrist, 22);
        double fingers = double.MaxValue;
        for (int f = 0; f < 4; f++)
        {
            double finger = double.MaxValue;
            // Squeezing the across coordinate about the finger's own line widens it without moving it.
            var q = p - _palm.Z * (Vec3.Dot(p - _knuckles[f], _palm.Z) * (1 - 1 / FingerWidening));
            for (int s = 0; s < 3; s++)
            {
                var (a, b, ra, rb) = _fingerSegments[3 * f + s];
                finger = Sdf.Union(finger, Sdf.RoundCone(q, a, b, ra, rb), 2);
            }
            // A soft web between neighbouring fingers: a sharp crease would need a finer grid.
            fingers = Sdf.Union(fingers, finger, 7);
        }
        double thumb = double.MaxValue;
        foreach (var (a, b, ra, rb) in _thumbSegments) thumb = Sdf.Union(thumb, Sdf.RoundCone(p, a, b, ra, rb), 3);
        double hand = Sdf.Union(palm, fingers, 9);
        return Sdf.Union(hand, thumb, 12);
    }
}
