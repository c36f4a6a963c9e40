using System.Globalization;
using System.Text;

namespace Vexel.Content.Geometry;

/// <summary>
/// Wavefront OBJ text for looking at a mesh in other tools. OBJ is right-handed with
/// counter-clockwise fronts: z is negated and the winding reversed, which keeps the character's
/// left on its left and the fronts outward.
/// </summary>
public static class ObjExporter
{
    public static string ToObj(MeshData mesh)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        foreach (var p in mesh.Positions) sb.Append(ci, $"v {p.X:R} {p.Y:R} {-p.Z:R}\n");
        foreach (var uv in mesh.Uvs) sb.Append(ci, $"vt {uv.X:R} {uv.Y:R}\n");
        foreach (var n in mesh.Normals) sb.Append(ci, $"vn {n.X:R} {n.Y:R} {-n.Z:R}\n");
        foreach (var part in mesh.Parts)
        {
            sb.Append("g ").Append(part.Name).Append('\n');
            for (int k = 0; k < part.TriangleCount; k++)
            {
                int o = (part.FirstTriangle + k) * 3;
                int a = mesh.Triangles[o] + 1, b = mesh.Triangles[o + 1] + 1, c = mesh.Triangles[o + 2] + 1;
                sb.Append(ci, $"f {a}/{a}/{a} {c}/{c}/{c} {b}/{b}/{b}\n");
            }
        }
        return sb.ToString();
    }
}
