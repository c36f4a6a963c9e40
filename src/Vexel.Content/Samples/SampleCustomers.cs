using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;
using Vexel.Content.Maths;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Samples;

/// <summary>
/// The shipped customers, each a face of its own on the template head's mesh. Every field is placed on the
/// template's landmarks; the amounts are millimetres.
/// <list type="bullet">
/// <item>"Model" (female, the start-up head): a softer, rounder face: fuller cheeks, a shorter lower face, a higher
/// nasal dorsum with an upturned tip, a smaller mouth; fair skin.</item>
/// <item>"Samples/Male01": the template moved toward the male means of the norm table (a longer nose and lower face,
/// wider jaw angles, cheekbones, nose and mouth), with a stronger brow ridge and chin; warmer, darker skin with a
/// beard shadow.</item>
/// <item>"Samples/Female02": a narrower nose, fuller lips, a wider jaw and a slightly longer chin; warm skin.</item>
/// </list>
/// </summary>
public static class SampleCustomers
{
    public const uint SeedBase = 20251101;

    public static IReadOnlyList<SampleCustomer> All(MeshData template) => [Female01(template), Male01(template), Female02(template)];

    public static SampleCustomer Female01(MeshData t)
    {
        var l = new Marks(t);
        var fields = new List<DisplacementField>
        {
            new ShiftField("cheek fullness", new Vec3(l.Cheilion.X + 16, l.Cheilion.Y + 22, l.Cheilion.Z - 12), new Vec3(30, 28, 34), new Vec3(1.0, 0, 1.4)),
            LowerFace(l, atStomion: 1.0, atMenton: 2.5),
            new ShiftField("nasal dorsum", new Vec3(0, (l.Nasion.Y + l.Pronasale.Y) / 2 - 4, l.Nasion.Z + 7), new Vec3(10, 20, 16), new Vec3(0, 0, 1.4)),
            new ShiftField("nasal tip", l.Pronasale + new Vec3(0, 1, -1.5), new Vec3(12, 12, 18), new Vec3(0, 0.9, 0.8)),
            new ShiftField("mouth corner", l.Cheilion, new Vec3(14, 12, 18), new Vec3(-1.0, 0, 0)),
            new ShiftField("chin", l.Pogonion + new Vec3(0, -5, -5), new Vec3(24, 18, 24), new Vec3(0, 0.5, 1.2)),
        };
        return new SampleCustomer
        {
            Folder = "Model",
            Gender = 0,
            Face = new FaceVariation(fields, l.StillZones, l.StillBelowY, l.FreeAboveY),
            SkinTone = new Color(0.95f, 0.81f, 0.72f),
            TextureSeed = SeedBase + 1,
            Meta = "sample customer Female01: fuller cheeks, shorter lower face, higher nasal dorsum, upturned tip, smaller mouth; fair skin",
        };
    }

