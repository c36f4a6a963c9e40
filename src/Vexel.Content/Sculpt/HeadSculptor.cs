using Vexel.Content.Head;
using Vexel.Content.Maths;

namespace Vexel.Content.Sculpt;

/// <summary>
/// The set of displacement fields that turns the smooth base into the template's face. Each field
/// is placed on the FaceDesign's landmarks; the sum is applied to base points.
/// </summary>
public sealed class HeadSculptor
{
    public IReadOnlyList<SculptField> Fields { get; }

    public HeadSculptor(IReadOnlyList<SculptField> fields) => Fields = fields;

    public Vec3 Displace(Vec3 basePoint, Vec3 baseNormal)
    {
        var d = Vec3.Zero;
        foreach (var f in Fields) d += f.Displacement(basePoint, baseNormal);
        return d;
    }

    public static HeadSculptor For(FaceDesign design)
    {
        var e = design.Eye;
        double eyeX = e.Pupil.X;
        var fields = new List<SculptField>
        {
            // Forehead and brows: soft in a woman, with a shallow nasal root.
            new BumpField("glabella", new Vec3(0, design.GlabellaY, 88), new Vec3(22, 13, 16), 0.5),
            new RidgeField("brow ridge", new[] { new Vec3(-48, 44, 66), new Vec3(-30, 46.5, 78), new Vec3(-12, 45, 84), new Vec3(12, 45, 84), new Vec3(30, 46.5, 78), new Vec3(48, 44, 66) },
                new Vec3(11, 8, 14), 0.5, mirrored: false),
            new BumpField("nasal root", new Vec3(0, design.NasionY, 84), new Vec3(14, 11, 16), -1.1),
            new BumpField("temple", new Vec3(60, 52, 42), new Vec3(13, 16, 16), -2.2, PushDirection.Normal),

            // Orbits: a shallow socket around the eye, as East Asian orbits are; the lids come from the eye zone.
            new BumpField("eye socket", new Vec3(eyeX, 31, 75), new Vec3(22, 14, 24), -2.4),
            new BumpField("upper lid fullness", new Vec3(eyeX, 40.5, 76), new Vec3(17, 6, 20), 1.4),
            new BumpField("orbit floor", new Vec3(eyeX + 2, 22, 72), new Vec3(16, 7, 20), -1.0),

            // Cheeks: broad malar eminences and zygomatic arches.
            new BumpField("malar eminence", new Vec3(44, 13, 64), new Vec3(24, 17, 30), 2.6),
            new BumpField("zygomatic arch", new Vec3(58, 17, 30), new Vec3(22, 14, 30), 1.5, PushDirection.Normal),
            new BumpField("buccal fullness", new Vec3(44, -16, 60), new Vec3(18, 18, 26), 1.2),

            // Nose: dorsum, tip and columella, then the alar wings, their grooves and the nostrils.
            new NoseField(
                new KeyframeCurve((design.SubnasaleY - 2.5, 0), (design.SubnasaleY, 0.8), (design.SubnasaleY + 2.2, 5.5), (design.PronasaleY - 3, 12.5),
                    (design.PronasaleY - 1, 15.2), (design.PronasaleY + 0.5, 15.8), (design.PronasaleY + 3, 15.0), (design.PronasaleY + 7, 12.6),
                    (14, 7.4), (26, 3.4), (design.NasionY, 1.0), (design.NasionY + 6, 0)),
                new KeyframeCurve((design.SubnasaleY - 3, 11), (design.SubnasaleY + 2, 17), (design.PronasaleY, 17.5), (design.PronasaleY + 6, 18.5),
                    (12, 19), (24, 18.5), (design.NasionY, 18), (design.NasionY + 6, 18))),
            new BumpField("ala", new Vec3(design.Alare.X - 6.0, design.Alare.Y - 1.0, 82), new Vec3(8.6, 6.6, 16), 3.8),
            new RidgeField("alar groove", new[] { new Vec3(design.Alare.X - 4.5, design.Alare.Y + 6, 84), new Vec3(design.Alare.X + 0.6, design.Alare.Y + 3.2, 80),
                new Vec3(design.Alare.X + 1.4, design.Alare.Y - 1.5, 80), new Vec3(design.Alare.X - 1.0, design.Alare.Y - 4.8, 82) }, new Vec3(3.4, 3.4, 16), -0.5),
            new BumpField("nostril", new Vec3(6.8, design.SubnasaleY + 1.6, 88), new Vec3(3.6, 2.4, 16), -2.4),

            // Mouth: the muzzle, philtrum, lips, corners, the mentolabial sulcus and the chin.
            new BumpField("muzzle", new Vec3(0, design.StomionY + 2, 82), new Vec3(32, 26, 40), 2.6),
            new BumpField("philtrum", new Vec3(0, (design.SubnasaleY + design.StomionY) / 2 + 3, 86), new Vec3(3.4, 8, 14), -0.8),
            new BumpField("philtral column", new Vec3(5.2, (design.SubnasaleY + design.StomionY) / 2 + 3, 86), new Vec3(2.6, 8, 14), 0.5),
            new LipsField(design.Mouth, 2.4, 3.2, 1.8),
            new BumpField("commissure", new Vec3(design.Cheilion.X + 0.5, design.Cheilion.Y, 78), new Vec3(3.2, 3.0, 16), -0.8),
            new BumpField("mentolabial sulcus", new Vec3(0, design.SublabialeY + 1, 82), new Vec3(18, 5.5, 20), -2.0),
            new BumpField("chin", new Vec3(0, design.PogonionY - 1, 80), new Vec3(21, 14, 30), 2.4),

            // Jaw angles.
            new BumpField("jaw angle", new Vec3(46, design.GonionY, -2), new Vec3(16, 12, 18), 1.0, PushDirection.Normal),
        };
        return new HeadSculptor(fields);
    }
}
