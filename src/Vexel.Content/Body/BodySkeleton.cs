using Vexel.Content.Maths;

namespace Vexel.Content.Body;

/// <summary>A bone of the template's skeleton at rest: unrotated, unscaled, placed by its world position.</summary>
public sealed record BoneSpec(string Name, string Parent, Vec3 Position)
{
    /// <summary>Parent-first path from the model root, e.g. "Reference/Hips/Spine".</summary>
    public string Path { get; init; } = "";
}

/// <summary>
/// The template's body skeleton, parent first, in the model's space (millimetres, standing at the origin
/// facing +z, the head centre at y = 0, soles at y = -1470). Joint heights follow the usual fractions of
/// stature for a woman about 1.62 m tall; the character's right (+x) is "_Rt", the left (-x) "_Lf".
/// "Reference/Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale" is the path the face bones hang from.
/// </summary>
public static class BodySkeleton
{
    public const string Reference = "Reference";
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string ChestMid = "chestmid";
    public const string UpperChest = "UPChest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string HeadScale = "head_M_scale";

    public const string Right = "_Rt", Left = "_Lf";
    public const string Shoulder = "Shoulder", Arm = "Arm", ForeArm = "ForeArm", Hand = "Hand";
    /// <summary>The knee bone carries the lower leg, as the forearm bone carries the forearm.</summary>
    public const string Leg = "Leg", KneeBone = "Knee", Foot = "Foot";

    /// <summary>Where the sole meets the floor.</summary>
    public const double FloorY = -1470;

    /// <summary>Path of the face bones' parent below the model root.</summary>
    public const string HeadScalePath = "Reference/Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale";

    // Right-side joints; the left side mirrors them.
    public static readonly Vec3 ClavicleRoot = new(22, -178, 4);
    public static readonly Vec3 ShoulderJoint = new(162, -212, -10);
    public static readonly Vec3 Elbow = new(198, -466, -22);
    public static readonly Vec3 Wrist = new(222, -688, 2);
    public static readonly Vec3 HipJoint = new(84, -672, 2);
    public static readonly Vec3 KneeJoint = new(80, -1020, 8);
    public static readonly Vec3 Ankle = new(78, -1398, -22);

    /// <summary>Points the end bones aim at, for skin weights: middle finger knuckles, the toes, the crown.</summary>
    public static readonly Vec3 HandEnd = new(236, -790, 4);
    public static readonly Vec3 FootEnd = new(78, -1452, 110);

    public static IReadOnlyList<BoneSpec> Bones { get; } = Build();

    public static BoneSpec Find(string name) => Bones.FirstOrDefault(b => b.Name == name) ?? throw new KeyNotFoundException("No body bone " + name);

    private static List<BoneSpec> Build()
    {
        var list = new List<BoneSpec>
        {
            new(Reference, "", Vec3.Zero),
            new(Hips, Reference, new Vec3(0, -640, -4)),
            new(Spine, Hips, new Vec3(0, -548, -14)),
            new(ChestMid, Spine, new Vec3(0, -430, -18)),
            new(UpperChest, ChestMid, new Vec3(0, -310, -16)),
            new(Neck, UpperChest, new Vec3(0, -168, 2)),
            new(Head, Neck, new Vec3(0, -40, -12)),
            new(HeadScale, Head, Vec3.Zero),
        };
        foreach (var (side, sign) in new[] { (Right, 1.0), (Left, -1.0) })
        {
            Vec3 M(Vec3 v) => new(v.X * sign, v.Y, v.Z);
            list.Add(new(Shoulder + side, UpperChest, M(ClavicleRoot)));
            list.Add(new(Arm + side, Shoulder + side, M(ShoulderJoint)));
            list.Add(new(ForeArm + side, Arm + side, M(Elbow)));
            list.Add(new(Hand + side, ForeArm + side, M(Wrist)));
        }
        foreach (var (side, sign) in new[] { (Right, 1.0), (Left, -1.0) })
        {
            Vec3 M(Vec3 v) => new(v.X * sign, v.Y, v.Z);
            list.Add(new(Leg + side, Hips, M(HipJoint)));
            list.Add(new(KneeBone + side, Leg + side, M(KneeJoint)));
            list.Add(new(Foot + side, KneeBone + side, M(Ankle)));
        }
        var byName = new Dictionary<string, BoneSpec>();
        var result = new List<BoneSpec>();
        foreach (var b in list)
        {
            string path = b.Parent.Length == 0 ? b.Name : byName[b.Parent].Path + "/" + b.Name;
            var withPath = b with { Path = path };
            byName[b.Name] = withPath;
            result.Add(withPath);
        }
        return result;
    }
}
