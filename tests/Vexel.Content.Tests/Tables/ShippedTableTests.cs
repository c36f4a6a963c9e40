/*
 * Cross-checks the checked-in JSON tables against the shipped template, head mesh, pictures and
 * curve library, so a renamed bone or a dropped file fails here by name. The tests share nothing
 * but the resource folder and the `Text` loader; they read the real files and start no engine
 * scene. The bone test first turns the template into name sets with `Skeleton`, then collects the
 * misses in a list and asserts at the end, so one run reports them together. The other two tests
 * check picture names against files on disk, and vertex and curve numbers against the sizes of
 * what they index.
 */
using Vexel.Content.Assembly;
using Vexel.Engine.Json;
using Vexel.Engine.Models;
using Vexel.Measure;
using Vexel.Rig;
using Vexel.Rig.ControlMaps;
using Vexel.Scene;

namespace Vexel.Content.Tests.Tables;

/// <summary>The checked-in tables name only what the checked-in template has: bones, pictures, vertices, curves.</summary>
public sealed class ShippedTableTests
{
    private static readonly string Resources = RepositoryPaths.Resources(AppContext.BaseDirectory);

    /// <summary>
    /// Resource names carry no extension, so ".json" is added here; a missing file throws and fails
    /// the calling test.
    /// </summary>
    private static string Text(string path) => File.ReadAllText(Path.Combine(Resources, path + ".json"));

    /// <summary>
    /// Bone names of the template's skeleton as the rig registers them: the face bones are the head root and
    /// everything below it, the body bones everything else below "Reference" (by path); colliders are no bones.
    /// </summary>
    private static (HashSet<string> Face, Dictionary<string, string> Body) Skeleton()
    {
        var template = JsonRecord.FromJson<ModelDescription>(Text(TemplateModel.DescriptionPath));
        var reference = template.root.children.Single(c => c.name == "Reference");
        var face = new HashSet<string>(StringComparer.Ordinal);
        var body = new Dictionary<string, string>(StringComparer.Ordinal);
        // `inHead` is passed by value: once set at the head root it holds for the whole subtree,
        // while the head's siblings still see false.
        void Walk(ModelNode n, string path, bool inHead)
        {
            inHead |= path == SceneStartup.HeadRootPath;
            // Only the collider's own name is left out; the walk still goes on into its children.
            if (n.tag != "BoneCollider")
            {
                // Face bones are looked up by name alone. For body bones the first path met in
                // depth-first order wins, and a later bone of the same name is ignored.
                if (inHead) face.Add(n.name);
                else body.TryAdd(n.name, path);
            }
            foreach (var c in n.children) Walk(c, path + "/" + c.name, inHead);
        }
        Walk(reference, reference.name, false);
        return (face, body);
    }

    [Fact]
    public void EveryBoneTheTablesNameIsInTheTemplateSkeleton()
    {
        var (face, body) = Skeleton();
        var missing = new List<string>();
        void Face(string table, string name)
        {
            if (!face.Contains(name)) missing.Add($"{table}: face bone {name}");
        }
        void Body(string table, string name)
        {
            // The trailing slash demands a bone strictly below the hips: "Reference/Hips/Spine"
            // would pass, "Reference/Hips" itself would not.
            if (!body.TryGetValue(name, out var path) || !path.StartsWith("Reference/Hips/", StringComparison.Ordinal))
                missing.Add($"{table}: body bone {name}");
        }

        var setup = DeformLeaderBoneManagerSetup.Load(Text(DeformLeaderBoneManager.SetupResourceName));
        foreach (var row in setup.leaderBones)
        {
            Face("FaceLeaderBoneSetup", row.boneName);
            foreach (var n in row.includeBoneNames) Face("FaceLeaderBoneSetup", n);
        }
        foreach (var c in setup.commonBones) Face("FaceLeaderBoneSetup", c.boneName);

        var faceMap = JsonRecord.FromJson<FaceLeaderBoneControlMap>(Text(FaceLeaderBoneControlMap.ResourceName));
        foreach (var p in faceMap.pairList)
        {
            Face("FaceLeaderBoneControlMap", p.leaderBoneName);
            if (p.HasMirror) Face("FaceLeaderBoneControlMap", p.leaderBoneSymName);
        }

        var bodyMap = JsonRecord.FromJson<BodyBoneControlMap>(Text(BodyBoneControlMap.ResourceName));
        foreach (var item in bodyMap.itemList)
        {
            Body("BodyBoneControlMap", item.ActBoneName);
            // The mirror bone is optional, so a name that counts as none is skipped instead of
            // being reported as missing.
            if (!FaceLeaderBoneControlPair.IsNone(item.ActBoneSymName)) Body("BodyBoneControlMap", item.ActBoneSymName);
            foreach (var n in item.NeedReverseBones.Concat(item.NeedReverseSymBones).Concat(item.ScaleBones.Select(b => b.name)))
                Body("BodyBoneControlMap", n);
        }

        // Without these two checks, tables that load as empty lists would leave `missing` empty
        // and the test would pass having checked nothing.
        Assert.NotEmpty(setup.leaderBones);
        Assert.NotEmpty(bodyMap.itemList);
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryPictureTheControlMapsNameIsShipped()
    {
        var faceMap = JsonRecord.FromJson<FaceLeaderBoneControlMap>(Text(FaceLeaderBoneControlMap.ResourceName));
        var bodyMap = JsonRecord.FromJson<BodyBoneControlMap>(Text(BodyBoneControlMap.ResourceName));
        var pictures = faceMap.pairList.SelectMany(p => new[] { p.ToggleTextureName, p.AreaTextureName })
            .Concat(bodyMap.itemList.SelectMany(i => new[] { i.ToggleTextureName, i.AreaTextureName })).Distinct().ToList();
        // The lower bound keeps the test from passing on empty or nearly empty maps.
        Assert.True(pictures.Count > 20);
        // A picture is missing if it lies outside "FaceAreaPNG/" or if neither extension exists on
        // disk; one of the two files is enough.
        var missing = pictures.Where(p => !p.StartsWith("FaceAreaPNG/", StringComparison.Ordinal)
            || !new[] { ".png", ".jpg" }.Any(ext => File.Exists(Path.Combine(Resources, p + ext)))).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void MeasurePointsAndCurveNumbersIndexWhatShips()
    {
        int headVertices = MeshBinary.Read(File.ReadAllBytes(Path.Combine(Resources, TemplateAssembly.HeadMesh + ".bytes"))).VertexCount;
        var measures = AnalyseMeshPointMap.Load(Text(AnalyseMeshPointMap.ResourceName));
        var vertices = measures.pairList.SelectMany(p => p.pair).SelectMany(i => i.VertexNum).ToList();
        Assert.NotEmpty(vertices);
        // Vertex numbers count from zero, so with 100 vertices the last valid one is 99. The same
        // holds for the curve indices below.
        Assert.All(vertices, v => Assert.InRange(v, 0, headVertices - 1));

        int curves = CurveLibraryRecord.Load(Text(CurveLibraryRecord.ResourceName)).curves.Count;
        var setup = DeformLeaderBoneManagerSetup.Load(Text(DeformLeaderBoneManager.SetupResourceName));
        Assert.All(setup.leaderBones, r => Assert.InRange(r.curveIndex, 0, curves - 1));
    }
}
