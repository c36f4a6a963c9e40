using System.Numerics;
using System.Text;
using Vexel.Content.Anthropometry;
using Vexel.Content.Head;
using Vexel.Content.Tests.Assembly;
using Vexel.Engine.Json;
using Vexel.Engine.Models;
using Vexel.Model.Records;

namespace Vexel.Content.Tests.Head;

/// <summary>The high-detail face, its vertex map, landmark numbers and index chains, read from the files as made.</summary>
[Collection(TemplateContentCollection.Name)]
public sealed class MeanFaceTests(TemplateContentFixture f)
{
    private MeanFace Face => f.Content.MeanFace;
    private List<Vector3> O => Face.Low.Positions;

    private string Text(string path) => Encoding.UTF8.GetString(f.File(path + ".json"));

    private Dictionary<int, int> Map() =>
        JsonRecord.FromJson<HLVertexMap>(Text(MeanFaceExport.VertexMap)).items.ToDictionary(i => i.lowIndex, i => i.highIndex);

    private MeshIndexJson Chains() => MeshIndexJson.FromJson(Text(MeanFaceExport.ChainsResource));

    /// <summary>The mirror twin of every low vertex: x negated, and on a texture seam the copy on the mirrored side.</summary>
    private int[] Twins()
    {
        var low = Face.Low;
        var byPlace = low.Positions.Select((p, i) => (p, i)).ToLookup(t => t.p, t => t.i);
        return Enumerable.Range(0, low.VertexCount).Select(i =>
            byPlace[O[i] with { X = -O[i].X }].OrderBy(t => (low.Uvs[t] - UvAtlas.MirrorUv(low.Uvs[i])).Length()).First()).ToArray();
    }

    /// <summary>Edges over the skin from the face region (0 on it), up to 6; -1 beyond or off the skin.</summary>
    private int[] Rings(ISet<int> face)
    {
        var next = MeanFace.Neighbours(Face.Low, "Skin");
        var ring = Enumerable.Repeat(-1, O.Count).ToArray();
        var queue = new Queue<int>();
        foreach (var v in face.Where(v => next[v].Length > 0)) { ring[v] = 0; queue.Enqueue(v); }
        while (queue.Count > 0)
        {
            int v = queue.Dequeue();
            if (ring[v] == 6) continue;
            foreach (var n in next[v])
                if (ring[n] < 0) { ring[n] = ring[v] + 1; queue.Enqueue(n); }
        }
        return ring;
    }

    [Fact]
    public void TheHighMeshFileIsTheDenseHeadOverTheSameSurfaceAndUvs()
    {
        var high = MeshBinary.Read(f.File(MeanFaceExport.HighMesh + ".bytes"));
        Assert.True(high.VertexCount > 47_000, $"{high.VertexCount} vertices");
        Assert.Equal(high.VertexCount, high.UvSpan.Length);
        Assert.Equal(high.VertexCount, high.NormalSpan.Length);
        Assert.Equal(Face.High.Triangles, high.SubMeshSpan(0).ToArray());
        // Every low vertex, face or not, has a high vertex at its place with its texture coordinate.
        var places = new HashSet<(Vector3, Vector2)>();
        for (int h = 0; h < high.VertexCount; h++) places.Add((high.VertexSpan[h], high.UvSpan[h]));
        Assert.All(Enumerable.Range(0, Face.Low.VertexCount), v => Assert.Contains((O[v], Face.Low.Uvs[v]), places));
    }

    [Fact]
    public void TheMapPairsTheFaceWithTheHighVerticesAtTheSamePlaces()
    {
        var items = JsonRecord.FromJson<HLVertexMap>(Text(MeanFaceExport.VertexMap)).items;
        Assert.Equal(Enumerable.Range(0, items.Count), items.Select(i => i.index));
        Assert.Equal(items.Select(i => i.lowIndex).Order(), items.Select(i => i.lowIndex));
        Assert.Equal(items.Count, items.Select(i => i.lowIndex).Distinct().Count());
        var high = Face.High;
        foreach (var i in items)
        {
            // Distance 0: no high vertex is nearer, so a nearest-vertex search finds this place too.
            Assert.Equal(O[i.lowIndex], high.Positions[i.highIndex]);
            Assert.Equal(Face.Low.Uvs[i.lowIndex], high.Uvs[i.highIndex]);
        }

        var face = items.Select(i => i.lowIndex).ToHashSet();
        var twins = Twins();
        Assert.All(face, v => Assert.Contains(twins[v], face));
        var low = Face.Low;
        foreach (var name in new[] { LandmarkNames.Trichion, LandmarkNames.Glabella, LandmarkNames.Nasion, LandmarkNames.Pronasale,
                     LandmarkNames.Stomion, LandmarkNames.Menton, LandmarkNames.AlareL, LandmarkNames.CheilionR, LandmarkNames.EndocanthionL,
                     LandmarkNames.ExocanthionR, LandmarkNames.PupilL, LandmarkNames.ZygionR, LandmarkNames.FrontotemporaleL })
            Assert.True(face.Contains(low.Landmarks[name]), name + " is not in the face");
        foreach (var name in new[] { LandmarkNames.Vertex, LandmarkNames.TragionL, LandmarkNames.GonionR })
            Assert.False(face.Contains(low.Landmarks[name]), name + " is in the face");
        Assert.Empty(face.Intersect(MeanFace.PartVertices(low, "Ear_L").Concat(MeanFace.PartVertices(low, "Ear_R"))));
        Assert.Empty(face.Intersect(low.VertexGroups[LandmarkNames.NeckRimGroup]));
        Assert.Superset(MeanFace.PartVertices(low, "Eye_L").ToHashSet(), face);
    }

