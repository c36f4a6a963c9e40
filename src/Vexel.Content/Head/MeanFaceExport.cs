using System.Text;
using Vexel.Content.Anthropometry;
using Vexel.Content.Assembly;
using Vexel.Engine.Json;
using Vexel.Engine.Meshes;
using Vexel.Engine.Models;
using Vexel.Engine.Rendering;
using Vexel.Model.Records;
using Vexel.Scene;

namespace Vexel.Content.Head;

/// <summary>
/// The files of the high-detail face for the mesh tools, below the resources folder: the high mesh in the engine's
/// binary mesh form with an object description that carries it in a mesh filter (textured like the template's
/// head, whose texture layout it shares), the low-to-high vertex map of the face region, the landmark vertex numbers the tools start
/// from, and the index chains "Json/indices_topology_v1". They ship as built-in resources beside the template they
/// belong to; the tools' operations read maps from the data folder, so an authoring session copies the map there.
/// </summary>
public static class MeanFaceExport
{
    public const string Folder = "Model/MeanFace/";
    public const string HighMesh = Folder + "face_high";
    public const string HighObject = Folder + "MeanFace";
    public const string VertexMap = Folder + "HLVertexMap";
    public const string Landmarks = Folder + "SimplifyFaceModel";
    public const string ChainsResource = "Json/indices_topology_v1";

    public static IReadOnlyList<OutputFile> Files(MeanFace face) =>
    [
        new(HighMesh + ".bytes", MeshFile(face)),
        new(HighObject + ".json", Encoding.UTF8.GetBytes(JsonRecord.ToJson(Description(), pretty: true) + "\n")),
        new(VertexMap + ".json", Encoding.UTF8.GetBytes(JsonRecord.ToJson(Map(face)))),
        new(Landmarks + ".json", Encoding.UTF8.GetBytes(JsonRecord.ToJson(LandmarkIndices(face), pretty: true) + "\n")),
        new(ChainsResource + ".json", Encoding.UTF8.GetBytes(Chains(face).ToJson())),
    ];

    private static byte[] MeshFile(MeanFace face)
    {
        var mesh = new Mesh { Name = "face_high" };
        mesh.Vertices = face.High.Positions.ToArray();
        mesh.Normals = face.High.Normals.ToArray();
        mesh.Uv = face.High.Uvs.ToArray();
        mesh.SetTriangles(face.High.Triangles.ToArray(), 0);
        return MeshBinary.Write(mesh);
    }

    public static ModelDescription Description() => new()
    {
        name = "HDMeanFace",
        root = new ModelNode
        {
            name = "HDMeanFace", renderer = "mesh", mesh = HighMesh,
            materials =
            [
                new ModelMaterial
                {
                    name = "face_high", shader = BuiltinShaders.Skin,
                    textures = [new ModelTexture { property = "_MainTex", file = TemplateModel.HeadTexturePath }],
                },
            ],
        },
    };

    /// <summary>The face region's low vertices in ascending order, each with its high partner.</summary>
    public static HLVertexMap Map(MeanFace face)
    {
        var map = new HLVertexMap();
        foreach (var low in face.Face)
            map.items.Add(new HLVertexMapItem { index = map.items.Count, highIndex = face.Partner[low], lowIndex = low });
        return map;
    }

    public static MeshIndexJson Chains(MeanFace face)
    {
        var chains = new MeshIndexJson();
        foreach (var (key, chain) in face.Chains)
        {
            chains.AddKey(key);
            foreach (var v in chain) chains.AddValue(key, v);
        }
        return chains;
    }

    /// <summary>
    /// The nose marks are the alar points; the ears are the tragions; the head centre is the nasion, the middle of
    /// the face between the eyes; the chin is the menton. Face length (nasion to menton) over width (tragion to
    /// tragion) is then what the face-shape rule compares.
    /// </summary>
    public static MeanFaceLandmarks LandmarkIndices(MeanFace face)
    {
        int Low(string n) => face.Low.Landmarks[n];
        int High(string n) => face.High.Landmarks[n];
        return new MeanFaceLandmarks
        {
            LeftNoseIndices = [Low(LandmarkNames.AlareL)],
            RightNoseIndices = [Low(LandmarkNames.AlareR)],
            LowMesh_LeftEarIndex = Low(LandmarkNames.TragionL),
            LowMesh_RightEarIndex = Low(LandmarkNames.TragionR),
            HighMesh_LeftEarIndex = High(LandmarkNames.TragionL),
            HighMesh_RightEarIndex = High(LandmarkNames.TragionR),
            LowMesh_HeadCenter = Low(LandmarkNames.Nasion),
            HighMesh_HeadCenter = High(LandmarkNames.Nasion),
            LowMesh_Chin = Low(LandmarkNames.Menton),
            HighMesh_Chin = High(LandmarkNames.Menton),
            landmarks =
            [
                new() { setting = "LeftNoseIndices", landmark = LandmarkNames.AlareL, lowIndex = Low(LandmarkNames.AlareL), highIndex = High(LandmarkNames.AlareL) },
                new() { setting = "RightNoseIndices", landmark = LandmarkNames.AlareR, lowIndex = Low(LandmarkNames.AlareR), highIndex = High(LandmarkNames.AlareR) },
                new() { setting = "LeftEarIndex", landmark = LandmarkNames.TragionL, lowIndex = Low(LandmarkNames.TragionL), highIndex = High(LandmarkNames.TragionL) },
                new() { setting = "RightEarIndex", landmark = LandmarkNames.TragionR, lowIndex = Low(LandmarkNames.TragionR), highIndex = High(LandmarkNames.TragionR) },
                new() { setting = "HeadCenter", landmark = LandmarkNames.Nasion, lowIndex = Low(LandmarkNames.Nasion), highIndex = High(LandmarkNames.Nasion) },
                new() { setting = "Chin", landmark = LandmarkNames.Menton, lowIndex = Low(LandmarkNames.Menton), highIndex = High(LandmarkNames.Menton) },
            ],
        };
    }
}

/// <summary>The low-to-high vertex map file: one record per mapped low vertex.</summary>
public sealed class HLVertexMap
{
    public List<HLVertexMapItem> items = [];
}

public sealed class HLVertexMapItem
{
    /// <summary>Position of the record in the file, from 0.</summary>
    public int index;
    public int highIndex;
    public int lowIndex;
}

/// <summary>
/// The vertex numbers of the two shipped head meshes that the face-transfer settings start from, under the settings'
/// own names, and for each the landmark it is and its number in both meshes.
/// </summary>
public sealed class MeanFaceLandmarks
{
    public List<int> LeftNoseIndices = [];
    public List<int> RightNoseIndices = [];
    public int LowMesh_LeftEarIndex;
    public int LowMesh_RightEarIndex;
    public int HighMesh_LeftEarIndex;
    public int HighMesh_RightEarIndex;
    public int LowMesh_HeadCenter;
    public int HighMesh_HeadCenter;
    public int LowMesh_Chin;
    public int HighMesh_Chin;
    public List<MeanFaceLandmark> landmarks = [];
}

public sealed class MeanFaceLandmark
{
    public string setting = "";
    public string landmark = "";
    public int lowIndex;
    public int highIndex;
}
