using System.Numerics;

namespace Vexel.Content.Tables;

/// <summary>A part of the panel's menu: its toggle's object name and caption.</summary>
public sealed record FacePart(string Toggle, string Caption);

/// <summary>
/// One facial region of the deformation panel and its leader bone. For a mirrored region the leader is the left
/// (_Lf) bone, <see cref="Follow"/> names the left side's bones, and the right side is their mirror.
/// </summary>
/// <param name="Toggle">Object name of the region toggle.</param>
/// <param name="Caption">What the toggle shows.</param>
/// <param name="Part">Object name of the part toggle it belongs to.</param>
/// <param name="Prefix">First field of its slider names (no "_").</param>
/// <param name="Leader">The leader bone; the left one of a mirrored region.</param>
/// <param name="Mirrored">True when a right-side bone mirrors the leader.</param>
/// <param name="Axes">The slider axes it offers, from "xyzw".</param>
/// <param name="Limits">Offset in mm along x, y, z of the body root at control +1, and the scale base w.</param>
/// <param name="Range">Radius of influence in mm.</param>
/// <param name="Curve">Falloff curve, an index into <see cref="CurveLibrary.Curves"/>.</param>
/// <param name="Follow">Bones the leader drives (they must lie within its range).</param>
/// <param name="Measures">Measurement names shown with the region.</param>
public sealed record FaceRegion(string Toggle, string Caption, string Part, string Prefix, string Leader, bool Mirrored,
    string Axes, Vector4 Limits, float Range, int Curve, string[] Follow, string[] Measures)
{
    /// <summary>Key of the region's pictures: the toggle name without "Switch".</summary>
    public string Key => Toggle.EndsWith("Switch", StringComparison.Ordinal) ? Toggle[..^"Switch".Length] : Toggle;
}

/// <summary>
/// The facial regions, grouped into seven parts. Limits are what a slider at its end does: a few millimetres for
/// the nose tip, lips and lids, up to 8 mm for the jaw angle; scale bases of 1.1 to 1.2 (10 % to 20 % larger at +1).
/// Offsets are along the body root's axes (x to the character's left-to-right, y up, z forward); on a mirrored
/// region the right side's x offset is the negative of the left's, so +x on either side moves toward the midline.
/// </summary>
public static class FaceRegions
{
    public const string PartHead = "PartHead";
    public const string PartBrow = "PartBrow";
    public const string PartEye = "PartEye";
    public const string PartNose = "PartNose";
    public const string PartCheek = "PartCheek";
    public const string PartMouth = "PartMouth";
    public const string PartJaw = "PartJaw";

    /// <summary>The region the panel selects when it starts.</summary>
    public const string DefaultToggle = "TopHeadSwitch";

    public static IReadOnlyList<FacePart> Parts { get; } =
    [
        new(PartHead, "头部"),
        new(PartBrow, "眉部"),
        new(PartEye, "眼部"),
        new(PartNose, "鼻部"),
        new(PartCheek, "面颊"),
        new(PartMouth, "嘴部"),
        new(PartJaw, "下颌"),
    ];

    private static Vector4 L(float x, float y, float z, float w) => new(x, y, z, w);