    [Fact]
    public void LandmarkNumbersNameTheSamePointInBothMeshes()
    {
        var t = JsonRecord.FromJson<MeanFaceLandmarks>(Text(MeanFaceExport.Landmarks));
        var high = Face.High.Positions;
        var map = Map();
        // (low, high, expected side: -1 left, 0 midline, 1 right)
        var pairs = new (int Low, int High, int Side)[]
        {
            (t.LowMesh_LeftEarIndex, t.HighMesh_LeftEarIndex, -1),
            (t.LowMesh_RightEarIndex, t.HighMesh_RightEarIndex, 1),
            (t.LowMesh_HeadCenter, t.HighMesh_HeadCenter, 0),
            (t.LowMesh_Chin, t.HighMesh_Chin, 0),
        };
        foreach (var (low, hi, side) in pairs)
        {
            Assert.Equal(O[low], high[hi]);
            Assert.Equal(side, Math.Sign(O[low].X));
        }
        Assert.Equal(O[t.LowMesh_LeftEarIndex] with { X = -O[t.LowMesh_LeftEarIndex].X }, O[t.LowMesh_RightEarIndex]);
        Assert.True(O[t.LowMesh_HeadCenter].Y - O[t.LowMesh_Chin].Y > 100, "head centre to chin is the face's length");
        // The nose marks and the head centre only act on mapped vertices.
        Assert.All(t.LeftNoseIndices.Concat(t.RightNoseIndices).Append(t.LowMesh_HeadCenter), v => Assert.Contains(v, map.Keys));
        Assert.All(t.LeftNoseIndices, v => Assert.True(O[v].X < 0));
        Assert.All(t.RightNoseIndices, v => Assert.True(O[v].X > 0));
        foreach (var row in t.landmarks)
        {
            Assert.Equal(Face.Low.Landmarks[row.landmark], row.lowIndex);
            Assert.Equal(O[row.lowIndex], high[row.highIndex]);
        }
    }

    [Fact]
    public void ChainsWalkFromTheFaceToAnAnchorGettingCloserAtEachStep()
    {
        var chains = Chains();
        var face = Map().Keys.ToHashSet();
        var skin = MeanFace.PartVertices(Face.Low, "Skin");
        var moved = new HashSet<int>(face);
        Assert.True(chains.dict.Count > 200, $"{chains.dict.Count} chains");
        foreach (var (key, value) in chains.dict)
        {
            var c = value.list;
            Assert.InRange(c.Count, 2, MeanFace.ChainSteps);
            // A key is a face vertex or one an earlier chain moved: the smoothing reads it as already moved.
            Assert.True(moved.Contains(key), $"chain {key} starts from a vertex nothing moved");
            Assert.All(c, v => Assert.True(skin.Contains(v) && !face.Contains(v), $"chain {key} reaches {v}"));
            var anchor = O[c[^1]];
            float last = Vector3.Distance(O[key], anchor);
            Assert.True(last > 1f, $"chain {key}: the key lies on its anchor");
            foreach (var v in c.Take(c.Count - 1))
            {
                float d = Vector3.Distance(O[v], anchor);
                Assert.True(d < last, $"chain {key}: {v} is no closer to the anchor");
                last = d;
                moved.Add(v);
            }
        }
    }

    /// <summary>The chain step of the transfer: each chain's elements take its key's displacement, scaled by their distance to the anchor.</summary>
    private static Vector3[] Smooth(MeshIndexJson chains, List<Vector3> o, Vector3[] l)
    {
        foreach (var (v, value) in chains.dict)
        {
            var c = value.list;
            int a = c[^1];
            for (int k = 0; k + 1 < c.Count; k++)
            {
                int i = c[k];
                l[i] = o[i] + (l[v] - o[v]) * (Vector3.Distance(o[i], o[a]) / Vector3.Distance(o[v], o[a]));
            }
        }
        return l;
    }

    public static TheoryData<string> Displacements() => ["forward", "up", "wider", "turned"];

    private static Vector3 Displace(string kind, Vector3 p) => kind switch
    {
        "forward" => new Vector3(0, 0, 3),
        "up" => new Vector3(0, 3, 0),
        "wider" => new Vector3(p.X * 0.05f, 0, 0),
        // A turn of about 2 degrees about the vertical axis through the head centre.
        _ => new Vector3(p.Z * 0.035f, 0, -p.X * 0.035f),
    };

