/*
 * Builds the control map for the body sliders as plain data: Build returns four items, for
 * shoulder, arm, leg and waist, and computes nothing. Bone names come from the nested Bones class,
 * so an item and its neighbour spell a shared bone alike. The items form chains, since the bone
 * listed for reversal in one item can be the act bone of another, as the upper arm is for shoulder
 * and arm. Picture names are borrowed from FaceControlTables.
 */
using Vexel.Rig.ControlMaps;

namespace Vexel.Content.Tables;

/// <summary>
/// The body control map "BodyBoneControlMap": shoulders, arms, legs and waist. Act sliders scale the act bone along
/// one axis (prefix_x / _y / _z); scale sliders act on the scale bones along a pair of axes (prefix_xz, prefix_yz).
/// </summary>
public static class BodyControlTable
{
    /// <summary>The body skeleton's bone names the map refers to (the template's body rig names them).</summary>
    public static class Bones
    {
        public const string Spine = "Spine";
        /// <summary>
        /// Lower case, unlike the other names here; changing its case changes the name that the
        /// waist item carries.
        /// </summary>
        public const string ChestMid = "chestmid";
        public const string ShoulderLeft = "Shoulder_Lf", ShoulderRight = "Shoulder_Rt";
        public const string ArmLeft = "Arm_Lf", ArmRight = "Arm_Rt";
        public const string ForeArmLeft = "ForeArm_Lf", ForeArmRight = "ForeArm_Rt";
        public const string LegLeft = "Leg_Lf", LegRight = "Leg_Rt";
        public const string KneeLeft = "Knee_Lf", KneeRight = "Knee_Rt";

        /// <summary>
        /// Filled by hand from the constants above, so a bone added there is missing here until it
        /// is listed too.
        /// </summary>
        public static IReadOnlyList<string> All { get; } =
            [Spine, ChestMid, ShoulderLeft, ShoulderRight, ArmLeft, ArmRight, ForeArmLeft, ForeArmRight, LegLeft, LegRight, KneeLeft, KneeRight];
    }

    /// <summary>
    /// Each call creates a new map with new items, so changing one result leaves later calls
    /// unaffected. In the arm and leg items the two slider kinds split the axes: arm_x with arm_yz,
    /// leg_y with leg_xz. The waist is on the midline, so its symmetric bone name and list are
    /// empty.
    /// </summary>
    public static BodyBoneControlMap Build() => new()
    {
        itemList =
        [
            new BodyBoneControlItem
            {
                // Toggle and area share the empty picture, "FaceAreaPNG/noneTex", as in the other
                // body items, so no region is highlighted.
                ToggleName = "ShoulderSwitch", ToggleTextureName = FaceControlTables.NoneArea, AreaTextureName = FaceControlTables.NoneArea,
                ActBoneName = Bones.ShoulderLeft, ActBoneSymName = Bones.ShoulderRight,
                // The upper arm keeps its size while the shoulder is widened or narrowed.
                NeedReverseBones = [Bones.ArmLeft], NeedReverseSymBones = [Bones.ArmRight],
                ActSliderNames = ["shoulder_x", "shoulder_y", "shoulder_z"], ActBaseScale = 1.2f,
            },
            new BodyBoneControlItem
            {
                ToggleName = "ArmSwitch", ToggleTextureName = FaceControlTables.NoneArea, AreaTextureName = FaceControlTables.NoneArea,
                ActBoneName = Bones.ArmLeft, ActBoneSymName = Bones.ArmRight,
                NeedReverseBones = [Bones.ForeArmLeft], NeedReverseSymBones = [Bones.ForeArmRight],
                ActSliderNames = ["arm_x"], ActBaseScale = 1.15f,
                ScaleBones =
                [
                    new BodyScaleBoneItem { name = Bones.ForeArmLeft, ZoomWeight = 1.15f, xyWeight = 0.5f },
                    new BodyScaleBoneItem { name = Bones.ForeArmRight, ZoomWeight = 1.15f, xyWeight = 0.5f },
                ],
                ScaleSliderNames = ["arm_yz"],
            },
            new BodyBoneControlItem
            {
                ToggleName = "LegSwitch", ToggleTextureName = FaceControlTables.NoneArea, AreaTextureName = FaceControlTables.NoneArea,
                ActBoneName = Bones.LegLeft, ActBoneSymName = Bones.LegRight,
                NeedReverseBones = [Bones.KneeLeft], NeedReverseSymBones = [Bones.KneeRight],
                ActSliderNames = ["leg_y"], ActBaseScale = 1.1f,
                ScaleBones =
                [
                    new BodyScaleBoneItem { name = Bones.KneeLeft, ZoomWeight = 1.1f, xyWeight = 0.5f },
                    new BodyScaleBoneItem { name = Bones.KneeRight, ZoomWeight = 1.1f, xyWeight = 0.5f },
                ],
                ScaleSliderNames = ["leg_xz"],
            },
            new BodyBoneControlItem
            {
                ToggleName = "WaistSwitch", ToggleTextureName = FaceControlTables.NoneArea, AreaTextureName = FaceControlTables.NoneArea,
                ActBoneName = Bones.Spine, ActBoneSymName = "",
                NeedReverseBones = [Bones.ChestMid], NeedReverseSymBones = [],
                ActSliderNames = ["waist_x", "waist_z"], ActBaseScale = 1.15f,
            },
        ],
    };
}
