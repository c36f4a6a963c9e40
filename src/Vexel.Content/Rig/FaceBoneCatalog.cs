using Vexel.Content.Anthropometry;
using Vexel.Content.Maths;

namespace Vexel.Content.Rig;

/// <summary>What a bone's skin weights go to.</summary>
public enum FaceBoneRole
{
    /// <summary>Weights on the skin around it.</summary>
    Skin,

    /// <summary>Carries its eyeball rigidly; no skin weight.</summary>
    Eyeball,

    /// <summary>Weights on its ear shell and on the skin at the ear's root.</summary>
    Ear,

    /// <summary>Only groups its children; no weight.</summary>
    Group,
}

/// <summary>Which side of a split (the mouth slit, an eye opening) a bone belongs to.</summary>
public enum FaceSide
{
    None,
    Upper,
    Lower,
}

/// <summary>One bone of the right side or the midline: its parent (a bone name, "" for the head root) and anchor.</summary>
internal sealed record FaceBoneSpec(string Name, string Parent, FaceBoneRole Role, Func<AnchorFinder, BoneAnchor> Anchor,
    FaceSide Mouth = FaceSide.None, FaceSide Lid = FaceSide.None);

/// <summary>
/// The face bones under the head root, written for the right side (+x) and the midline; the left side is their
/// mirror. Places come from the head's landmarks and design (frontal coordinates in mm) projected onto the skin,
/// each bone a few millimetres inside it. Order is the hierarchy's order: parents before their children.
/// </summary>
internal static class FaceBoneCatalog
{
    public static IReadOnlyList<FaceBoneSpec> Specs { get; } = Build();

    private static FaceBoneSpec Skin(string name, Func<AnchorFinder, BoneAnchor> anchor, string parent = "",
        FaceSide mouth = FaceSide.None, FaceSide lid = FaceSide.None) =>
        new(name, parent, FaceBoneRole.Skin, anchor, mouth, lid);

