/*
 * Renders one still picture of the template figure, optionally dressed as a shipped sample, and
 * writes it as a PNG. The parse action checks the options and packs them into a Shot, whose
 * computed properties turn the view and frame names into camera numbers. Render opens a hidden
 * window, has Build set up camera and model, adds a Taker and runs the loop. The Taker waits a few
 * frames, captures the screen, records whether a file exists and quits, which hands control back
 * to Render for the exit code.
 */
using System.CommandLine;
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Models;
using Vexel.Engine.Raylib;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Model;
using Vexel.Scene;

namespace Vexel.App.Commands;

/// <summary>
/// `vexel snapshot`: renders the template (or, later, a shipped sample) in a hidden window and saves a PNG. Unlike
/// the consultation view, which hides body and arms, the snapshot shows the whole figure: head, eyebrows, body,
/// arms and the women's nails of the female template.
/// </summary>
internal static class SnapshotCommand
{
    /// <summary>
    /// These are the values the parser accepts, while the angles are in Shot.Yaw. "front" has no
    /// arm of its own there and uses the default of 0, so a name added here alone would be drawn
    /// from the front.
    /// </summary>
    public static readonly string[] Views = ["front", "three-quarter", "side"];
    /// <summary>
    /// The parser accepts these names, and Shot.Camera maps them. "figure" is handled by the
    /// default arm, so a new name needs its own arm there to look different.
    /// </summary>
    public static readonly string[] Frames = ["figure", "head", "bust"];

    public static Command Create()
    {
        var template = new Option<bool>("--template") { Description = "Render the template model (the default)." };
        var sample = new Option<string?>("--sample") { Description = "Render a shipped sample customer by name." };
        var view = new Option<string>("--view") { Description = "front, three-quarter or side.", DefaultValueFactory = _ => "front" };
        view.AcceptOnlyFromAmong(Views);
        var frame = new Option<string>("--frame") { Description = "figure (the whole body), bust (head and shoulders) or head.", DefaultValueFactory = _ => "figure" };
        frame.AcceptOnlyFromAmong(Frames);
        var guide = new Option<bool>("--guide") { Description = "Also show the face guide." };
        var makeup = new Option<bool>("--makeup") { Description = "Lay the shipped lip colour and eye shadow on the head." };
        var area = new Option<string?>("--area") { Description = "Highlight a facial region (a picture name below FaceAreaPNG, e.g. Nose)." };
        var width = new Option<int>("--width") { Description = "Picture width in pixels.", DefaultValueFactory = _ => 900 };
        var height = new Option<int>("--height") { Description = "Picture height in pixels.", DefaultValueFactory = _ => 1200 };
        var output = new Option<FileInfo>("--out") { Description = "The PNG file to write.", Required = true };
        var cmd = new Command("snapshot", "Render the template in a hidden window and save a picture.")
        {
            template, sample, view, frame, guide, makeup, area, width, height, output,
        };
        cmd.SetAction(parse =>
        {
            string? sampleFolder = null;
            if (parse.GetValue(sample) is { } name)
            {
                if (parse.GetValue(template))
                {
                    Console.Error.WriteLine("vexel snapshot: give --template or --sample, not both.");
                    return 2;
                }
                sampleFolder = Path.Combine(Application.StreamingAssetsPath, name);
                // The mesh file's presence decides whether the sample exists. ShowSample later
                // reads finalTexture.jpg and retJson.json from the same folder. A missing sample
                // returns 1, whereas contradictory arguments return 2.
                if (!File.Exists(Path.Combine(sampleFolder, "finalMesh.json")))
                {
                    Console.Error.WriteLine($"vexel snapshot: no sample '{name}' under {Application.StreamingAssetsPath}.");
                    return 1;
                }
            }
            int w = parse.GetValue(width), h = parse.GetValue(height);
            // Both limits are inclusive: 16 and 8192 are accepted, 15 and 8193 are refused.
            if (w < 16 || h < 16 || w > 8192 || h > 8192)
            {
                Console.Error.WriteLine("vexel snapshot: --width and --height must lie between 16 and 8192.");
                return 2;
            }
            var shot = new Shot(parse.GetValue(view)!, parse.GetValue(frame)!, parse.GetValue(guide))
            {
                Makeup = parse.GetValue(makeup),
                Area = parse.GetValue(area),
                Sample = sampleFolder,
            };
            // FullName makes the path absolute, so the Taker can derive the target folder from it
            // even if the user gave a bare file name.
            return Render(shot, w, h, parse.GetValue(output)!.FullName);
        });
        return cmd;
    }

    /// <summary>What to show and from where.</summary>
    internal sealed record Shot(string View, string Frame, bool Guide)
    {
        public bool Makeup { get; init; }
        public string? Area { get; init; }