    public static IReadOnlyList<FaceRegion> All { get; } =
    [
        // Head.
        new("TopHeadSwitch", "颅顶", PartHead, "tophead", "face_calvaria_joint1", false, "yzw", L(2, 6, 4, 1.06f), 120, CurveLibrary.Smooth,
            ["face_calvaria_joint2", "face_calvaria_Lf_joint1", "face_calvaria_Rt_joint1", "face_forehead_joint1", "face_forehead_Lf_joint1", "face_forehead_Rt_joint1", "face_temple_Lf_joint004", "face_temple_Rt_joint004"],
            ["head_height"]),
        new("ForeheadSwitch", "额头", PartHead, "forehead", "face_forehead_joint2", false, "yzw", L(2, 3, 4, 1.1f), 42, CurveLibrary.Smooth,
            ["face_forehead_joint1", "face_forehead_joint3", "face_forehead_Lf_joint1", "face_forehead_Rt_joint1",
             "face_forehead_Lf_joint2", "face_forehead_Rt_joint2", "face_forehead_Lf_joint3", "face_forehead_Rt_joint3"],
            ["forehead_height", "bitemporal_width"]),
        new("TempleSwitch", "太阳穴", PartHead, "temple", "face_temple_Lf_joint2", true, "xzw", L(4, 2, 2, 1.1f), 34, CurveLibrary.Smooth,
            ["face_temple_Lf_joint1", "face_temple_Lf_joint3"],
            ["bitemporal_width"]),
        new("EarSwitch", "耳朵", PartHead, "ear", "face_ear_Lf_joint1", true, "xyzw", L(5, 4, 4, 1.15f), 40, CurveLibrary.Rigid,
            ["face_ear_Lf_joint2", "face_ear_Lf_joint3"],
            ["ear_length_left", "ear_length_right"]),

        // Brows.
        new("BrowRidgeSwitch", "眉弓", PartBrow, "browridge", "face_browridge_Lf_joint1", true, "yzw", L(2, 2, 3, 1.1f), 26, CurveLibrary.Smooth,
            ["face_browridge_Lf_joint2", "face_brow_Lf_joint1", "face_brow_Lf_joint2", "face_forehead_Lf_joint3"],
            ["brow_height_left", "brow_height_right"]),
        new("EyebrowSwitch", "眉毛", PartBrow, "brow", "face_brow_Lf_joint2", true, "xyz", L(3, 3, 2, 1.1f), 24, CurveLibrary.Wide,
            ["face_brow_Lf_joint1", "face_brow_Lf_joint3", "face_browridge_Lf_joint1"],
            ["brow_height_left", "brow_height_right"]),
        new("EyebrowTailSwitch", "眉尾", PartBrow, "browtail", "face_brow_Lf_joint3", true, "xy", L(3, 3, 2, 1.1f), 18, CurveLibrary.Smooth,
            ["face_brow_Lf_joint2", "face_browridge_Lf_joint2"],
            ["brow_height_left", "brow_height_right"]),
        new("GlabellaSwitch", "眉间", PartBrow, "glabella", "face_forehead_joint4", false, "yz", L(1, 2, 3, 1.1f), 24, CurveLibrary.Smooth,
            ["face_forehead_joint3", "face_brow_Lf_joint1", "face_brow_Rt_joint1", "face_bridge_joint1"],
            ["forehead_height"]),

        // Eyes.
        new("EyeSwitch", "眼睛", PartEye, "eye", "face_eye_Lf_joint0", true, "xyzw", L(2, 1.5f, 1.5f, 1.1f), 25, CurveLibrary.Rigid,
            ["face_eyeshadow_Lf_joint1", "face_eyelid_up_Lf_joint1", "face_eyelid_up_Lf_joint2", "face_eyelid_up_Lf_joint3",
             "face_eyelid_dn_Lf_joint1", "face_eyelid_dn_Lf_joint2", "face_eyelid_dn_Lf_joint3",
             "face_canthus_in_Lf_joint1", "face_canthus_out_Lf_joint1"],
            ["eye_width_left", "eye_width_right", "intercanthal_width", "biocular_width"]),
        new("UpperLidSwitch", "上眼睑", PartEye, "uplid", "face_eyelid_up_Lf_joint2", true, "yz", L(1.5f, 2, 1.5f, 1.1f), 14, CurveLibrary.Smooth,
            ["face_eyelid_up_Lf_joint1", "face_eyelid_up_Lf_joint3", "face_eyeshadow_Lf_joint1"],
            ["eye_height_left", "eye_height_right"]),
        new("LowerLidSwitch", "下眼睑", PartEye, "lowlid", "face_eyelid_dn_Lf_joint2", true, "yz", L(1.5f, 2, 1.5f, 1.1f), 14, CurveLibrary.Smooth,
            ["face_eyelid_dn_Lf_joint1", "face_eyelid_dn_Lf_joint3", "face_orbit_Lf_joint1"],
            ["eye_height_left", "eye_height_right"]),
        new("InnerCanthusSwitch", "内眼角", PartEye, "incanthus", "face_canthus_in_Lf_joint1", true, "xy", L(2, 1.5f, 1, 1.1f), 14, CurveLibrary.Wide,
            ["face_eyelid_up_Lf_joint1", "face_eyelid_dn_Lf_joint1"],
            ["intercanthal_width", "eye_width_left", "eye_width_right"]),
        new("OuterCanthusSwitch", "外眼角", PartEye, "outcanthus", "face_canthus_out_Lf_joint1", true, "xy", L(2.5f, 2, 1, 1.1f), 24, CurveLibrary.Smooth,
            ["face_eyelid_up_Lf_joint3", "face_eyelid_dn_Lf_joint3"],
            ["biocular_width", "eye_width_left", "eye_width_right"]),

        // Nose.
        new("NoseSwitch", "鼻子", PartNose, "nose", "face_nose_joint0", false, "yzw", L(2, 3, 3, 1.15f), 30, CurveLibrary.Rigid,
            ["face_nose_joint1", "face_nose_joint2", "face_nose_joint3", "face_nose_Lf_joint1", "face_nose_Rt_joint1",
             "face_nose_Lf_joint2", "face_nose_Rt_joint2", "face_nose_Lf_joint3", "face_nose_Rt_joint3"],
            ["nose_height", "nose_width", "nose_projection"]),
        new("NoseRootSwitch", "山根", PartNose, "noseroot", "face_bridge_joint1", false, "yzw", L(1, 2, 3, 1.15f), 20, CurveLibrary.Smooth,
            ["face_bridge_Lf_joint1", "face_bridge_Rt_joint1", "face_nose_joint2"],
            ["nose_root_depth", "nose_height"]),
        new("NoseBridgeSwitch", "鼻梁", PartNose, "nosebridge", "face_nose_joint2", false, "zw", L(1, 2, 3, 1.15f), 20, CurveLibrary.Smooth,
            ["face_bridge_joint1", "face_nose_Lf_joint2", "face_nose_Rt_joint2"],
            ["nose_projection", "nose_root_depth"]),
        new("NoseTipSwitch", "鼻头", PartNose, "nosetip", "face_nose_joint1", false, "yzw", L(1, 2.5f, 3, 1.2f), 16, CurveLibrary.Smooth,
            ["face_nose_joint3"],
            ["nose_projection", "nose_height"]),
        new("NoseWingSwitch", "鼻翼", PartNose, "nosewing", "face_nose_Lf_joint1", true, "xyzw", L(3, 2, 2, 1.15f), 12, CurveLibrary.Smooth,
            ["face_nose_Lf_joint3"],
            ["nose_width"]),

        // Cheeks.
        new("CheekboneSwitch", "颧骨", PartCheek, "cheekbone", "face_cheekbone_Lf_joint1", true, "xyz", L(3, 3, 3, 1.1f), 30, CurveLibrary.Smooth,
            ["face_apple_Lf_joint1", "face_orbit_Lf_joint1", "face_cheek_Lf_joint1"],
            ["bizygomatic_width"]),
        new("ZygomaticArchSwitch", "颧弓", PartCheek, "zygarch", "face_cheekbone_Lf_joint2", true, "xz", L(3, 2, 2, 1.1f), 28, CurveLibrary.Smooth,
            ["face_temple_Lf_joint3", "face_cheek_Lf_joint4"],
            ["bizygomatic_width"]),
        new("AppleCheekSwitch", "苹果肌", PartCheek, "apple", "face_apple_Lf_joint1", true, "yzw", L(2, 2.5f, 3, 1.15f), 20, CurveLibrary.Smooth,
            ["face_orbit_Lf_joint1"],
            ["bizygomatic_width"]),
        new("CheekSwitch", "面颊", PartCheek, "cheek", "face_cheek_Lf_joint1", true, "xz", L(4, 2, 3, 1.1f), 32, CurveLibrary.Smooth,
            ["face_cheek_Lf_joint2", "face_cheek_Lf_joint3"],
            ["bigonial_width", "bizygomatic_width"]),

        // Mouth.
        new("MouthSwitch", "嘴巴", PartMouth, "mouth", "face_mouthLip_joint0", false, "yzw", L(1.5f, 3, 3, 1.15f), 32, CurveLibrary.Rigid,
            ["face_mouthLip_up_joint0", "face_mouthLip_up_Lf_joint1", "face_mouthLip_up_Rt_joint1",
             "face_mouthLip_dn_joint0", "face_mouthLip_dn_Lf_joint1", "face_mouthLip_dn_Rt_joint1",
             "face_mouthCorner_Lf_joint1", "face_mouthCorner_Rt_joint1", "face_philtrum_joint1"],
            ["mouth_width", "upper_lip_height", "lower_lip_height"]),
        new("UpperLipSwitch", "上唇", PartMouth, "uplip", "face_mouthLip_up_joint0", false, "yzw", L(1, 1.5f, 2.5f, 1.2f), 18, CurveLibrary.Wide,
            ["face_mouthLip_up_Lf_joint1", "face_mouthLip_up_Rt_joint1", "face_philtrum_joint1"],
            ["upper_vermilion_height", "upper_lip_height"]),
        new("LowerLipSwitch", "下唇", PartMouth, "lowlip", "face_mouthLip_dn_joint0", false, "yzw", L(1, 1.5f, 2.5f, 1.2f), 18, CurveLibrary.Wide,
            ["face_mouthLip_dn_Lf_joint1", "face_mouthLip_dn_Rt_joint1"],
            ["lower_vermilion_height", "lower_lip_height"]),
        new("MouthCornerSwitch", "嘴角", PartMouth, "mouthcorner", "face_mouthCorner_Lf_joint1", true, "xyz", L(3, 2.5f, 2, 1.1f), 20, CurveLibrary.Smooth,
            ["face_mouthLip_up_Lf_joint1", "face_mouthLip_dn_Lf_joint1"],
            ["mouth_width"]),

        // Jaw.
        new("ChinSwitch", "下巴", PartJaw, "chin", "face_chin_joint1", false, "xyzw", L(2, 4, 5, 1.15f), 30, CurveLibrary.Wide,
            ["face_chin_joint0", "face_chin_joint2", "face_chin_Lf_joint01", "face_chin_Rt_joint01", "face_chin_Lf_joint02", "face_chin_Rt_joint02"],
            ["chin_height", "lower_face_height"]),
        new("JawAngleSwitch", "下颌角", PartJaw, "jawangle", "face_jaw_Lf_joint1", true, "xyz", L(8, 4, 4, 1.1f), 36, CurveLibrary.Smooth,
            ["face_jaw_Lf_joint2", "face_chin_Lf_joint08", "face_chin_Lf_joint07"],
            ["bigonial_width"]),
        new("JawLineSwitch", "下颌线", PartJaw, "jawline", "face_chin_Lf_joint06", true, "xy", L(5, 4, 3, 1.1f), 28, CurveLibrary.Smooth,
            ["face_chin_Lf_joint04", "face_chin_Lf_joint07", "face_chin_Lf_joint08"],
            ["bigonial_width", "lower_face_height"]),
    ];
}