    private static List<FaceBoneSpec> Build()
    {
        var c = AnchorFinder.SkullCentre;
        var list = new List<FaceBoneSpec>
        {
            // Top and back of the skull.
            Skin("face_calvaria_joint1", f => f.Top(0, 0, 4)),
            Skin("face_calvaria_joint2", f => f.Radial(c, c + new Vec3(0, 0.75, -1), 4)),
            Skin("face_calvaria_joint3", f => f.Back(0, 15, 4)),
            Skin("face_calvaria_Rt_joint1", f => f.Radial(c, c + new Vec3(0.8, 0.9, 0.15), 4)),
            Skin("face_calvaria_Rt_joint2", f => f.Radial(c, c + new Vec3(0.7, 0.45, -0.75), 4)),

            // Forehead, midline from the hairline down to the glabella, and two columns each side.
            Skin("face_forehead_joint1", f => f.Front(0, 92, 3)),
            Skin("face_forehead_joint2", f => f.Front(0, 76, 3)),
            Skin("face_forehead_joint3", f => f.Front(0, 60, 3)),
            Skin("face_forehead_joint4", f => f.Landmark(LandmarkNames.Glabella, 3)),
            Skin("face_forehead_Rt_joint1", f => f.Front(20, 90, 3)),
            Skin("face_forehead_Rt_joint2", f => f.Front(22, 73, 3)),
            Skin("face_forehead_Rt_joint3", f => f.Front(20, 58, 3)),
            Skin("face_forehead_Rt_joint4", f => f.Front(40, 86, 3)),
            Skin("face_forehead_Rt_joint5", f => f.Front(42, 69, 3)),

            // Temples.
            Skin("face_temple_Rt_joint1", f => f.Side(63, 40, 3)),
            Skin("face_temple_Rt_joint2", f => f.Side(46, 42, 3)),
            Skin("face_temple_Rt_joint3", f => f.Side(30, 33, 3)),
            Skin("face_temple_Rt_joint004", f => f.Side(62, 12, 3)),

            // Brow ridge and brows.
            Skin("face_browridge_Rt_joint1", f => f.Front(28, 53, 3), lid: FaceSide.Upper),
            Skin("face_browridge_Rt_joint2", f => f.Front(47, 50, 3), lid: FaceSide.Upper),
            Skin("face_brow_Rt_joint1", f => f.Front(18, 45, 2.5), lid: FaceSide.Upper),
            Skin("face_brow_Rt_joint2", f => f.Front(33, 48, 2.5), lid: FaceSide.Upper),
            Skin("face_brow_Rt_joint3", f => f.Front(48, 44.5, 2.5), lid: FaceSide.Upper),

            // The eye: a bone inside the eyeball carries it; the lids, crease and corners follow it by the rig's links.
            // Only the bones whose paths other parts of the system name hang below a leader: a bone below a scaled
            // leader is scaled with it, which carries the far edge of its skin much farther than its own place.
            new("face_eye_Rt_joint0", "", FaceBoneRole.Eyeball, f => f.EyeCentre(11)),
            Skin("face_eyeshadow_RT_joint1", f => f.Front(f.Design.Eye.Pupil.X, 40.5, 2), "face_eye_Rt_joint0", lid: FaceSide.Upper),
            Skin("face_eyelid_up_Rt_joint1", f => Lid(f, 0.2, upper: true), lid: FaceSide.Upper),
            Skin("face_eyelid_up_Rt_joint2", f => Lid(f, 0.45, upper: true), lid: FaceSide.Upper),
            Skin("face_eyelid_up_Rt_joint3", f => Lid(f, 0.75, upper: true), lid: FaceSide.Upper),
            Skin("face_eyelid_dn_Rt_joint1", f => Lid(f, 0.2, upper: false), lid: FaceSide.Lower),
            Skin("face_eyelid_dn_Rt_joint2", f => Lid(f, 0.5, upper: false), lid: FaceSide.Lower),
            Skin("face_eyelid_dn_Rt_joint3", f => Lid(f, 0.78, upper: false), lid: FaceSide.Lower),
            Skin("face_canthus_in_Rt_joint1", f => f.Front(f.Design.Eye.Endocanthion.X - 0.8, f.Design.Eye.Endocanthion.Y, 1.5)),
            Skin("face_canthus_out_Rt_joint1", f => f.Front(f.Design.Eye.Exocanthion.X + 1.8, f.Design.Eye.Exocanthion.Y, 1.5)),
            Skin("face_orbit_Rt_joint1", f => f.Front(f.Design.Eye.Pupil.X + 1.5, 21.5, 2.5), lid: FaceSide.Lower),

            // Nose: root and its sides, and one bone in the middle of the nose that leads the rest of it.
            Skin("face_bridge_joint1", f => f.Front(0, 31, 3)),
            Skin("face_bridge_Rt_joint1", f => f.Front(9, 27, 2.5)),
            Skin("face_nose_joint0", f => f.Front(0, 8, 7), mouth: FaceSide.Upper),
            Skin("face_nose_joint1", f => f.Landmark(LandmarkNames.Pronasale, 4), mouth: FaceSide.Upper),
            Skin("face_nose_joint2", f => f.Front(0, 18, 2.5), "face_nose_joint0", mouth: FaceSide.Upper),
            Skin("face_nose_joint3", f => f.Front(0, f.Design.SubnasaleY + 2, 2), mouth: FaceSide.Upper),
            Skin("face_nose_Rt_joint1", f => f.Front(f.Design.Alare.X - 1, f.Design.Alare.Y + 1, 3), mouth: FaceSide.Upper),
            Skin("face_nose_Rt_joint2", f => f.Front(9.5, 6, 2.5), mouth: FaceSide.Upper),
            Skin("face_nose_Rt_joint3", f => f.Front(12, f.Design.SubnasaleY + 1, 2.5), mouth: FaceSide.Upper),

            // Cheeks.
            Skin("face_cheekbone_Rt_joint1", f => f.Front(44, 13, 3)),
            Skin("face_cheekbone_Rt_joint2", f => f.Side(f.Design.ZygionY, 28, 3)),
            Skin("face_apple_Rt_joint1", f => f.Front(30, 6, 3)),
            Skin("face_cheek_Rt_joint1", f => f.Front(45, -15, 3)),
            Skin("face_cheek_Rt_joint2", f => f.Front(39, -40, 3)),
            Skin("face_cheek_Rt_joint3", f => f.Front(27, -19, 3), mouth: FaceSide.Upper),
            Skin("face_cheek_Rt_joint4", f => f.Side(0, 24, 3)),

            // Ears.
            new("face_ear_Rt_joint1", "", FaceBoneRole.Ear, f => f.Ear(0.3, 0.7)),
            new("face_ear_Rt_joint2", "face_ear_Rt_joint1", FaceBoneRole.Ear, f => f.Ear(0.8, 1.0)),
            new("face_ear_Rt_joint3", "face_ear_Rt_joint1", FaceBoneRole.Ear, f => f.Ear(0.0, 0.2)),

            // Mouth: a bone in its middle leads the lips, the philtrum and the corners.
            Skin("face_mouthLip_joint0", f => f.Landmark(LandmarkNames.Stomion, 9)),
            Skin("face_mouthLip_up_joint0", f => f.Front(0, f.Design.StomionY + 5.5, 2.5), mouth: FaceSide.Upper),
            Skin("face_mouthLip_up_Rt_joint1", f => f.Front(12, f.Design.Mouth.SeamY(12) + 4.5, 2.5), mouth: FaceSide.Upper),
            Skin("face_mouthLip_dn_joint0", f => f.Front(0, f.Design.StomionY - 5.5, 2.5), "face_mouthLip_joint0", mouth: FaceSide.Lower),
            Skin("face_mouthLip_dn_Rt_joint1", f => f.Front(12, f.Design.Mouth.SeamY(12) - 5, 2.5), mouth: FaceSide.Lower),
            Skin("face_mouthCorner_Rt_joint1", f => f.Front(f.Design.Cheilion.X + 1.5, f.Design.Cheilion.Y, 2)),
            Skin("face_philtrum_joint1", f => f.Front(0, (f.Design.SubnasaleY + f.Design.StomionY) / 2 + 3, 2), mouth: FaceSide.Upper),

            // Jaw: chin, the jaw line from the chin back to the angle, and the ramus.
            new(FaceBoneNames.Jaw, "", FaceBoneRole.Group, _ => AnchorFinder.Interior(0, -38, 20)),
            Skin("face_chin_joint0", f => f.Front(0, f.Design.SublabialeY, 3), FaceBoneNames.Jaw, mouth: FaceSide.Lower),
            Skin("face_chin_joint1", f => f.Landmark(LandmarkNames.Pogonion, 3.5), FaceBoneNames.Jaw, mouth: FaceSide.Lower),
            Skin("face_chin_joint2", f => f.Landmark(LandmarkNames.Menton, 3), FaceBoneNames.Jaw, mouth: FaceSide.Lower),
            Skin("face_chin_Rt_joint01", f => f.Front(14, -65, 3), FaceBoneNames.Jaw, mouth: FaceSide.Lower),
            Skin("face_chin_Rt_joint02", f => JawLine(f, new Vec3(19, -75, 60)), FaceBoneNames.Jaw, mouth: FaceSide.Lower),
            Skin("face_chin_Rt_joint04", f => JawLine(f, new Vec3(30, -72, 49)), FaceBoneNames.Jaw),
            Skin("face_chin_Rt_joint06", f => JawLine(f, new Vec3(40, -68, 34)), FaceBoneNames.Jaw),
            Skin("face_chin_Rt_joint07", f => JawLine(f, new Vec3(45, -65, 22)), FaceBoneNames.Jaw),
            Skin("face_chin_Rt_joint08", f => JawLine(f, new Vec3(48, -62, 10)), FaceBoneNames.Jaw),
            Skin("face_jaw_Rt_joint1", f => f.Landmark(LandmarkNames.GonionR, 4), FaceBoneNames.Jaw),
            Skin("face_jaw_Rt_joint2", f => f.Side(-38, -6, 4), FaceBoneNames.Jaw),
        };
        foreach (var s in list)
            if (!FaceBoneNames.IsMidline(s.Name) && !FaceBoneNames.IsRight(s.Name))
                throw new InvalidOperationException("The catalogue lists right-side and midline bones only: " + s.Name);
        return list;
    }

    /// <summary>A lid bone 1.6 mm off the fissure at t (0 medial, 1 lateral) on the upper or lower lid.</summary>
    private static BoneAnchor Lid(AnchorFinder f, double t, bool upper)
    {
        var eye = f.Design.Eye;
        var (x, y) = eye.Fissure(upper ? Math.PI * (1 - t) : Math.PI * (1 + t));
        return f.Front(x, upper ? y + 1.6 : y - 1.6, 1.5);
    }

    /// <summary>A point of the lower border of the mandible, found from inside the jaw.</summary>
    private static BoneAnchor JawLine(AnchorFinder f, Vec3 near) => f.Radial(new Vec3(0, -40, 15), near, 3.5);
}
