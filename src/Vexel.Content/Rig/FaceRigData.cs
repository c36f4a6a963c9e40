using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;

namespace Vexel.Content.Rig;

/// <summary>
/// One transform of the face rig below the head root.
/// </summary>
/// <param name="Name">Object name.</param>
/// <param name="Path">Path below the head root ("face_eye_Lf_joint0/face_eyeshadow_Lf_joint1").</param>
/// <param name="Parent">Name of the parent: the head root or another face bone.</param>
/// <param name="HeadPosition">Position in the head mesh's space (mm).</param>
/// <param name="LocalPosition">Position relative to the parent (for the head root's children: to the head root's origin).</param>
/// <param name="LocalRotation">Always identity.</param>
/// <param name="LocalScale">Always one.</param>
/// <param name="IsCollider">A pick collider: a leaf tagged "BoneCollider" with a sphere of <paramref name="ColliderRadius"/>.</param>
/// <param name="ColliderRadius">Sphere radius in mm (0 for bones).</param>
/// <param name="Role">What its skin weights go to (colliders: <see cref="FaceBoneRole.Group"/>, no weight).</param>
public sealed record FaceRigBone(string Name, string Path, string Parent, Vector3 HeadPosition, Vector3 LocalPosition,
    Quaternion LocalRotation, Vector3 LocalScale, bool IsCollider, float ColliderRadius, FaceBoneRole Role)
{
    /// <summary>Path below the template root.</summary>
    public string TemplatePath => FaceBoneNames.HeadRootPath + "/" + Path;
}

/// <summary>
/// The face rig of a head: the bones under the head root and the head mesh's skinning. Every face bone has identity
/// rotation and unit scale, so the head root's frame and the head mesh's space differ by a translation only:
/// <see cref="HeadRootPosition"/>, the head root's origin in mesh space.
/// </summary>
public sealed class FaceRigData
{
    /// <summary>Every transform below the head root, parents before children, depth-first in sibling order.</summary>
    public required IReadOnlyList<FaceRigBone> Bones { get; init; }

    /// <summary>Names of the skinning bones, in the order of the weights' bone indices; entry 0 is the head root.</summary>
    public required IReadOnlyList<string> SkinBones { get; init; }

    /// <summary>Paths below the template root of <see cref="SkinBones"/>.</summary>
    public required IReadOnlyList<string> SkinBonePaths { get; init; }

    /// <summary>
    /// Bind pose of each skinning bone for a head renderer whose local space is the head mesh's space and whose axes
    /// are those of the head root: the inverse of the bone's place in mesh space.
    /// </summary>
    public required Matrix4[] BindPoses { get; init; }

    /// <summary>Up to four bones per head vertex, in the head mesh's vertex order; weights add up to 1.</summary>
    public required BoneWeight[] Weights { get; init; }

    public required Vector3 HeadRootPosition { get; init; }

    public FaceRigBone Bone(string name) => Bones.First(b => b.Name == name);

    public bool Has(string name) => Bones.Any(b => b.Name == name);
}
