/*
 * Checks that the face rig's JSON tables can be regenerated without change, are written to their
 * resource paths and survive reading and writing through their record types. RigFixture holds the
 * reference head, rig and tables, and each test produces a second version by another route to
 * compare with them. The comparison is exact text, so a change in number format, property order or
 * line ends fails here just as changed data does.
 */
using System.Text;
using Vexel.Content.Head;
using Vexel.Content.Rig;
using Vexel.Content.Tests.Rig;
using Vexel.Engine.Json;

namespace Vexel.Content.Tests.Tables;

[Collection(RigCollection.Name)]
public sealed class ExportTests(RigFixture f)
{
    [Fact]
    public void RegeneratingGivesTheSameTablesBonesAndWeights()
    {
        // Starts from a newly generated head instead of f.Head, so the test covers the head
        // generator as well as the export.
        var head = HeadGenerator.Generate(FaceDesign.Female());
        var tables = FaceRigExport.Tables(head);
        var rig = FaceRig.Build(head);
        // Comparing the sorted key sets first catches missing and extra tables, and guarantees
        // that the lookups by path below succeed.
        Assert.Equal(f.Tables.Keys.Order(), tables.Keys.Order());
        foreach (var (path, text) in f.Tables) Assert.Equal(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(tables[path]));
        Assert.Equal(f.Rig.Bones, rig.Bones);
        Assert.Equal(f.Rig.SkinBones, rig.SkinBones);
        Assert.Equal(f.Rig.BindPoses, rig.BindPoses);
        Assert.Equal(f.Rig.Weights, rig.Weights);
    }

    [Fact]
    public void WriteLeavesEachTableAtItsResourcePathAndReturnsTheRig()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexel-facerig-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rig = FaceRigExport.Write(dir, f.Head);
            // Made relative and given forward slashes, the names can be compared with the resource
            // paths on any platform; sorting removes the dependence on directory order.
            var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(dir, p).Replace(Path.DirectorySeparatorChar, '/')).Order().ToList();
            // Whole lists are compared, so a stray extra file fails just like a missing one.
            Assert.Equal(FaceRigExport.ResourcePaths.Select(p => p + ".json").Order(), files);
            foreach (var path in FaceRigExport.ResourcePaths)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, path + ".json"));
                // EF BB are the first two bytes of the UTF-8 byte order mark.
                Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB, "no byte order mark");
                Assert.Equal(f.Tables[path], Encoding.UTF8.GetString(bytes));
            }
            Assert.Equal(f.Rig.Weights, rig.Weights);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TablesReadBackAsTheSameRecords()
    {
        // Written and read by the system's serializer: reading and writing again changes nothing.
        var types = new Dictionary<string, Type>
        {
            [Vexel.Rig.DeformLeaderBoneManager.SetupResourceName] = typeof(Vexel.Rig.DeformLeaderBoneManagerSetup),
            [Vexel.Rig.CurveLibraryRecord.ResourceName] = typeof(Vexel.Rig.CurveLibraryRecord),
            [Vexel.Rig.ControlMaps.FaceLeaderBoneControlMap.ResourceName] = typeof(Vexel.Rig.ControlMaps.FaceLeaderBoneControlMap),
            [Vexel.Content.Tables.FaceControlTables.PartTableResource] = typeof(Vexel.DeformUI.DeformPartTable),
            [Vexel.Rig.ControlMaps.BodyBoneControlMap.ResourceName] = typeof(Vexel.Rig.ControlMaps.BodyBoneControlMap),
            [Vexel.Content.Tables.MeasureTable.ResourceName] = typeof(Vexel.Measure.AnalyseMeshPointMap),
        };
        // Ties the dictionary to the export: a new resource path needs its record type added
        // above, or this fails.
        Assert.Equal(FaceRigExport.ResourcePaths.Order(), types.Keys.Order());
        foreach (var (path, type) in types)
        {
            var record = JsonRecord.FromJson(f.Tables[path], type);
            // The tables end with a line feed that ToJson does not add, hence the one appended
            // here.
            Assert.Equal(f.Tables[path], JsonRecord.ToJson(record, pretty: true) + "\n");
        }
    }
}
