/*
 * Checks that RoleJsonToMesh turns a role's vertices and UVs into a mesh shown on its own object.
 * Viewer() builds a component from a source material and a four-vertex low mesh, and Role()
 * supplies matching data shifted in z so that one load can be told from the next. The tests then
 * cover what is copied, what is reused between loads, and which input is refused.
 */
using System.Numerics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Model;
using Vexel.Model.Records;

namespace Vexel.Tests.Model;

public class RoleJsonToMeshTests : EngineTest
{
    private static readonly Vector3[] Quad = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];

    private static RoleJson Role(float z) => new()
    {
        vertices = [.. Quad.Select(v => v + new Vector3(0, 0, z))],
        uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
    };

    /// <summary>
    /// Hands back the source material and low mesh as well, so a test can compare them with what
    /// the viewer displays.
    /// </summary>
    private static (RoleJsonToMesh Viewer, Material Source, Mesh Low) Viewer()
    {
        var source = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { Name = "viewer" };
        var low = new Mesh { Vertices = Quad, Triangles = [0, 1, 2, 0, 2, 3] };
        var viewer = new SceneObject("RoleView").AddComponent<RoleJsonToMesh>();
        viewer.Init(source, low);
        return (viewer, source, low);
    }

    [Fact]
    public void ShowsTheRolesVerticesAndUvsWithTheLowMeshTrianglesAndTheTexture()
    {
        var (viewer, source, low) = Viewer();
        var tex = new Texture2D(2, 2);
        viewer.LoadRoleJson(Role(5), tex);

        var mesh = viewer.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(viewer.Mesh, mesh);
        Assert.NotSame(low, mesh);
        Assert.Equal(Role(5).vertices, mesh.Vertices);
        Assert.Equal(Role(5).uv, mesh.Uv);
        Assert.Equal(low.Triangles, mesh.Triangles);
        var material = viewer.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The viewer draws with a copy of the material: the texture is set there and the source
        // stays without one.
        Assert.NotSame(source, material);
        Assert.Same(tex, material.GetTexture("_MainTex"));
        Assert.Null(source.GetTexture("_MainTex"));

        // A second load refills the same Mesh object, and triangles passed in take the place of
        // the low mesh's.
        viewer.LoadRoleJson(Role(7), tex, [0, 2, 1]);
        Assert.Same(mesh, viewer.Mesh);
        Assert.Equal([0, 2, 1], mesh.Triangles);
        Assert.Equal(7f, mesh.Vertices[0].Z);
    }

    [Fact]
    public void ARoleThatDoesNotFitLeavesTheLastOneShown()
    {
        var (viewer, _, _) = Viewer();
        viewer.LoadRoleJson(Role(5), null);
        var few = Role(9);
        // Vertices and UVs shrink together to two, so their counts still agree; what no longer
        // fits is the low mesh's triangles, which index up to 3.
        few.vertices.RemoveRange(2, 2);
        few.uv.RemoveRange(2, 2);

        Assert.Throws<ArgumentException>(() => viewer.LoadRoleJson(few, null));
        var wrongUvs = Role(9);
        wrongUvs.uv.RemoveAt(0);
        // Here the triangles are valid for four vertices, which leaves the three UVs as the only
        // mismatch.
        Assert.Throws<ArgumentException>(() => viewer.LoadRoleJson(wrongUvs, null, [0, 1, 2]));
        // Both refusals happen before the mesh is touched: the z of 5 and the six indices of the
        // first load remain.
        Assert.Equal(Role(5).vertices, viewer.Mesh.Vertices);
        Assert.Equal(6, viewer.Mesh.Triangles.Length);

        var bare = new SceneObject("Bare").AddComponent<RoleJsonToMesh>();
        Assert.Empty(bare.Mesh.Vertices);
        Assert.Throws<InvalidOperationException>(() => bare.LoadRoleJson(Role(0), null)); // no low mesh before Init
    }
}
