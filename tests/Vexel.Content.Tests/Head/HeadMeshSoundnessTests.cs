/*
 * Checks that the generated heads are sound surfaces: no degenerate or folded triangles,
 * consistent outward winding, mirror symmetry about x = 0, and no holes beyond the neck rim and
 * the two eye openings. Apart from the vertex counts, each check runs at both detail levels on the
 * fixture's shared models. Triangle walking, unnormalized face normals, position welding and
 * signed volumes come from MeshInspection; most checks gather their failures first so that the
 * message can show several.
 */
using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Head;

namespace Vexel.Content.Tests.Head;

[Collection(HeadCollection.Name)]
public sealed class HeadMeshSoundnessTests(HeadFixture heads)
{
    public static TheoryData<int> Details => new() { HeadGenerator.LowDetail, HeadGenerator.HighDetail };

    [Fact]
    public void LowMeshHasALowPolygonVertexCountAndHighMeshIsDense()
    {
        Assert.InRange(heads.Low.Mesh.VertexCount, 4000, 8000);
        Assert.True(heads.High.Mesh.VertexCount > 47000, $"high detail mesh has {heads.High.Mesh.VertexCount} vertices");
    }

    [Theory]
    [MemberData(nameof(Details))]
    public void NoTriangleIsDegenerate(int detail)
    {
        var mesh = heads.Get(detail).Mesh;
        var bad = new List<string>();
        foreach (var t in MeshInspection.Triangles(mesh))
        {
            // A repeated index already proves the triangle degenerate, so the length and area
            // tests are skipped and it is reported once.
            if (t.a == t.b || t.b == t.c || t.a == t.c) { bad.Add($"repeated index {t}"); continue; }
            Vector3 a = mesh.Positions[t.a], b = mesh.Positions[t.b], c = mesh.Positions[t.c];
            // The unnormalized cross product has twice the triangle's area as its length, so
            // dividing by the longest side gives the height over it. With a longest side of 2 and
            // a doubled area of 0.001, the height is 0.0005, below the 0.001 limit.
            float area2 = MeshInspection.FaceNormal(mesh, t).Length();
            float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            // Height over the longest side: a sliver thinner than 1 micrometre counts as degenerate.
            if (area2 / longest < 1e-3f) bad.Add($"sliver {a} {b} {c}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(10)));
    }

    [Theory]
    [MemberData(nameof(Details))]
    public void WindingIsConsistentAcrossEveryEdge(int detail)
    {
        // Edges are matched on welded positions, so triangles meeting at a texture seam are still
        // compared although their vertex indices differ.
        var faults = MeshInspection.OrientationFaults(heads.Get(detail).Mesh);
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(10)));
    }

    [Theory]
    [MemberData(nameof(Details))]
    public void ShellsWindClockwiseSeenFromOutside(int detail)
    {
        var mesh = heads.Get(detail).Mesh;
        // The volume's sign has meaning only for a closed surface, so ClosedSignedVolume caps
        // boundary loops such as the neck rim with fans before this comparison.
        foreach (var part in mesh.Parts.Where(p => !p.Name.StartsWith("Eye", StringComparison.Ordinal)))
            Assert.True(MeshInspection.ClosedSignedVolume(mesh, part) > 0, $"{part.Name} encloses a negative volume");
        // The eyeball caps are open shells over the face: every triangle must face forward.
        foreach (var part in mesh.Parts.Where(p => p.Name.StartsWith("Eye", StringComparison.Ordinal)))
            foreach (var t in MeshInspection.Triangles(mesh, part))
                Assert.True(MeshInspection.FaceNormal(mesh, t).Z > 0, $"{part.Name} triangle {t} faces backward");
    }

    [Theory]
    [MemberData(nameof(Details))]
    public void NoTriangleIsFoldedAgainstItsSmoothNormals(int detail)
    {
        var mesh = heads.Get(detail).Mesh;
        var folded = new List<string>();
        foreach (var t in MeshInspection.Triangles(mesh))
        {
            // The sum is normalized below, so only its direction counts; a negative dot product
            // means the face is turned more than 90 degrees from its averaged vertex normals.
            var n = mesh.Normals[t.a] + mesh.Normals[t.b] + mesh.Normals[t.c];
            if (Vector3.Dot(Vector3.Normalize(MeshInspection.FaceNormal(mesh, t)), Vector3.Normalize(n)) < 0)
                folded.Add($"{mesh.Positions[t.a]} {mesh.Positions[t.b]} {mesh.Positions[t.c]}");
        }
        Assert.True(folded.Count == 0, $"{folded.Count} folded:\n" + string.Join("\n", folded.Take(10)));
    }

