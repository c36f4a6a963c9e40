using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Head;
using Vexel.Content.Preview;
using Vexel.Content.Rig;
using Vexel.Content.Textures;

// vexel-content export  <dir>   meshes, atlas, landmark table and measures
// vexel-content preview <dir>   the standard preview pictures
// vexel-content look    <dir> [high] [plain|wire] [x= y= z= yaw= pitch= dist= fov=]   one close-up, for modelling
// vexel-content rig     <dir>   the face rig's tables (as built-in resources) and a picture of its bones
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: vexel-content export|preview|look|rig <directory> [options]");
    return 2;
}
string command = args[0], dir = args[1];
var options = args.Skip(2).ToArray();
var sw = Stopwatch.StartNew();
var design = FaceDesign.Female();

switch (command)
{
    case "export":
    case "preview":
    {
        var low = HeadGenerator.Generate(design, HeadGenerator.LowDetail);
        var high = HeadGenerator.Generate(design, HeadGenerator.HighDetail);
        var albedo = HeadTextureGenerator.Generate(low);
        Console.WriteLine($"low {low.Mesh.VertexCount} vertices, high {high.Mesh.VertexCount} vertices, atlas {albedo.Width} px, {sw.ElapsedMilliseconds} ms");
        if (command == "export") HeadExport.Write(dir, low, high, albedo);
        else PreviewSet.Write(dir, low, high, albedo);
        Console.Write(MeasureReport.Format(low.Mesh, design.Sex));
        return 0;
    }
    case "look":
    {
        var model = HeadGenerator.Generate(design, options.Contains("high") ? HeadGenerator.HighDetail : HeadGenerator.LowDetail);
        float Opt(string key, float fallback) =>
            options.FirstOrDefault(o => o.StartsWith(key + "=", StringComparison.Ordinal)) is { } o ? float.Parse(o[(key.Length + 1)..], CultureInfo.InvariantCulture) : fallback;
        bool wire = options.Contains("wire"), plain = options.Contains("plain") || wire;
        PreviewTexture? tex = null;
        if (!plain)
        {
            var albedo = HeadTextureGenerator.Generate(model);
            tex = new PreviewTexture(albedo.Width, albedo.Height, albedo.Pixels);
        }
        var cam = new PreviewCamera(new Vector3(Opt("x", 0), Opt("y", 10), Opt("z", 60)), Opt("dist", 420), Opt("yaw", 20), Opt("pitch", 5), Opt("fov", 20));
        var renderer = new PreviewRenderer { Wireframe = wire, Width = 800, Height = 800, ShowBackFaces = options.Contains("back") };
        Directory.CreateDirectory(dir);
        PreviewRenderer.SavePng(renderer.Render(model.Mesh, cam, tex), Path.Combine(dir, "look.png"));
        Console.WriteLine($"{model.Mesh.VertexCount} vertices, {sw.ElapsedMilliseconds} ms");
        return 0;
    }
    case "samples":
    {
        var folders = Vexel.Content.Samples.SampleWriter.Write(dir, Vexel.Content.Samples.SampleTemplate.Create());
        Console.WriteLine($"samples {string.Join(", ", folders)} in {dir}, {sw.ElapsedMilliseconds} ms");
        return 0;
    }
    case "rig":
    {
        var low = HeadGenerator.Generate(design, HeadGenerator.LowDetail);
        var rig = FaceRigExport.Write(dir, low);
        FaceRigPreview.SavePng(FaceRigPreview.Sheet(low, rig), Path.Combine(dir, "face_rig.png"));
        Console.WriteLine($"{rig.Bones.Count(b => !b.IsCollider)} bones, {rig.Bones.Count(b => b.IsCollider)} colliders, {rig.SkinBones.Count} skinning bones, {sw.ElapsedMilliseconds} ms");
        return 0;
    }
    default:
        Console.Error.WriteLine($"unknown command {command}");
        return 2;
}
