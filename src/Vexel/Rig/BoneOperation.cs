using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Rig;

/// <summary>
/// A self-contained skinning check: <see cref="BoneRebind"/> gives this object's skinned mesh renderer a quad whose
/// corners are each bound to a bone of their own, so moving a bone drags its corner. A development aid; nothing in
/// the view calls it. Main thread.
/// </summary>
public sealed class BoneOperation : Behaviour
{
    /// <summary>The material given to the quad.</summary>
    public Material? mMat;

    /// <summary>Builds the quad and its four bones "bone0".."bone3" and hands them to the renderer; returns the bones.</summary>
    public Transform[] BoneRebind()
    {
        var mesh = new Mesh
        {
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            Uv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var vertices = mesh.VertexSpan;
        var bones = new Transform[vertices.Length];
        var bindposes = new Matrix4[vertices.Length];
        var weights = new BoneWeight[vertices.Length];
        for (int k = 0; k < vertices.Length; k++)
        {
            var bone = new SceneObject("bone" + k).Transform;
            // The vertex taken as a world position: the bones stand where the corners would be with no transform.
            bone.Position = vertices[k];
            bones[k] = bone;
            // At rest each corner's skin matrix is identity, wherever this object stands.
            bindposes[k] = bone.WorldToLocalMatrix * Transform.LocalToWorldMatrix;
            weights[k] = new BoneWeight { boneIndex0 = k, weight0 = 1f };
        }
        mesh.BoneWeights = weights;
        mesh.Bindposes = bindposes;

        var renderer = SceneObject.GetComponent<SkinnedMeshRenderer>() ?? SceneObject.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SharedMaterial = mMat;
        renderer.Bones = bones;
        return bones;
    }
}