    /// <summary>
    /// Male minus female means: nasal height +3.4, lower face height +6.9, upper lip height +1.5, lower lip height
    /// +1.8; widths per side
    /// bigonial +4.9, mouth +1.95, nasal +1.25, bizygomatic +1.85, each reached by widening the face at that height.
    /// </summary>
    public static SampleCustomer Male01(MeshData t)
    {
        var l = new Marks(t);
        double Diff(string measure) => FaceNorms.Measures.First(m => m.Name == measure) is var m ? m.MaleMm - m.FemaleMm : 0;
        double nose = Diff("nasal height"), lowerFace = Diff("lower face height");
        double Widening(string measure, Vec3 at) => Diff(measure) / 2 / at.X;
        var fields = new List<DisplacementField>
        {
            new VerticalProfileField("longer midface and lower face", new KeyframeCurve(
                    (l.Menton.Y - 46, 0), (l.Menton.Y, -(nose + lowerFace)),
                    (l.Sublabiale.Y, -(nose + Diff("upper lip height") + Diff("lower lip height"))), (l.Stomion.Y, -(nose + Diff("upper lip height"))),
                    (l.Subnasale.Y, -nose), (l.Pronasale.Y, -0.6 * nose), (l.Pronasale.Y + 18, 0)),
                backZ: -15, frontZ: 35, innerX: 45, outerX: 75),
            // The widths are measured on the template's landmarks; the profile carries them over moved landmarks' heights.
            new WidthField("wider face", new KeyframeCurve(
                    (l.Menton.Y - 46, 0), (l.Menton.Y - 16, 0.6 * Widening("bigonial width", l.Gonion)), (l.Gonion.Y, Widening("bigonial width", l.Gonion)),
                    (l.Cheilion.Y, Widening("mouth width", l.Cheilion)), (l.Alare.Y, Widening("nasal width", l.Alare)),
                    (l.Zygion.Y, Widening("bizygomatic width", l.Zygion)), (l.Zygion.Y + 28, 0)),
                backZ: -45, frontZ: -5),
            new ShiftField("nasal tip", l.Pronasale + new Vec3(0, 2, -2), new Vec3(13, 18, 20), new Vec3(0, -0.5, 1.5)),
            new ShiftField("nasal dorsum", new Vec3(0, (l.Nasion.Y + l.Pronasale.Y) / 2 - 4, l.Nasion.Z + 7), new Vec3(10, 20, 16), new Vec3(0, 0, 1.2)),
            new ShiftField("brow ridge", new Vec3(26, l.Glabella.Y + 4, l.Glabella.Z - 9), new Vec3(26, 11, 20), new Vec3(0, 0.3, 1.6)),
            new ShiftField("glabella", l.Glabella + new Vec3(0, 2, 0), new Vec3(16, 10, 16), new Vec3(0, 0, 1.2)),
            new ShiftField("chin", l.Pogonion + new Vec3(0, -5, -5), new Vec3(26, 18, 24), new Vec3(0, -1, 2.2)),
        };
        return new SampleCustomer
        {
            Folder = "Samples/Male01",
            Gender = 1,
            Face = new FaceVariation(fields, l.StillZones, l.StillBelowY, l.FreeAboveY),
            SkinTone = new Color(0.87f, 0.72f, 0.59f),
            TextureSeed = SeedBase + 2,
            BeardShadow = 1,
            Meta = "sample customer Male01: male proportions (longer nose and lower face, wider jaw, cheekbones, nose and mouth), stronger brow and chin; warm skin",
        };
    }

    public static SampleCustomer Female02(MeshData t)
    {
        var l = new Marks(t);
        double upperLipY = (l.LabraleSuperius.Y + l.Stomion.Y) / 2 + 3.5, lowerLipY = l.LabraleInferius.Y + 3;
        var fields = new List<DisplacementField>
        {
            new ShiftField("ala", l.Alare, new Vec3(10, 9, 15), new Vec3(-1.5, 0, 0)),
            new ShiftField("upper lip", new Vec3(0, upperLipY, l.LabraleSuperius.Z), new Vec3(24, upperLipY - l.Stomion.Y, 14), new Vec3(0, 0.9, 1.3)),
            new ShiftField("lower lip", new Vec3(0, lowerLipY, l.LabraleInferius.Z), new Vec3(22, l.Stomion.Y - lowerLipY, 14), new Vec3(0, -1.1, 1.5)),
            new WidthField("wider jaw", new KeyframeCurve(
                    (l.Menton.Y - 46, 0), (l.Menton.Y - 16, 0.035), (l.Gonion.Y, 3.0 / l.Gonion.X), (l.Cheilion.Y, 0.015), (l.Alare.Y, 0)),
                backZ: -45, frontZ: -5),
            LowerFace(l, atStomion: -0.5, atMenton: -3.0),
        };
        return new SampleCustomer
        {
            Folder = "Samples/Female02",
            Gender = 0,
            Face = new FaceVariation(fields, l.StillZones, l.StillBelowY, l.FreeAboveY),
            SkinTone = new Color(0.92f, 0.76f, 0.64f),
            TextureSeed = SeedBase + 3,
            Meta = "sample customer Female02: narrower nose, fuller lips, wider jaw, longer chin; warm skin",
        };
    }

