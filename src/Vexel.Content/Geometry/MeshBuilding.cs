using System.Numerics;
using Vexel.Content.Maths;

namespace Vexel.Content.Geometry;

public static class MeshBuilding
{

    /// <summary>True when triangle a-b-c, as given, is clockwise seen from the side outward points to.</summary>
    public static bool Faces(MeshData mesh, int a, int b, int c, Vec3 outward)
    {
        Vector3 pa = mesh.Positions[a], pb = mesh.Positions[b], pc = mesh.Positions[c];
        var n = Vector3.Cross(pb - pa, pc - pa);
        return n.X * outward.X + n.Y * outward.Y + n.Z * outward.Z >= 0;
    }

    /// <summary>
    /// Adds quad a-b-c-d (in order around it) as two triangles split along its shorter diagonal,
    /// keeping the quad's own cyclic order, reversed when <paramref name="flip"/> is set. Patches
    /// choose one flip for all their quads, so steep or folded places keep the patch's orientation.
    /// </summary>
    public static void AddQuad(this MeshData mesh, int a, int b, int c, int d, bool flip)
    {
        if (flip) (b, d) = (d, b);
        float ac = Vector3.DistanceSquared(mesh.Positions[a], mesh.Positions[c]);
        float bd = Vector3.DistanceSquared(mesh.Positions[b], mesh.Positions[d]);
        if (ac <= bd)
        {
            mesh.AddTriangle(a, b, c);
            mesh.AddTriangle(a, c, d);
        }
        else
        {
            mesh.AddTriangle(a, b, d);
            mesh.AddTriangle(b, c, d);
        }
    }

    /// <summary>Adds triangle a-b-c in its given order, reversed when <paramref name="flip"/> is set.</summary>
    public static void AddTriangle(this MeshData mesh, int a, int b, int c, bool flip)
    {
        if (flip) mesh.AddTriangle(a, c, b);
        else mesh.AddTriangle(a, b, c);
    }
}