    [Theory]
    [MemberData(nameof(Details))]
    public void MeshIsMirrorSymmetricWithinAHundredthOfAMillimetre(int detail)
    {
        var mesh = heads.Get(detail).Mesh;
        // Buckets vertices into unit cells so that each mirror lookup scans a small neighbourhood
        // instead of the whole mesh.
        var cells = new Dictionary<(int, int, int), List<int>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var key = Cell(mesh.Positions[i]);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
        int missing = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var m = mesh.Positions[i] * new Vector3(-1, 1, 1);
            var (cx, cy, cz) = Cell(m);
            bool found = false;
            // A twin within 0.01 can fall across a cell border: x = 12.004 mirrors to -12.004 in
            // cell -13, while a twin at -11.998 sits in cell -12. The tolerance is far below the
            // cell size, so one cell each way is enough.
            for (int dx = -1; dx <= 1 && !found; dx++)
                for (int dy = -1; dy <= 1 && !found; dy++)
                    for (int dz = -1; dz <= 1 && !found; dz++)
                        if (cells.TryGetValue((cx + dx, cy + dy, cz + dz), out var list))
                            found = list.Any(j => Vector3.Distance(mesh.Positions[j], m) <= 0.01f);
            if (!found) missing++;
        }
        Assert.Equal(0, missing);
        // The search above accepts any vertex as a twin; this also ties the names together, so
        // exocanthion_R must mirror exocanthion_L.
        foreach (var (name, index) in mesh.Landmarks.Where(l => l.Key.EndsWith("_R", StringComparison.Ordinal)))
        {
            var left = mesh.Positions[mesh.Landmarks[name[..^2] + "_L"]];
            Assert.True(Vector3.Distance(left, mesh.Positions[index] * new Vector3(-1, 1, 1)) <= 0.01f, name);
        }
    }

    [Theory]
    [MemberData(nameof(Details))]
    public void SkinIsClosedExceptForTheNeckRimAndTheEyeOpenings(int detail)
    {
        var mesh = heads.Get(detail).Mesh;
        var rim = mesh.VertexGroups["neck_rim"];
        Assert.True(rim.Length > 40);
        Assert.All(rim, i => Assert.Equal(-150f, mesh.Positions[i].Y, 3));

        // Without welding, the duplicate vertices along texture seams would look like open edges.
        var id = MeshInspection.WeldByPosition(mesh);
        var directed = new HashSet<(int, int)>();
        foreach (var (a, b, c) in MeshInspection.Triangles(mesh, mesh.FindPart("Skin")!.Value))
        {
            directed.Add((id[a], id[b])); directed.Add((id[b], id[c])); directed.Add((id[c], id[a]));
        }
        // An edge whose reverse is absent has a triangle on one side only. ToDictionary throws if
        // two open edges leave the same point, so loops that touch at a vertex fail here.
        var open = directed.Where(e => !directed.Contains((e.Item2, e.Item1))).ToDictionary(e => e.Item1, e => e.Item2);
        var loops = new List<List<int>>();
        var seen = new HashSet<int>();
        foreach (var start in open.Keys.OrderBy(k => k))
        {
            if (!seen.Add(start)) continue;
            var loop = new List<int> { start };
            // Follows the open edges until they return to the start. The assertion on seen also
            // stops the walk from circling forever if it runs into a visited point other than the
            // start.
            for (int v = open[start]; v != start; v = open[v]) { Assert.True(seen.Add(v)); loop.Add(v); }
            loops.Add(loop);
        }
        // One loop for the neck rim and one for each eye.
        Assert.Equal(3, loops.Count);
        // The loops hold weld ids, so the rim's vertex indices must be converted before the sets
        // are compared.
        var rimSet = rim.Select(i => id[i]).ToHashSet();
        Assert.Single(loops, l => l.ToHashSet().SetEquals(rimSet));
        foreach (var side in new[] { "_R", "_L" })
        {
            var en = mesh.Landmark("endocanthion" + side);
            var ex = mesh.Landmark("exocanthion" + side);
            // Exactly one loop may pass through the inner eye corner, and the outer corner must
            // lie on that same loop. A weld id is the index of the first vertex at its position,
            // so it can index Positions directly below.
            var eyeLoop = Assert.Single(loops, l => l.Contains(id[mesh.Landmarks["endocanthion" + side]]));
            Assert.Contains(id[mesh.Landmarks["exocanthion" + side]], eyeLoop);
            // The opening spans the fissure and nothing more.
            Assert.All(eyeLoop, v => Assert.InRange(mesh.Positions[v].X, MathF.Min(en.X, ex.X) - 0.01f, MathF.Max(en.X, ex.X) + 0.01f));
        }
    }
}
