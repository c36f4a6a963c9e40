/*
 * Runs one content command per process. It checks the arguments, builds the shared face design,
 * and switches on the first argument; each case generates the models it needs, writes its output
 * to the directory and prints a summary. The exit code is 0 on success and 2 for missing arguments
 * or an unknown command, while exceptions are not caught here. The stopwatch starts before the
 * design is built, so the printed times include it.
 */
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
// vexel-content samples <dir>   the sample customers (the streaming-assets folder)
// vexel-content template [<resources dir>]   the template model and its companions (the high-detail face, its vertex map and
//                                            index chains among them), by default into src/Vexel/Resources
// vexel-content body    <dir> [nohead] [wire] [x= y= z= yaw= pitch= dist= fov= w= h=]   the body, for modelling
if (args.Length < 2 && !(args.Length == 1 && args[0] == "template"))
{
    Console.Error.WriteLine("usage: vexel-content export|preview|look|rig|samples|template|body <directory> [options]");
    return 2;
}
// The fallback directory is reached only by template on its own, since the check above turns away
// other calls without a directory.
string command = args[0], dir = args.Length > 1 ? args[1] : Vexel.Content.Assembly.RepositoryPaths.Resources();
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
        // The atlas is generated from the low head alone, and the previews put it on the high head
        // as well.
        var albedo = HeadTextureGenerator.Generate(low);
        // Printed before anything is written, so this time covers generation only.
        Console.WriteLine($"low {low.Mesh.VertexCount} vertices, high {high.Mesh.VertexCount} vertices, atlas {albedo.Width} px, {sw.ElapsedMilliseconds} ms");
        if (command == "export") HeadExport.Write(dir, low, high, albedo);
        else PreviewSet.Write(dir, low, high, albedo);
        // Both commands report the measures of the low mesh.
        Console.Write(MeasureReport.Format(low.Mesh, design.Sex));
        return 0;
    }
    case "look":
    {
        var model = HeadGenerator.Generate(design, options.Contains("high") ? HeadGenerator.HighDetail : HeadGenerator.LowDetail);
        // Reads a key=value option: yaw=30 gives 30, and a missing key gives the fallback. The
        // first match wins, and text that is not a number throws. The invariant culture makes the
        // decimal sign a dot on every machine.
        float Opt(string key, float fallback) =>
            options.FirstOrDefault(o => o.StartsWith(key + "=", StringComparison.Ordinal)) is { } o ? float.Parse(o[(key.Length + 1)..], CultureInfo.InvariantCulture) : fallback;
        // Wire implies plain, which also saves generating the texture.
        bool wire = options.Contains("wire"), plain = options.Contains("plain") || wire;
        PreviewTexture? tex = null;
        if (!plain)
        {
            var albedo = HeadTextureGenerator.Generate(model);
            tex = new PreviewTexture(albedo.Width, albedo.Height, albedo.Pixels);
        }
        var cam = new PreviewCamera(new Vector3(Opt("x", 0), Opt("y", 10), Opt("z", 60)), Opt("dist", 420), Opt("yaw", 20), Opt("pitch", 5), Opt("fov", 20));
        // The option back is read here too, and shows faces turned away from the camera in green.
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
        // The picture needs the rig that the export returns, so the tables are written first.
        FaceRigPreview.SavePng(FaceRigPreview.Sheet(low, rig), Path.Combine(dir, "face_rig.png"));
        Console.WriteLine($"{rig.Bones.Count(b => !b.IsCollider)} bones, {rig.Bones.Count(b => b.IsCollider)} colliders, {rig.SkinBones.Count} skinning bones, {sw.ElapsedMilliseconds} ms");
        return 0;
    }
    case "template":
    {
        var content = Vexel.Content.Assembly.TemplateAssembly.Build(design);
        Vexel.Content.Assembly.TemplateExport.Write(dir, content);
        // Summed as long so that the total cannot overflow an int. The KiB figure below is rounded
        // down, so 2047 bytes print as 1.
        long bytes = content.Files.Sum(f => (long)f.Bytes.Length);
        Console.WriteLine($"{content.Files.Count} files, {bytes / 1024} KiB, into {Path.GetFullPath(dir)}: head {content.Head.Mesh.VertexCount} vertices, " +
            $"body {content.Body.Body.Mesh.VertexCount}, arm {content.Body.Arm.Mesh.VertexCount}, eyebrow {content.Eyebrow.Mesh.VertexCount}, {content.Rig.Bones.Count} face bones, {sw.ElapsedMilliseconds} ms");
        return 0;
    }
    case "body":
    {
        var head = HeadGenerator.Generate(design, HeadGenerator.LowDetail);
        var body = Vexel.Content.Body.BodyGenerator.Generate(head);
        // Printed before the merging and drawing, so the time leaves them out.
        Console.WriteLine($"body {body.Body.Mesh.VertexCount} vertices, arm {body.Arm.Mesh.VertexCount}, nails {body.WomenNail.Mesh.VertexCount}, {sw.ElapsedMilliseconds} ms");
        float Opt(string key, float fallback) =>
            options.FirstOrDefault(o => o.StartsWith(key + "=", StringComparison.Ordinal)) is { } o ? float.Parse(o[(key.Length + 1)..], CultureInfo.InvariantCulture) : fallback;
        var pal = Vexel.Content.Body.BodyPalette.Texture();
        var tex = new PreviewTexture(pal.Width, pal.Height, pal.Pixels);
        var headCopy = Vexel.Content.Body.BodyPreview.Merge(head.Mesh);
        // The picture has one texture for all its parts, so the head's UVs are pointed at the
        // palette's skin band. This has to happen before headCopy goes into the merge below.
        for (int v = 0; v < headCopy.VertexCount; v++) headCopy.Uvs[v] = Vexel.Content.Body.BodyPalette.Uv(Vexel.Content.Body.BodyPalette.Band.Skin);
        var all = options.Contains("nohead") ? Vexel.Content.Body.BodyPreview.Merge(body.Body.Mesh, body.Arm.Mesh, body.WomenNail.Mesh)
            : Vexel.Content.Body.BodyPreview.Merge(headCopy, body.Body.Mesh, body.Arm.Mesh, body.WomenNail.Mesh);
        Directory.CreateDirectory(dir);
        // The defaults frame the body from far off, with the target well below the head. Width and
        // height are parsed as floats and cut to whole pixels, so w=600.9 gives 600.
        Vexel.Content.Body.BodyPreview.Write(Path.Combine(dir, "body.png"), all, tex, new Vector3(Opt("x", 0), Opt("y", -660), Opt("z", 0)),
            Opt("dist", 4200), Opt("yaw", 0), Opt("pitch", 5), Opt("fov", 24), (int)Opt("w", 600), (int)Opt("h", 900), options.Contains("wire"));
        return 0;
    }
    default:
        // Goes to the error stream, keeping standard output for results.
        Console.Error.WriteLine($"unknown command {command}");
        return 2;
}
