using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Model.Records;

namespace Vexel.Model;

/// <summary>
/// Shows a role on a plain, unskinned mesh: the role's vertices and first texture coordinates with the triangles of a
/// low mesh of the same topology. A viewer for checking roles; main thread.
/// </summary>
public sealed class RoleJsonToMesh : Behaviour
{
    /// <summary>The mesh whose triangles the role borrows; set by <see cref="Init"/>.</summary>
    [NonCopied] public Mesh? mLowMesh;

    private MeshFilter _filter = null!;
    private MeshRenderer _renderer = null!;

    /// <summary>The mesh this viewer fills; a new empty one when the component is created.</summary>
    public Mesh Mesh => _filter.SharedMesh!;

    protected override void Awake()
    {
        _filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        _renderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _filter.SharedMesh = new Mesh { Name = "RoleMesh" };
    }

    /// <summary>Gives the renderer its own copy of <paramref name="material"/> and keeps <paramref name="mesh"/> as the low mesh.</summary>
    public void Init(Material material, Mesh mesh)
    {
        _renderer.Material = new Material(material) { Name = material.Name };
        mLowMesh = mesh;
    }

    /// <summary>The role's vertices and uvs with the low mesh's triangles; "_MainTex" = <paramref name="tex"/>.</summary>
    public void LoadRoleJson(RoleJson role, Texture? tex) =>
        LoadRoleJson(role, tex, mLowMesh?.Triangles ?? throw new InvalidOperationException("RoleJsonToMesh has no low mesh; call Init first."));

    /// <summary>The role's vertices and uvs with the given triangles; "_MainTex" = <paramref name="tex"/>.</summary>
    /// <exception cref="ArgumentException">A triangle index lies outside the role's vertices, or the role's uvs are not one per vertex.</exception>
    public void LoadRoleJson(RoleJson role, Texture? tex, int[] triangles)
    {
        // Checked before the mesh changes, so a role that does not fit leaves the last one shown.
        int n = role.vertices.Count;
        if (role.uv.Count != 0 && role.uv.Count != n)
            throw new ArgumentException($"The role has {role.uv.Count} uvs for {n} vertices.", nameof(role));
        if (triangles.Length % 3 != 0 || triangles.Any(i => (uint)i >= (uint)n))
            throw new ArgumentException($"The triangles do not fit the role's {n} vertices.", nameof(triangles));
        var mesh = Mesh;
        mesh.Vertices = role.vertices.ToArray();
        mesh.Uv = role.uv.ToArray();
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        _renderer.Material?.SetTexture("_MainTex", tex);
    }
}
