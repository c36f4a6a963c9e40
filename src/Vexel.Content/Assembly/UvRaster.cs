using System.Numerics;
using Vexel.Content.Geometry;

namespace Vexel.Content.Assembly;

/// <summary>
/// The head's surface drawn into its own texture space: for every texel that a triangle covers, the surface
/// point and smooth normal there (rows bottom-up, as the engine's textures). Pictures painted from it line up
/// with the mesh exactly. Where texture regions are shared by both sides (the eyes, the ears) a texel keeps the
/// right side's point (x >= 0); painters that depend on the side work with |x|.
/// </summary>
public sealed class UvRaster
{
    public int Size { get; }
    public Vector3[] Position { get; }
    public Vector3[] Normal { get; }

    /// <summary>Which mesh part (index into the mesh's parts) each texel belongs to, -1 where nothing is.</summary>
    public sbyte[] Part { get; }

    /// <summary>The triangle's three vertices and the texel's barycentric weights on them.</summary>
    public (int A, int B, int C)[] Corners { get; }
    public Vector3[] Bary { get; }

    /// <summary>A per-vertex value at a covered texel, interpolated across its triangle.</summary>
    public float Interpolate(ReadOnlySpan<float> perVertex, int texel)
    {
        var (a, b, c) = Corners[texel];
        var w = Bary[texel];
        return perVertex[a] * w.X + perVertex[b] * w.Y + perVertex[c] * w.Z;
    }

    public bool Covered(int i) => Part[i] >= 0;

    private UvRaster(int size)
    {
        Size = size;
        Position = new Vector3[size * size];
        Normal = new Vector3[size * size];
        Part = new sbyte[size * size];
        Array.Fill(Part, (sbyte)-1);
        Corners = new (int, int, int)[size * size];
        Bary = new Vector3[size * size];
    }

    public static UvRaster Draw(MeshData mesh, int size)
    {
        var r = new UvRaster(size);
        // Left-side triangles first, so the right side's overwrite them where the texture is shared.
        var order = Enumerable.Range(0, mesh.TriangleCount)
            .OrderBy(t => mesh.Positions[mesh.Triangles[3 * t]].X + mesh.Positions[mesh.Triangles[3 * t + 1]].X + mesh.Positions[mesh.Triangles[3 * t + 2]].X >= 0 ? 1 : 0)
            .ThenBy(t => t);
        var partOf = new sbyte[mesh.TriangleCount];
        for (int p = 0; p < mesh.Parts.Count; p++)
            for (int t = mesh.Parts[p].FirstTriangle; t < mesh.Parts[p].FirstTriangle + mesh.Parts[p].TriangleCount; t++) partOf[t] = (sbyte)p;
        foreach (int t in order) r.Triangle(mesh, t, partOf[t]);
        return r;
    }

    private void Triangle(MeshData mesh, int t, sbyte part)
    {
        int a = mesh.Triangles[3 * t], b = mesh.Triangles[3 * t + 1], c = mesh.Triangles[3 * t + 2];
        Vector2 ua = mesh.Uvs[a] * Size, ub = mesh.Uvs[b] * Size, uc = mesh.Uvs[c] * Size;
        float area = (ub.X - ua.X) * (uc.Y - ua.Y) - (uc.X - ua.X) * (ub.Y - ua.Y);
        if (MathF.Abs(area) < 1e-9f) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(ua.X, MathF.Min(ub.X, uc.X))));
        int maxX = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(ua.X, MathF.Max(ub.X, uc.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(ua.Y, MathF.Min(ub.Y, uc.Y))));
        int maxY = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(ua.Y, MathF.Max(ub.Y, uc.Y))));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((ub.X - px) * (uc.Y - py) - (uc.X - px) * (ub.Y - py)) / area;
                float w1 = ((uc.X - px) * (ua.Y - py) - (ua.X - px) * (uc.Y - py)) / area;
                float w2 = 1 - w0 - w1;
                // A little tolerance closes the hairline cracks between neighbouring triangles.
                const float e = -1e-4f;
                if (w0 < e || w1 < e || w2 < e) continue;
                int i = y * Size + x;
                Position[i] = mesh.Positions[a] * w0 + mesh.Positions[b] * w1 + mesh.Positions[c] * w2;
                var n = mesh.Normals[a] * w0 + mesh.Normals[b] * w1 + mesh.Normals[c] * w2;
                Normal[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitZ;
                Part[i] = part;
                Corners[i] = (a, b, c);
                Bary[i] = new Vector3(w0, w1, w2);
            }
    }

    /// <summary>
    /// Spreads texel values (RGBA as a vector) from the covered texels into the uncovered ones around them,
    /// <paramref name="passes"/> texels deep, so bilinear sampling at island edges does not pull in the background.
    /// </summary>
    public void Dilate(Vector4[] values, int passes)
    {
        var filled = new bool[values.Length];
        for (int i = 0; i < filled.Length; i++) filled[i] = Covered(i);
        for (int pass = 0; pass < passes; pass++)
        {
            var next = (bool[])filled.Clone();
            var result = (Vector4[])values.Clone();
            Parallel.For(0, Size, y =>
            {
                for (int x = 0; x < Size; x++)
                {
                    int i = y * Size + x;
                    if (filled[i]) continue;
                    var sum = Vector4.Zero;
                    int n = 0;
                    if (x > 0 && filled[i - 1]) { sum += values[i - 1]; n++; }
                    if (x < Size - 1 && filled[i + 1]) { sum += values[i + 1]; n++; }
                    if (y > 0 && filled[i - Size]) { sum += values[i - Size]; n++; }
                    if (y < Size - 1 && filled[i + Size]) { sum += values[i + Size]; n++; }
                    if (n == 0) continue;
                    result[i] = sum / n;
                    next[i] = true;
                }
            });
            Array.Copy(result, values, values.Length);
            filled = next;
        }
    }
}