    /// <summary>Raises (positive) or lowers the mouth and chin, leaving the nose and everything above it.</summary>
    private static VerticalProfileField LowerFace(Marks l, double atStomion, double atMenton) =>
        new("lower face height", new KeyframeCurve((l.Menton.Y - 46, 0), (l.Menton.Y, atMenton), (l.Stomion.Y, atStomion), (l.Subnasale.Y, 0)),
            backZ: -15, frontZ: 35, innerX: 45, outerX: 75);

    /// <summary>The template's landmarks (the +x one of each pair), its neck rim and its eyes.</summary>
    private sealed class Marks
    {
        private readonly MeshData _m;

        public Marks(MeshData mesh)
        {
            _m = mesh;
            double rimY = mesh.VertexGroups[LandmarkNames.NeckRimGroup].Max(i => mesh.Positions[i].Y);
            StillBelowY = rimY + 22;
            FreeAboveY = rimY + 42;
            // The eyeball shells with the lids resting on them, and the ear shells with their roots.
            // The eye zone reaches far in depth: the tilted shell does not fit a box-shaped ellipsoid, and nothing else of
            // the head lies within reach in front or behind.
            StillZones = [Zone(mesh, "Eye_R", new Vector3(1.1f, 1.15f, 0), 80, 1.0, 1.8), Zone(mesh, "Ear_R", new Vector3(1.3f), 0, 1.0, 1.5)];
        }

        /// <summary>
        /// An ellipsoid around a part's bounding box: its half-extents times <paramref name="scale"/>, or
        /// <paramref name="depth"/> for an axis scaled by 0.
        /// </summary>
        private static StillZone Zone(MeshData mesh, string part, Vector3 scale, float depth, double inner, double outer)
        {
            var p = mesh.FindPart(part) ?? throw new InvalidOperationException($"The template head has no part {part}.");
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = 3 * p.FirstTriangle; k < 3 * (p.FirstTriangle + p.TriangleCount); k++)
            {
                min = Vector3.Min(min, mesh.Positions[mesh.Triangles[k]]);
                max = Vector3.Max(max, mesh.Positions[mesh.Triangles[k]]);
            }
            var c = (min + max) / 2;
            var r = (max - min) / 2 * scale;
            if (scale.Z == 0) r.Z = depth;
            return new StillZone(new Vec3(c.X, c.Y, c.Z), new Vec3(r.X, r.Y, r.Z), inner, outer);
        }

        private Vec3 L(string name)
        {
            var p = _m.Landmark(name);
            return new Vec3(p.X, p.Y, p.Z);
        }

        public double StillBelowY { get; }
        public double FreeAboveY { get; }
        public IReadOnlyList<StillZone> StillZones { get; }

        public Vec3 Nasion => L(LandmarkNames.Nasion);
        public Vec3 Glabella => L(LandmarkNames.Glabella);
        public Vec3 Pronasale => L(LandmarkNames.Pronasale);
        public Vec3 Subnasale => L(LandmarkNames.Subnasale);
        public Vec3 LabraleSuperius => L(LandmarkNames.LabraleSuperius);
        public Vec3 Stomion => L(LandmarkNames.Stomion);
        public Vec3 LabraleInferius => L(LandmarkNames.LabraleInferius);
        public Vec3 Sublabiale => L(LandmarkNames.Sublabiale);
        public Vec3 Pogonion => L(LandmarkNames.Pogonion);
        public Vec3 Menton => L(LandmarkNames.Menton);
        public Vec3 Alare => L(LandmarkNames.AlareR);
        public Vec3 Cheilion => L(LandmarkNames.CheilionR);
        public Vec3 Zygion => L(LandmarkNames.ZygionR);
        public Vec3 Gonion => L(LandmarkNames.GonionR);
        public Vec3 Endocanthion => L(LandmarkNames.EndocanthionR);
        public Vec3 Pupil => L(LandmarkNames.PupilR);
    }
}