        /// <summary>A shipped customer's folder whose fitted head, bones, texture and tint the template shows.</summary>
        public string? Sample { get; init; }

        /// <summary>
        /// Degrees around the vertical axis. Build uses the angle twice, to place the camera and to
        /// turn it, so both stay in step.
        /// </summary>
        public float Yaw => View switch { "three-quarter" => 35f, "side" => 90f, _ => 0f };

        /// <summary>Camera target, distance, pitch and vertical field of view.</summary>
        public (Vector3 Target, float Distance, float Pitch, float Fov) Camera => Frame switch
        {
            "head" => (new Vector3(0, 2, 20), 900f, 4f, 24f),
            "bust" => (new Vector3(0, -170, 10), 1900f, 4f, 24f),
            _ => (new Vector3(0, -662, 0), 4150f, 0f, 24f),
        };
    }

    /// <summary>
    /// Returns 0 once the picture is on disk and 1 for the failures handled here. Standard output
    /// then carries the saved path, while the error messages go to standard error.
    /// </summary>
    private static int Render(Shot shot, int width, int height, string path)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        // Without a display the window library does not fail politely; say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("vexel snapshot: no display; set DISPLAY or run under xvfb-run.");
            return 1;
        }
        TemplateModel.Register();
        VexelWindow window;
        try
        {
            // Only opening the window is inside the try, so an InvalidOperationException thrown
            // later, while building or running, is not reported as a failure to open.
            window = VexelWindow.Open(new WindowOptions { Width = width, Height = height, Hidden = true, Resizable = false, Title = "Vexel snapshot" });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"vexel snapshot: {e.Message}");
            return 1;
        }
        using (window)
        {
            var player = new Player();
            // Build needs the window and the player to exist already in this sequence. Returning
            // from inside the using block still disposes the window.
            if (!Build(shot))
            {
                Console.Error.WriteLine($"vexel snapshot: the template could not be loaded from {Engine.Assets.Resources.Root}.");
                return 1;
            }
            var taker = new SceneObject("Snapshot").AddComponent<Taker>();
            taker.Path = path;
            // Blocks until the Taker calls Quit. The path was set just before, so it is known
            // before the loop starts.
            window.Run(player);
            // Also covers a loop that ended before the routine reached its capture, since Saved
            // starts as false.
            if (!taker.Saved)
            {
                Console.Error.WriteLine("vexel snapshot: the picture was not taken.");
                return 1;
            }
        }
        Console.WriteLine(path);
        return 0;
    }

    /// <summary>The camera and the template as the snapshot shows it.</summary>
    internal static bool Build(Shot shot)
    {
        var (target, distance, pitch, fov) = shot.Camera;
        float yaw = shot.Yaw * Mathf.Deg2Rad, p = pitch * Mathf.Deg2Rad;
        // A unit vector from the target towards the camera, so multiplying by the distance gives
        // exactly that distance. For three-quarter at pitch 4 it is about (0.572, 0.070, 0.817);
        // for front at pitch 0 it is (0, 0, 1).
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(yaw) * MathF.Cos(p));
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = target + offset * distance;
        // The extra 180 degrees turn the camera back towards the target: in the front view it
        // stands on the +Z side and has to look along -Z.
        cam.Transform.Rotation = Quat.Euler(pitch, 180 + shot.Yaw, 0);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = MainScene.Background;
        camera.FieldOfView = fov;
        // Near and far planes must enclose the camera distances of Shot.Camera, which run from 900
        // to 4150. A frame with a much larger distance would need a farther far plane.
        camera.NearClipPlane = 10;
        camera.FarClipPlane = 10000;

        var prefab = TemplateModel.LoadPrefab();
        if (prefab == null) return false;
        var model = EngineObject.Instantiate(prefab);
        // The snapshot shows the female figure, so the men's nails are switched off. A template
        // without that part is accepted as it is.
        model.Transform.Find("man_nail")?.SceneObject.SetActive(false);
        var brow = EngineObject.Instantiate(ModelLoader.LoadTemplate(TemplateModel.EyebrowDescriptionPath), model.Transform);
        // Being a child of the model is not enough for the eyebrows to follow the head, since
        // skinned vertices move with their bones. Rebinding attaches them to the template's
        // skeleton, so a later sample pose carries them along. The "Reference" node must exist.
        Rebind(brow, model.Transform.Find("Reference")!);
        if (shot.Guide) EngineObject.Instantiate(ModelLoader.LoadTemplate(TemplateModel.GuideDescriptionPath));
        var head = model.Transform.Find("head")?.SceneObject.GetComponent<SkinnedMeshRenderer>()?.SharedMaterial;
        // The sample goes on before makeup and region picture, which are extra layers on the head
        // material and can be combined with it.
        if (shot.Sample != null) ShowSample(model, shot.Sample);
        if (head != null && shot.Makeup)
        {
            head.SetTexture("_Lip", Engine.Assets.Resources.Load<Texture2D>(TemplateModel.MakeupFolder + TemplateModel.LipTexture));
            head.SetTexture("_EyeShadow", Engine.Assets.Resources.Load<Texture2D>(TemplateModel.MakeupFolder + TemplateModel.EyeShadowTexture));
        }
        if (head != null && shot.Area != null)
        {
            var picture = Engine.Assets.Resources.Load<Texture2D>("FaceAreaPNG/" + shot.Area);
            // A misspelt region name does not stop the snapshot: the warning is logged, the
            // texture slot is set to null and the picture is still taken.
            if (picture == null) Log.Warning($"No region picture FaceAreaPNG/{shot.Area}");
            head.SetTexture("_AreaTex", picture);
        }
        return true;
    }

    /// <summary>
    /// Shows a sample customer on the template as a role load does: the bones posed from the fitted mesh, the head
    /// given the fitted vertices with bind poses from that pose, the customer's texture, and the tint on body and arm.
    /// </summary>
    private static void ShowSample(SceneObject model, string folder)
    {
        var record = Engine.Json.JsonRecord.FromJson<Vexel.Model.Records.MeshJson>(File.ReadAllText(Path.Combine(folder, "finalMesh.json")));
        var smr = model.Transform.Find("head")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // Called here for its effect on the bones under "Reference"; the new mesh passed in is
        // dropped afterwards. It must come before the bind poses are computed, because those are
        // taken from the bones as they stand at that moment.
        record.JsonToMesh(model.Transform.Find("Reference"), new Engine.Meshes.Mesh());
        // Vertices and bind poses are changed on a copy, so the mesh that the prefab's renderer
        // refers to keeps its own data.
        var mesh = smr.SharedMesh!.Copy();
        // Only vertices and bind poses are replaced. Triangles and bone weights still come from
        // the template, so the fitted vertices must match its count and order.
        mesh.SetVertices(record.vertices.ToArray());
        mesh.Bindposes = Vexel.Model.Records.RoleJson.BindPoses(smr);
        smr.SharedMesh = mesh;
        var tex = new Texture2D(1, 1) { Name = "finalTexture" };
        Engine.Imaging.ImageCodec.LoadImage(tex, File.ReadAllBytes(Path.Combine(folder, "finalTexture.jpg")));
        smr.Material?.SetTexture("_MainTex", tex);
        var result = Vexel.Model.ModelDataManager.GetResultDataJson(File.ReadAllText(Path.Combine(folder, "retJson.json")));
        // A null anywhere along this chain skips the tint, and body and arm keep the template's
        // colour.
        if (result?.info?.calcRet?.data?.rgb_offset is { } rgb)
            foreach (var part in new[] { "body", "arm" })
                Vexel.Model.ModelDataManager.FitRGB(model.Transform.Find(part)?.SceneObject.GetComponent<SkinnedMeshRenderer>(), rgb);
    }

    /// <summary>Puts a part's skinned renderers on the template's bones of the same names, as the avatar loader does.</summary>
    internal static void Rebind(SceneObject part, Transform reference)
    {
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        // The first bone met in depth-first order wins when two share a name; Add would throw on
        // the second. Names are compared by exact case.
        foreach (var t in reference.DepthFirst()) byName.TryAdd(t.SceneObject.Name, t);
        // A bone the template lacks stays where it was.
        foreach (var smr in part.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            SkinBones.Rebind(smr, byName, b => b);
    }

    /// <summary>Saves the screen once the first frames have drawn, then ends the program.</summary>
    private sealed class Taker : Behaviour
    {
        public string Path = "";
        public bool Saved;

        /// <summary>
        /// The routine reads Path only after its waits, so the creator can set it after
        /// AddComponent has returned.
        /// </summary>
        protected override void Start() => StartRoutine(Take());

        private System.Collections.IEnumerator Take()
        {
            // Lets three frames pass and then waits for the end of the current one, so the capture
            // sees a fully drawn picture and not a half-finished frame.
            for (int i = 0; i < 3; i++) yield return null;
            yield return WaitForEndOfFrame.Instance;
            // Does nothing when the folder is already there; otherwise the capture would have no
            // folder to write into.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            ScreenCapture.CaptureScreenshot(Path);
            // Judged by the file on disk. Render reads this after the loop and turns false into
            // exit code 1.
            Saved = File.Exists(Path);
            // Nobody can close a hidden window by hand, so without this the loop in Render would
            // not return.
            Application.Quit();
        }
    }
}
