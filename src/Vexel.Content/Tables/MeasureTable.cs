using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Content.Rig;
using Vexel.Measure;
using L = Vexel.Content.Anthropometry.LandmarkNames;

namespace Vexel.Content.Tables;

/// <summary>
/// The measurement table "MeasureLine/AnalyseMeshPoint" for the template head: the widths, heights and depths the
/// face regions show, each between two vertices of the head mesh (mostly its anthropometric landmarks).
/// </summary>
public static class MeasureTable
{
    public const string ResourceName = "MeasureLine/AnalyseMeshPoint";

    private sealed record Item(string Part, string Name, string Text, string Axis, Func<Points, (int, int)> Vertices);

    private static readonly Item[] Items =
    [
        new("head", "head_height", "头高", "y", p => (p.Crown, p.L(L.Menton))),
        new("forehead", "forehead_height", "额头高度", "y", p => (p.L(L.Trichion), p.L(L.Nasion))),
        new("forehead", "bitemporal_width", "额宽", "x", p => (p.L(L.FrontotemporaleL), p.L(L.FrontotemporaleR))),
        new("eye", "intercanthal_width", "内眦间距", "x", p => (p.L(L.EndocanthionL), p.L(L.EndocanthionR))),
        new("eye", "biocular_width", "外眦间距", "x", p => (p.L(L.ExocanthionL), p.L(L.ExocanthionR))),
        new("eye", "eye_width_left", "左眼宽", "x", p => (p.L(L.ExocanthionL), p.L(L.EndocanthionL))),
        new("eye", "eye_width_right", "右眼宽", "x", p => (p.L(L.EndocanthionR), p.L(L.ExocanthionR))),
        new("eye", "eye_height_left", "左眼高", "y", p => p.EyeOpening(left: true)),
        new("eye", "eye_height_right", "右眼高", "yright", p => p.EyeOpening(left: false)),
        new("brow", "brow_height_left", "左眉高", "y", p => p.BrowOverEye(left: true)),
        new("brow", "brow_height_right", "右眉高", "yright", p => p.BrowOverEye(left: false)),
        new("nose", "nose_height", "鼻长", "y", p => (p.L(L.Nasion), p.L(L.Subnasale))),
        new("nose", "nose_width", "鼻宽", "x", p => (p.L(L.AlareL), p.L(L.AlareR))),
        new("nose", "nose_projection", "鼻高", "z", p => (p.L(L.Subnasale), p.L(L.Pronasale))),
        new("nose", "nose_root_depth", "山根高度", "z", p => (p.L(L.EndocanthionR), p.L(L.Nasion))),
        new("mouth", "mouth_width", "嘴宽", "x", p => (p.L(L.CheilionL), p.L(L.CheilionR))),
        new("mouth", "upper_lip_height", "上唇高度", "y", p => (p.L(L.Subnasale), p.L(L.Stomion))),
        new("mouth", "lower_lip_height", "下唇高度", "y", p => (p.L(L.Stomion), p.L(L.Sublabiale))),
        new("mouth", "upper_vermilion_height", "上唇厚度", "y", p => (p.L(L.LabraleSuperius), p.L(L.Stomion))),
        new("mouth", "lower_vermilion_height", "下唇厚度", "y", p => (p.L(L.Stomion), p.L(L.LabraleInferius))),
        new("cheek", "bizygomatic_width", "面宽", "x", p => (p.L(L.ZygionL), p.L(L.ZygionR))),
        new("jaw", "bigonial_width", "下颌宽", "x", p => (p.L(L.GonionL), p.L(L.GonionR))),
        new("jaw", "lower_face_height", "下面部高度", "y", p => (p.L(L.Subnasale), p.L(L.Menton))),
        new("jaw", "chin_height", "下巴高度", "y", p => (p.L(L.Sublabiale), p.L(L.Menton))),
        new("ear", "ear_length_left", "左耳长", "y", p => p.EarEnds(left: true)),
        new("ear", "ear_length_right", "右耳长", "yright", p => p.EarEnds(left: false)),
    ];

    /// <summary>Every measurement name of the table.</summary>
    public static IReadOnlyList<string> Names { get; } = Items.Select(i => i.Name).ToList();

