using System.Numerics;
using System.Text;
using Vexel.Content.Head;
using Vexel.Content.Tables;
using Vexel.Engine.Json;
using Vexel.Rig;
using Vexel.Rig.ControlMaps;

namespace Vexel.Content.Rig;

/// <summary>
/// Writes the rig's tables as the built-in text resources the system loads (file = resource path + ".json") and
/// hands back the bones and skin weights for the template.
/// </summary>
public static class FaceRigExport
{
    /// <summary>Resource paths (without ".json") of the files written, in writing order.</summary>
    public static IReadOnlyList<string> ResourcePaths { get; } =
    [
        DeformLeaderBoneManager.SetupResourceName,
        CurveLibraryRecord.ResourceName,
        FaceLeaderBoneControlMap.ResourceName,
        FaceControlTables.PartTableResource,
        BodyBoneControlMap.ResourceName,
        MeasureTable.ResourceName,
    ];

    /// <summary>The text of every table by resource path: JSON in the system's record form, indented, ending in a line break.</summary>
    public static IReadOnlyDictionary<string, string> Tables(HeadModel head)
    {
        static string J<T>(T record) => JsonRecord.ToJson(record, pretty: true) + "\n";
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [DeformLeaderBoneManager.SetupResourceName] = J(FaceLeaderSetup.Build()),
            [CurveLibraryRecord.ResourceName] = J(CurveLibrary.Record()),
            [FaceLeaderBoneControlMap.ResourceName] = J(FaceControlTables.ControlMap()),
            [FaceControlTables.PartTableResource] = J(FaceControlTables.PartTable()),
            [BodyBoneControlMap.ResourceName] = J(BodyControlTable.Build()),
            [MeasureTable.ResourceName] = J(MeasureTable.Build(head)),
        };
    }

    /// <summary>
    /// Writes the tables of <paramref name="head"/> under <paramref name="outputFolder"/> (a resource path's folders
    /// become folders) and returns its rig, with the head root's origin at <paramref name="headRootPosition"/>.
    /// </summary>
    public static FaceRigData Write(string outputFolder, HeadModel head, Vector3 headRootPosition = default)
    {
        var utf8 = new UTF8Encoding(false);
        foreach (var (path, text) in Tables(head))
        {
            var file = Path.Combine(outputFolder, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text, utf8);
        }
        return FaceRig.Build(head, headRootPosition);
    }
}
