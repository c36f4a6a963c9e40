/*
 * Exports both heads and a 512-pixel albedo to a temporary directory, then reads each file back
 * and compares it with the in-memory models. Meshes are compared as bytes, the atlas through one
 * decoded pixel, and the landmark table row by row against both detail levels.
 */
using System.Text.Json;
using SkiaSharp;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Textures;

namespace Vexel.Content.Tests.Head;

[Collection(HeadCollection.Name)]
public sealed class HeadExportTests(HeadFixture heads)
{
    [Fact]
    public void ExportWritesMeshesAtlasAndALandmarkTableThatReadBack()
    {
        // The random suffix keeps parallel or repeated runs from sharing a directory.
        var dir = Path.Combine(Path.GetTempPath(), "vexel-content-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            var albedo = HeadTextureGenerator.Generate(heads.Low, 512);
            HeadExport.Write(dir, heads.Low, heads.High, albedo);

            Assert.Equal(MeshSerializer.ToBytes(heads.Low.Mesh), File.ReadAllBytes(Path.Combine(dir, HeadExport.LowMeshFile)));
            Assert.Equal(MeshSerializer.ToBytes(heads.High.Mesh), File.ReadAllBytes(Path.Combine(dir, HeadExport.HighMeshFile)));

            using var png = SKBitmap.Decode(Path.Combine(dir, HeadExport.AlbedoFile));
            Assert.Equal(512, png.Width);
            // PNG rows run top-down: the top-left pixel is texel (0, height - 1).
            var top = albedo.Pixels[(albedo.Height - 1) * albedo.Width];
            // A solid or symmetric corner aside, this pixel differs if the rows are written
            // without the vertical flip.
            var read = png.GetPixel(0, 0);
            Assert.Equal((top.r, top.g, top.b), (read.Red, read.Green, read.Blue));

            using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, HeadExport.LandmarksFile)));
            var landmarks = json.RootElement.GetProperty("landmarks").EnumerateArray().ToList();
            // The loop below visits only rows that exist, so the count is what catches a missing
            // landmark.
            Assert.Equal(heads.Low.Mesh.Landmarks.Count, landmarks.Count);
            foreach (var l in landmarks)
            {
                string name = l.GetProperty("name").GetString()!;
                Assert.Equal(heads.Low.Mesh.Landmarks[name], l.GetProperty("lowIndex").GetInt32());
                Assert.Equal(heads.High.Mesh.Landmarks[name], l.GetProperty("highIndex").GetInt32());
                // Exact equality requires the JSON to hold enough digits to restore the same
                // float.
                Assert.Equal(heads.Low.Mesh.Landmark(name).Y, l.GetProperty("position").GetProperty("y").GetSingle());
            }
            Assert.Equal(heads.High.Mesh.VertexGroups["neck_rim"].Length, json.RootElement.GetProperty("highNeckRim").GetArrayLength());
        }
        finally
        {
            // Write can fail before the directory exists; an unguarded delete would then throw and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
