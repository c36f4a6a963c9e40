/*
 * Turns a model description into a tree of scene objects in two passes. The first walks the nodes
 * recursively, creating objects with their poses and colliders and queuing those that name a
 * renderer. The second adds the renderers, loading meshes and materials and resolving bone paths
 * against the finished tree. Meshes are cached for the length of one build, so nodes naming the
 * same path share one instance, while materials are created anew for each node.
 */
using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Models;

/// <summary>
/// Builds a template object (outside every running scene) from a <see cref="ModelDescription"/> whose files are
/// built-in resources. Missing files and unknown shaders raise <see cref="InvalidDataException"/> naming them.
/// Main thread.
/// </summary>
public static class ModelLoader
{
    /// <summary>Reads the description at <paramref name="descriptionPath"/> and builds the template.</summary>
    public static SceneObject LoadTemplate(string descriptionPath)
    {
        // A missing asset and an asset whose Text is null both end in this exception.
        var text = Resources.Load<TextAsset>(descriptionPath)?.Text
            ?? throw new InvalidDataException($"Model description {descriptionPath} not found.");
        return Build(JsonRecord.FromJson<ModelDescription>(text));
    }

    /// <summary>
    /// Builds the template from a description already in memory. The description's own name wins
    /// for the root object, and the root node's name is used when that is empty.
    /// </summary>
    public static SceneObject Build(ModelDescription description)
    {
        var root = SceneObject.CreateTemplate(description.name.Length > 0 ? description.name : description.root.name);
        var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        var pending = new List<(ModelNode Node, SceneObject Object)>();
        Apply(description.root, root, pending);
        if (description.animator) root.AddComponent<Animation.Animator>();
        // Renderers last: their bone paths may point anywhere in the tree.
        foreach (var (node, obj) in pending) AddRenderer(node, obj, root, meshes);
        return root;
    }

    /// <summary>
    /// Applies the node to an object the caller has already created, then recurses into the
    /// children, each created under this object's transform. Nodes enter the pending list parent
    /// first, in child order, which is also the order their renderers are added.
    /// </summary>
    private static void Apply(ModelNode node, SceneObject obj, List<(ModelNode, SceneObject)> pending)
    {
        obj.Tag = node.tag;
        obj.Layer = node.layer;
        obj.Transform.SetLocalPositionAndRotation(node.position, node.rotation);
        obj.Transform.LocalScale = node.scale;
        if (node.sphereColliderRadius > 0) obj.AddComponent<Physics.SphereCollider>().Radius = node.sphereColliderRadius;
        if (node.renderer.Length > 0) pending.Add((node, obj));
        foreach (var child in node.children)
            Apply(child, new SceneObject(child.name, obj.Transform), pending);
        // Done after the node's whole subtree is built; a queued renderer is still added to the
        // inactive object later.
        if (!node.active) obj.SetActiveSilently(false);
    }

    /// <summary>
    /// Mesh and materials load before the renderer kind is examined, so a missing file is reported
    /// ahead of an unknown kind.
    /// </summary>
    private static void AddRenderer(ModelNode node, SceneObject obj, SceneObject root, Dictionary<string, Mesh> meshes)
    {
        var mesh = LoadMesh(node.mesh, meshes);
        var materials = node.materials.Select(LoadMaterial).ToArray();
        switch (node.renderer)
        {
            case "mesh":
                obj.AddComponent<MeshFilter>().SharedMesh = mesh;
                obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
                break;
            case "skinned":
                var smr = obj.AddComponent<SkinnedMeshRenderer>();
                // List order must be kept, because the mesh's bone weights refer to bones by
                // index: a boneIndex0 of 2 means the third path here.
                smr.Bones = node.bones.Select(p => Find(root, p)).ToArray();
                smr.RootBone = node.rootBone.Length > 0 ? Find(root, node.rootBone) : null;
                smr.SharedMesh = mesh;
                smr.SharedMaterials = materials;
                break;
            default:
                throw new InvalidDataException($"Node {node.name}: unknown renderer kind '{node.renderer}'.");
        }
    }

    /// <summary>
    /// Resolves a path relative to the model root and fails on a missing bone instead of leaving a
    /// null in the bone array.
    /// </summary>
    private static Transform Find(SceneObject root, string path) =>
        root.Transform.Find(path) ?? throw new InvalidDataException($"Bone path {path} not found in the model.");

    private static Mesh LoadMesh(string path, Dictionary<string, Mesh> cache)
    {
        if (cache.TryGetValue(path, out var m)) return m;
        var bytes = Resources.Load<TextAsset>(path)?.Bytes ?? throw new InvalidDataException($"Mesh file {path} not found.");
        // Rethrown to add the path, since the reader sees bare bytes and can't say which file is
        // damaged.
        try { m = MeshBinary.Read(bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"Mesh file {path}: {e.Message}", e); }
        cache[path] = m;
        return m;
    }

    private static Material LoadMaterial(ModelMaterial desc)
    {
        var shader = Shader.Find(desc.shader) ?? throw new InvalidDataException($"Material {desc.name}: shader {desc.shader} not found.");
        var m = new Material(shader) { Name = desc.name };
        // Any negative value leaves the material's queue untouched; 0 is a real value and is
        // assigned.
        if (desc.renderQueue >= 0) m.RenderQueue = desc.renderQueue;
        foreach (var t in desc.textures)
        {
            var tex = Resources.Load<Texture2D>(t.file) ?? throw new InvalidDataException($"Material {desc.name}: texture {t.file} not found.");
            m.SetTexture(t.property, tex);
            m.SetTextureOffset(t.property, t.offset);
            m.SetTextureScale(t.property, t.scale);
        }
        foreach (var f in desc.floats) m.SetFloat(f.property, f.value);
        foreach (var c in desc.colors) m.SetColor(c.property, c.value);
        return m;
    }
}
