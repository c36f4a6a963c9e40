using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Maths;

namespace Vexel.Content.Rig;

/// <summary>Where a bone sits: a surface point, the outward normal there, and how far inside the skin the bone lies.</summary>
public readonly record struct BoneAnchor(Vec3 Surface, Vec3 Normal, double Inset)
{
    public Vec3 Bone => Surface - Normal * Inset;

    public BoneAnchor MirrorX() => new(Surface.MirrorX(), Normal.MirrorX(), Inset);
}

/// <summary>
/// Finds anchors on the generated head for the right (+x) side and the midline: rays onto the skin from the front,
/// the side, above, behind or from a centre, landmark vertices, and the eye and ear shells.
/// </summary>
public sealed class AnchorFinder
{
    private const double Far = 400;
    private readonly SurfaceProbe _skin;

    public MeshData Mesh { get; }
    public FaceDesign Design { get; }

    /// <summary>Centre of the skull the radial probes start from (the head's domain centre).</summary>
    public static readonly Vec3 SkullCentre = new(0, 5, -6);

    public AnchorFinder(HeadModel head)
    {
        Mesh = head.Mesh;
        Design = head.Design;
        _skin = new SurfaceProbe(Mesh, "Skin");
    }

    /// <summary>The skin seen from the front at frontal position (x, y).</summary>
    public BoneAnchor Front(double x, double y, double inset) =>
        Hit(new Vec3(x, y, Far), new Vec3(0, 0, -1), inset, $"front ({x}, {y})");

    /// <summary>The skin seen from the right side at (y, z).</summary>
    public BoneAnchor Side(double y, double z, double inset) =>
        Hit(new Vec3(Far, y, z), new Vec3(-1, 0, 0), inset, $"side ({y}, {z})");

    /// <summary>The skin seen from above at (x, z).</summary>
    public BoneAnchor Top(double x, double z, double inset) =>
        Hit(new Vec3(x, Far, z), new Vec3(0, -1, 0), inset, $"top ({x}, {z})");

    /// <summary>The skin seen from behind at (x, y).</summary>
    public BoneAnchor Back(double x, double y, double inset) =>
        Hit(new Vec3(x, y, -Far), new Vec3(0, 0, 1), inset, $"back ({x}, {y})");

    /// <summary>The outermost skin on the line from <paramref name="origin"/> through <paramref name="toward"/>.</summary>
    public BoneAnchor Radial(Vec3 origin, Vec3 toward, double inset)
    {
        var d = (toward - origin).Normalized();
        return Hit(origin + d * Far, -d, inset, $"radial {toward}");
    }

    /// <summary>A landmark vertex of the skin, with its vertex normal.</summary>
    public BoneAnchor Landmark(string name, double inset)
    {
        int i = Mesh.Landmarks[name];
        var p = Mesh.Positions[i];
        var n = Mesh.Normals[i];
        return new BoneAnchor(new Vec3(p.X, p.Y, p.Z), new Vec3(n.X, n.Y, n.Z), inset);
    }

    /// <summary>Behind the pupil, inside the right eyeball.</summary>
    public BoneAnchor EyeCentre(double depth)
    {
        var a = Landmark(LandmarkNames.PupilR, 0);
        return new BoneAnchor(a.Surface, new Vec3(0, 0, 1), depth);
    }

    /// <summary>
    /// A point of the right ear shell: the mean of its vertices whose height lies in the given fraction band of the
    /// ear's height (0 the lobe, 1 the top), placed inside the shell.
    /// </summary>
    public BoneAnchor Ear(double fromFraction, double toFraction)
    {
        var part = Mesh.FindPart("Ear" + MeshMirror.RightSuffix) ?? throw new InvalidOperationException("The head has no right ear.");
        var verts = new SortedSet<int>();
        for (int t = part.FirstTriangle; t < part.FirstTriangle + part.TriangleCount; t++)
            for (int k = 0; k < 3; k++) verts.Add(Mesh.Triangles[3 * t + k]);
        double minY = verts.Min(v => (double)Mesh.Positions[v].Y), maxY = verts.Max(v => (double)Mesh.Positions[v].Y);
        double lo = minY + fromFraction * (maxY - minY), hi = minY + toFraction * (maxY - minY);
        var sum = Vec3.Zero;
        int count = 0;
        foreach (int v in verts)
        {
            var p = Mesh.Positions[v];
            if (p.Y < lo || p.Y > hi) continue;
            sum += new Vec3(p.X, p.Y, p.Z);
            count++;
        }
        var mean = sum / count;
        // The shell is closed and thin; its mean lies inside it. The normal points away from the head.
        return new BoneAnchor(mean, new Vec3(1, 0, 0), 0);
    }

    /// <summary>A point inside the head that names no surface (a grouping bone).</summary>
    public static BoneAnchor Interior(double x, double y, double z) => new(new Vec3(x, y, z), new Vec3(0, 0, 1), 0);

    private BoneAnchor Hit(Vec3 origin, Vec3 dir, double inset, string what)
    {
        var h = _skin.Require(origin, dir, what);
        return new BoneAnchor(h.Point, h.Normal, inset);
    }
}
