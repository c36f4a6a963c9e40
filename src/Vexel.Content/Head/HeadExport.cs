using System.Text;
using System.Text.Json;
using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;
using Vexel.Content.Textures;

namespace Vexel.Content.Head;

/// <summary>
/// Writes the generated head to files: both meshes in the binary mesh form, the colour atlas as
/// PNG, a landmark table (low and high vertex index and position of each landmark, and the neck
/// rims) as JSON, the measures against their norms as Markdown, and the low mesh as OBJ for
/// looking at it in other tools.
/// </summary>
public static class HeadExport
{
    public const string LowMeshFile = "head_low.vxmesh";
    public const string HighMeshFile = "head_high.vxmesh";
    public const string AlbedoFile = "head_albedo.png";
    public const string LandmarksFile = "head_landmarks.json";
    public const string MeasuresFile = "head_measures.md";
    public const string LowObjFile = "head_low.obj";

    public static void Write(string directory, HeadModel low, HeadModel high, TexturePixels albedo)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllBytes(Path.Combine(directory, LowMeshFile), MeshSerializer.ToBytes(low.Mesh));
        File.WriteAllBytes(Path.Combine(directory, HighMeshFile), MeshSerializer.ToBytes(high.Mesh));
        File.WriteAllBytes(Path.Combine(directory, AlbedoFile), albedo.EncodePng());
        File.WriteAllBytes(Path.Combine(directory, LandmarksFile), LandmarksJson(low.Mesh, high.Mesh));
        File.WriteAllText(Path.Combine(directory, LowObjFile), ObjExporter.ToObj(low.Mesh), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(directory, MeasuresFile), MeasureReport.Format(low.Mesh, low.Design.Sex), new UTF8Encoding(false));
    }

    public static byte[] LandmarksJson(MeshData low, MeshData high)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("landmarks");
            foreach (var (name, index) in low.Landmarks)
            {
                var p = low.Positions[index];
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteNumber("lowIndex", index);
                w.WriteNumber("highIndex", high.Landmarks[name]);
                w.WriteStartObject("position");
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("z", p.Z);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteIndices(w, "lowNeckRim", low.VertexGroups[LandmarkNames.NeckRimGroup]);
            WriteIndices(w, "highNeckRim", high.VertexGroups[LandmarkNames.NeckRimGroup]);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteIndices(Utf8JsonWriter w, string name, int[] indices)
    {
        w.WriteStartArray(name);
        foreach (var i in indices) w.WriteNumberValue(i);
        w.WriteEndArray();
    }
}