    /// <summary>
    /// A displaced face carried over with the chains fades out over the skin beside it: no vertex moves more than the
    /// face, none more than four edges out moves, and no skin edge takes more than half of the
    /// face's largest displacement (without the chains the edges at the face's border take all of it).
    /// Where the face moves as a whole, every vertex up to four edges out moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Displacements))]
    public void ADisplacedFaceFadesIntoTheHeadWithoutASeam(string kind)
    {
        var chains = Chains();
        var face = Map().Keys.ToHashSet();
        var l = O.ToArray();
        foreach (var v in face) l[v] = O[v] + Displace(kind, O[v]);
        float most = face.Max(v => Displace(kind, O[v]).Length());
        Smooth(chains, O, l);

        var ring = Rings(face);
        for (int v = 0; v < O.Count; v++)
        {
            float moved = (l[v] - O[v]).Length();
            if (ring[v] >= 1 && ring[v] <= MeanFace.ChainSteps - 1)
            {
                // Where the face moves as a whole, each of them follows part of the way.
                Assert.True(moved <= most * 1.0001f, $"vertex {v}, {ring[v]} edges out, moves {moved}");
                if (kind is "forward" or "up") Assert.True(moved > 0.05f * most, $"vertex {v}, {ring[v]} edges out, moves {moved}");
            }
            else if (ring[v] != 0 && !face.Contains(v))
                Assert.True(moved == 0, $"vertex {v}, {ring[v]} edges out, moves {moved}");
        }
        var next = MeanFace.Neighbours(Face.Low, "Skin");
        float worst = 0;
        for (int a = 0; a < O.Count; a++)
            foreach (var b in next[a])
                worst = Math.Max(worst, ((l[a] - l[b]) - (O[a] - O[b])).Length());
        Assert.True(worst < 0.5f * most, $"an edge changes by {worst} of {most}");

        // Mirror-symmetric displacements give a mirror-symmetric head.
        if (kind != "turned")
        {
            var twins = Twins();
            for (int v = 0; v < O.Count; v++)
                Assert.True((l[v] - (l[twins[v]] with { X = -l[twins[v]].X })).Length() < 1e-4f, $"vertex {v} and its mirror part");
        }
    }

    /// <summary>Carrying the undeformed high face over, as the transfer does with these files and numbers, changes nothing.</summary>
    [Fact]
    public void TheUndeformedHighFaceCarriesOverUnchanged()
    {
        var t = JsonRecord.FromJson<MeanFaceLandmarks>(Text(MeanFaceExport.Landmarks));
        var h = MeshBinary.Read(f.File(MeanFaceExport.HighMesh + ".bytes")).VertexSpan.ToArray();
        float dLe = Vector3.Distance(O[t.LowMesh_LeftEarIndex], O[t.LowMesh_RightEarIndex]);
        float dHe = Vector3.Distance(h[t.HighMesh_LeftEarIndex], h[t.HighMesh_RightEarIndex]);
        float dLc = Vector3.Distance(O[t.LowMesh_HeadCenter], O[t.LowMesh_Chin]);
        float dHc = Vector3.Distance(h[t.HighMesh_HeadCenter], h[t.HighMesh_Chin]);
        // Same proportions count as a narrow face, scaled by the ear distances: by 1.
        Assert.True(dHc / dHe * 1.1f > dLc / dLe);
        float s = dLe / dHe;
        Assert.Equal(1f, s);

        var map = Map();
        var l = O.ToArray();
        foreach (var (low, high) in map) l[low] = s * h[high];
        float m = (l[t.LowMesh_HeadCenter] - h[t.HighMesh_HeadCenter]).Y;
        foreach (var low in map.Keys) l[low].Y -= m;
        Smooth(Chains(), O, l);
        Assert.Equal(O, l);
    }
}

/// <summary>The checked-in high face as an authoring scene loads it: an object carrying the mesh in a mesh filter.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class MeanFaceObjectTests : IDisposable
{
    public MeanFaceObjectTests() => Vexel.Engine.Runtime.Player.ResetWorld();

    public void Dispose() => Vexel.Engine.Runtime.Player.ResetWorld();

    [Fact]
    public void TheHighFaceObjectCarriesTheMeshInAMeshFilter()
    {
        var face = Vexel.Engine.Models.ModelLoader.LoadTemplate(MeanFaceExport.HighObject);
        var mesh = face.GetComponent<Vexel.Engine.Meshes.MeshFilter>()?.SharedMesh;
        Assert.NotNull(mesh);
        Assert.True(mesh!.VertexCount > 47_000);
        // Textured with the template head's picture: the two meshes share one texture layout.
        var material = face.GetComponent<Vexel.Engine.Rendering.MeshRenderer>()!.SharedMaterials.Single();
        Assert.NotNull(material.GetTexture("_MainTex"));
    }
}