    public static AnalyseMeshPointMap Build(HeadModel head)
    {
        var points = new Points(head);
        var map = new AnalyseMeshPointMap();
        foreach (var item in Items)
        {
            var part = map.pairList.FirstOrDefault(p => p.partName == item.Part);
            if (part == null) map.pairList.Add(part = new AnalyseMeshPart { partName = item.Part });
            var (a, b) = item.Vertices(points);
            var pa = head.Mesh.Positions[a];
            var pb = head.Mesh.Positions[b];
            part.pair.Add(new AnalyseMeshItem
            {
                ItemName = item.Name,
                ItemText = item.Text,
                Axis = item.Axis,
                Bias = BiasFor(item.Axis, pa, pb),
                Rotation = Vector3.Zero,
                VertexNum = [a, b],
            });
        }
        return map;
    }

    /// <summary>
    /// Where the reference line goes: a width's line runs 8 mm below the first point just in front of both; a height's
    /// 10 mm to the outer side of the first point, in front of both; a depth's 15 mm to the outer side.
    /// </summary>
    private static Vector3 BiasFor(string axis, Vector3 a, Vector3 b)
    {
        float front = MathF.Max(a.Z, b.Z) + 5;
        float outward = a.X < 0 ? 1 : -1;
        if (axis.Contains('x')) return new Vector3(0, 8, front);
        if (axis.Contains('y')) return new Vector3(10 * outward, 0, front);
        return new Vector3(15 * outward, 0, 0);
    }

    /// <summary>Vertices of the head found by name, by place or by part.</summary>
    private sealed class Points(HeadModel head)
    {
        private readonly MeshData _mesh = head.Mesh;
        private readonly AnchorFinder _finder = new(head);

        public int L(string landmark) => _mesh.Landmarks[landmark];

        /// <summary>The highest vertex of the skull.</summary>
        public int Crown => Enumerable.Range(0, _mesh.VertexCount).MaxBy(i => _mesh.Positions[i].Y);

        /// <summary>The lid margin vertices above and below the middle of the fissure.</summary>
        public (int, int) EyeOpening(bool left)
        {
            var e = head.Design.Eye;
            var up = e.Fissure(Math.PI * 0.55);
            var dn = e.Fissure(Math.PI * 1.5);
            return (NearestSkin(Side(new Vec3(up.X, up.Y, 0), left), frontal: true), NearestSkin(Side(new Vec3(dn.X, dn.Y, 0), left), frontal: true));
        }

        /// <summary>The skin over the middle of the brow, then the middle of the lower lid margin (a brow's height over the eye).</summary>
        public (int, int) BrowOverEye(bool left)
        {
            var e = head.Design.Eye;
            var brow = _finder.Front(e.Pupil.X, 48, 0).Surface;
            var dn = e.Fissure(Math.PI * 1.5);
            return (NearestSkin(Side(brow, left), frontal: false), NearestSkin(Side(new Vec3(dn.X, dn.Y, 0), left), frontal: true));
        }

        /// <summary>The top and the bottom vertex of an ear.</summary>
        public (int, int) EarEnds(bool left)
        {
            var part = _mesh.FindPart(left ? "Ear_L" : "Ear_R") ?? throw new InvalidOperationException("The head has no ear.");
            var verts = Enumerable.Range(part.FirstTriangle * 3, part.TriangleCount * 3).Select(k => _mesh.Triangles[k]).Distinct().ToList();
            return (verts.MaxBy(v => _mesh.Positions[v].Y), verts.MinBy(v => _mesh.Positions[v].Y));
        }

        private static Vec3 Side(Vec3 right, bool left) => left ? right.MirrorX() : right;

        /// <summary>The skin vertex nearest a point; with <paramref name="frontal"/>, nearest in x and y among the front-facing ones.</summary>
        private int NearestSkin(Vec3 p, bool frontal)
        {
            var part = _mesh.FindPart("Skin")!.Value;
            int best = -1;
            double bestD = double.PositiveInfinity;
            for (int k = part.FirstTriangle * 3; k < (part.FirstTriangle + part.TriangleCount) * 3; k++)
            {
                int v = _mesh.Triangles[k];
                var q = _mesh.Positions[v];
                if (frontal && (q.Z < 40 || _mesh.Normals[v].Z < 0.2f)) continue;
                double dx = q.X - p.X, dy = q.Y - p.Y, dz = frontal ? 0 : q.Z - p.Z;
                double d = dx * dx + dy * dy + dz * dz;
                if (d < bestD || (d == bestD && v < best)) { bestD = d; best = v; }
            }
            return best;
        }
    }
}
