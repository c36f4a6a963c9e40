/*
 * Mirrors a small hand-made half mesh across x = 0 and checks what is welded, what is copied and
 * how names are carried over. Half builds five vertices and three triangles anew for each test, so
 * a test may damage its copy. Mirror supplies the matching rule for texture coordinates, which
 * decides whether a vertex on the plane can be shared by both sides.
 */
using System.Numerics;
using Vexel.Content.Geometry;

namespace Vexel.Content.Tests.Geometry;

public sealed class MeshMirrorTests
{
    /// <summary>A strip of two quads from the midline out to x = 2, facing +z, with a UV seam vertex on the plane.</summary>
    private static MeshData Half()
    {
        var m = new MeshData();
        int a = m.AddVertex(new Vector3(0, 0, 0), new Vector2(0.5f, 0.5f));
        int b = m.AddVertex(new Vector3(0, 1, 0), new Vector2(0.5f, 0.6f));
        int c = m.AddVertex(new Vector3(1, 0, 0), new Vector2(0.4f, 0.5f));
        int d = m.AddVertex(new Vector3(1, 1, 0), new Vector2(0.4f, 0.6f));
        // On the plane but with a texture coordinate its mirror does not share: a seam.
        int e = m.AddVertex(new Vector3(0, 2, 0), new Vector2(0.0f, 0.7f));
        // Wound so that the cross product of the edges points to +z, which the winding test relies
        // on.
        m.AddTriangle(a, c, b);
        m.AddTriangle(b, c, d);
        m.AddTriangle(b, d, e);
        m.Parts.Add(new MeshPart("Skin", 0, 2));
        m.Parts.Add(new MeshPart("Lid_R", 2, 1));
        m.Landmarks["tip"] = a;
        m.Landmarks["corner_R"] = d;
        m.VertexGroups["rim"] = new[] { a, c };
        return m;
    }

    /// <summary>
    /// Maps u = 0.5 to itself, so a and b match their own mirrors, while e goes from 0 to 1 and
    /// does not.
    /// </summary>
    private static Vector2 Mirror(Vector2 uv) => new(1 - uv.X, uv.Y);

    [Fact]
    public void WeldsThePlaneButKeepsSeamsAndReversesTheCopiedWinding()
    {
        var mesh = MeshMirror.Mirror(Half(), Mirror);
        // a and b weld; c, d and the seam vertex e get copies.
        Assert.Equal(5 + 3, mesh.VertexCount);
        Assert.Equal(6, mesh.TriangleCount);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var n = Vector3.Cross(mesh.Positions[mesh.Triangles[3 * t + 1]] - mesh.Positions[mesh.Triangles[3 * t]],
                mesh.Positions[mesh.Triangles[3 * t + 2]] - mesh.Positions[mesh.Triangles[3 * t]]);
            Assert.True(n.Z > 0, $"triangle {t} turned over by the mirror");
        }
        Assert.Contains(Enumerable.Range(0, mesh.VertexCount), i => mesh.Positions[i] == new Vector3(0, 2, 0) && mesh.Uvs[i] == new Vector2(1, 0.7f));
    }

    [Fact]
    public void SidedPartsAndLandmarksGetLeftTwinsAndPlaneGroupsBecomeLoops()
    {
        var mesh = MeshMirror.Mirror(Half(), Mirror);
        Assert.Equal(new[] { "Skin", "Lid_R", "Lid_L" }, mesh.Parts.Select(p => p.Name));
        // An unsided part takes in its mirrored triangles, 2 + 2, whereas Lid_R gets a separate
        // twin.
        Assert.Equal(4, mesh.FindPart("Skin")!.Value.TriangleCount);
        Assert.Equal(new Vector3(-1, 1, 0), mesh.Landmark("corner_L"));
        Assert.Equal(mesh.Landmarks["tip"], 0);
        // The welded vertex appears once, and the mirrored copy of c follows the original members.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0) }, mesh.VertexGroups["rim"].Select(i => mesh.Positions[i]));
    }

    [Fact]
    public void RefusesAHalfThatCrossesThePlane()
    {
        var half = Half();
        // Index 2 is c, moved from x = 1 to the wrong side of the plane.
        half.Positions[2] = new Vector3(-0.5f, 0, 0);
        Assert.Throws<ArgumentException>(() => MeshMirror.Mirror(half, Mirror));
    }
}
