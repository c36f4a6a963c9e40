using System.Numerics;
using Vexel.Content.Assembly;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Rig;
using Vexel.Engine.Models;
using Vexel.Model;

namespace Vexel.Content.Samples;

/// <summary>
/// One bone of the template skeleton as the fitted mesh records it: world position and rotation in the frame the
/// template stands in, local scale, and whether it is a face bone (below the head root) that follows the face.
/// </summary>
public readonly record struct TemplateBone(string Name, Vector3 Position, Quaternion Rotation, Vector3 LocalScale, bool Face);

/// <summary>
/// What the samples are made on: the template head (the generated model the template's head mesh is) and the
/// template's skeleton at rest. The template stands at the origin with its head renderer there too, so the head
/// mesh's space is the world frame of the bones.
/// </summary>
public sealed class SampleTemplate
{
    /// <summary>The generated template head, for its mesh, landmarks and texture layout.</summary>
    public required HeadModel Head { get; init; }

    /// <summary>The bone list of the template's reference bone, in its order, at rest.</summary>
    public required IReadOnlyList<TemplateBone> Bones { get; init; }

    public MeshData Mesh => Head.Mesh;

    /// <summary>The template as the content generator assembles it: the female design's head, its face rig, the body skeleton.</summary>
    public static SampleTemplate Create()
    {
        var head = HeadGenerator.Generate(FaceDesign.Female(), HeadGenerator.LowDetail);
        var rig = FaceRig.Build(head, Vector3.Zero);
        return new SampleTemplate { Head = head, Bones = BoneList(TemplateAssembly.Skeleton(rig)) };
    }

    /// <summary>
    /// The bone list of a skeleton description: every node at and below <paramref name="reference"/>, parent first,
    /// children in order, leaving out the pick colliders; world poses composed from the local ones.
    /// </summary>
    public static List<TemplateBone> BoneList(ModelNode reference)
    {
        var bones = new List<TemplateBone>();
        void Walk(ModelNode node, Matrix4x4 parentWorld, bool belowHeadRoot)
        {
            if (node.tag == Model.BoneList.ColliderTag || !node.active) return;
            // Row-vector matrices: scale, then rotate, then move, then the parent's.
            var world = Matrix4x4.CreateScale(node.scale) * Matrix4x4.CreateFromQuaternion(node.rotation) * Matrix4x4.CreateTranslation(node.position) * parentWorld;
            Matrix4x4.Decompose(world, out _, out var rotation, out var position);
            bones.Add(new TemplateBone(node.name, position, rotation, node.scale, belowHeadRoot));
            foreach (var child in node.children) Walk(child, world, belowHeadRoot || node.name == FaceBoneNames.HeadRoot);
        }
        Walk(reference, Matrix4x4.Identity, false);
        return bones;
    }
}
