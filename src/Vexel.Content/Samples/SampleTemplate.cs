using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Rig;

namespace Vexel.Content.Samples;

/// <summary>
/// One bone of the template skeleton as the fitted mesh records it: world position and rotation in the frame the
/// template stands in, local scale, and whether it is a face bone (below the head root) that follows the face.
/// </summary>
public readonly record struct TemplateBone(string Name, Vector3 Position, Quaternion Rotation, Vector3 LocalScale, bool Face);

/// <summary>What the samples are made on: the template head (mesh and the model it was generated from) and its skeleton.</summary>
public sealed class SampleTemplate
{
    /// <summary>The generated template head, for landmarks and for painting textures on its layout.</summary>
    public required HeadModel Head { get; init; }

    /// <summary>Head mesh positions to the world frame of <see cref="Bones"/>.</summary>
    public Matrix4x4 MeshToWorld { get; init; } = Matrix4x4.Identity;

    /// <summary>The bone list of the template's reference bone, in its order.</summary>
    public required IReadOnlyList<TemplateBone> Bones { get; init; }

    public MeshData Mesh => Head.Mesh;

    /// <summary>The template head as generated, with the skeleton that exists so far: the head root and its face rig.</summary>
    public static SampleTemplate Create()
    {
        var head = HeadGenerator.Generate(FaceDesign.Female(), HeadGenerator.LowDetail);
        return new SampleTemplate { Head = head, Bones = FaceBones(FaceRig.Build(head), Matrix4x4.Identity) };
    }

    /// <summary>
    /// The head root and the face bones below it (pick colliders are no bones of the bone list), placed in the world by
    /// the head mesh's placement; every face bone has the head root's rotation and unit scale.
    /// </summary>
    public static List<TemplateBone> FaceBones(FaceRigData rig, Matrix4x4 meshToWorld)
    {
        var rotation = Quaternion.CreateFromRotationMatrix(meshToWorld);
        var bones = new List<TemplateBone> { new(FaceBoneNames.HeadRoot, Vector3.Transform(rig.HeadRootPosition, meshToWorld), rotation, Vector3.One, Face: false) };
        foreach (var b in rig.Bones)
            if (!b.IsCollider) bones.Add(new TemplateBone(b.Name, Vector3.Transform(b.HeadPosition, meshToWorld), rotation, Vector3.One, Face: true));
        return bones;
    }
}
