/*
 * Checks how Resources finds, decodes and caches files under a root folder, how registered prefabs
 * turn into templates, and how asynchronous loads finish. Resources is static, so the constructor,
 * which xUnit runs before each test, resets it, points it at a new scratch folder and fills that
 * folder with small assets; Dispose resets it again and deletes the folder. Prefab tests need no
 * file, since they register a builder that Load runs. The asynchronous test has to step the
 * Player, because its requests complete during later frames.
 */
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Engine.Threading;

namespace Vexel.Engine.Tests.Assets;

public class ResourcesTests : EngineTest
{
    /// <summary>
    /// Counts wake-ups in a static field, so a test can tell how many copies came alive without
    /// holding a reference to them; the constructor sets it back to zero before each test.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public static int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    /// <summary>
    /// Holds non-ASCII characters, so the text comparison fails if the file is not read as UTF-8.
    /// </summary>
    private const string Table = "{\"pairList\":[{\"name\":\"鼻梁\"}]}";
    private readonly ScratchFolder _folder = new();

    public ResourcesTests()
    {
        Resources.Reset();
        Resources.Root = _folder.Root;
        _folder.WriteText("FaceLeaderBoneSetup.json", Table, bom: true);
        _folder.WriteText("TipTools/readme.txt", "说明");
        // The bytes 250 and 255 cannot occur in UTF-8, so this blob comes back intact only if the
        // raw bytes are kept apart from the decoded text.
        _folder.Write("Data/blob.bytes", [0, 1, 2, 250, 255]);
        _folder.Write("FaceAreaPNG/noneTex.png", ScratchFolder.QuadrantPng());
        _folder.Write("Photos/face.jpg", ScratchFolder.SolidJpeg(200, 100, 50));
        Counter.Awakes = 0;
    }

    public override void Dispose()
    {
        // The loader is reset before its folder disappears, and the base class cleans up last.
        Resources.Reset();
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TextsLoadByPathWithoutExtensionAndAreCached()
    {
        var json = Resources.Load<TextAsset>("FaceLeaderBoneSetup");
        Assert.NotNull(json);
        Assert.Equal(Table, json.Text); // the byte-order mark is not part of the text
        Assert.Equal("FaceLeaderBoneSetup", json.Name);
        // Assert.Same compares references, so an equal but newly read asset would fail here.
        Assert.Same(json, Resources.Load<TextAsset>("FaceLeaderBoneSetup"));

        Assert.Equal("说明", Resources.Load<TextAsset>("TipTools/readme")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 250, 255 }, Resources.Load<TextAsset>("Data/blob")!.Bytes);
        Assert.Equal("说明", Resources.Load<TextAsset>("tiptools/README")!.Text); // file names are matched ignoring case as a fallback

        // The expected answer is null, not an exception, for a missing name, for a text requested
        // as a texture and for a path that climbs above the root.
        Assert.Null(Resources.Load<TextAsset>("TipTools/missing"));
        Assert.Null(Resources.Load<Texture2D>("TipTools/readme"));
        Assert.Null(Resources.Load<TextAsset>("../outside"));
    }

    [Fact]
    public void ImagesDecodeBottomRowFirst()
    {
        // QuadrantPng sets blue at row 1 counted from the top, while GetPixel counts y from the
        // bottom, so blue is expected at (0, 0) and red at (0, 1).
        var png = Resources.Load<Texture2D>("FaceAreaPNG/noneTex");
        Assert.NotNull(png);
        Assert.Equal((2, 2), (png.Width, png.Height));
        Assert.Equal(TextureFormat.RGBA32, png.Format);
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)png.GetPixel(0, 0));      // bottom left
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)png.GetPixel(1, 0));  // bottom right, alpha kept unpremultiplied
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)png.GetPixel(0, 1));      // top left
        // A load without a type argument shares the cached texture, while asking for the same path
        // as a text gives null.
        Assert.Same(png, Resources.Load("FaceAreaPNG/noneTex"));
        Assert.Null(Resources.Load<TextAsset>("FaceAreaPNG/noneTex"));

        var jpg = Resources.Load<Texture2D>("Photos/face");
        Assert.NotNull(jpg);
        Assert.Equal(TextureFormat.RGB24, jpg.Format);
        // JPEG is lossy, so each channel may differ by up to 5 from the 200, 100 and 50 that were
        // written.
        var c = (Color32)jpg.GetPixel(4, 4);
        Assert.InRange(c.r, 195, 205);
        Assert.InRange(c.g, 95, 105);
        Assert.InRange(c.b, 45, 55);
    }

    [Fact]
    public void ImageDecoderCanBeReplaced()
    {
        int calls = 0;
        // The file on disk is an 8x8 JPEG, so a 1x1 result can only come from this replacement.
        Resources.ImageDecoder = bytes =>
        {
            calls++;
            var t = new Texture2D(1, 1);
            t.SetPixel(0, 0, new Color(0, 1, 0, 1));
            return t;
        };
        var tex = Resources.Load<Texture2D>("Photos/face");
        Assert.Equal(1, calls);
        Assert.Equal((1, 1), (tex!.Width, tex.Height));
    }

    [Fact]
    public void PrefabIsBuiltOnceAsATemplateAndInstantiatedTwice()
    {
        int builds = 0;
        Resources.RegisterPrefab("TipTools/MessageBox", () =>
        {
            builds++;
            var root = SceneObject.CreateTemplate("MessageBox");
            var text = new SceneObject("Text", root.Transform);
            text.AddComponent<Counter>();
            return root;
        });
        Assert.Equal(0, builds); // lazily

        var template = Resources.Load<SceneObject>("TipTools/MessageBox");
        Assert.NotNull(template);
        // A leading slash names the same asset, so the cached template is returned and the builder
        // does not run a second time.
        Assert.Same(template, Resources.Load<SceneObject>("/TipTools/MessageBox"));
        Assert.Equal(1, builds);
        // The template sits in a scene that is not running: its Counter has not woken and Find
        // does not see it.
        Assert.False(template.Scene!.IsRunning);
        Assert.Equal(0, Counter.Awakes);
        Assert.Null(SceneObject.Find("MessageBox"));

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.NotSame(a, b);
        // Each clone brings one Counter to life, which makes two; the template's own Counter stays
        // out of this number and out of the scene search below.
        Assert.Equal(2, Counter.Awakes);
        Assert.NotNull(a.Transform.Find("Text"));
        Assert.NotSame(a.Transform.Find("Text"), b.Transform.Find("Text"));
        Assert.Equal(2, SceneManager.ActiveScene.FindObjectsOfType<Counter>().Count);
        Assert.Null(Resources.Load<TextAsset>("TipTools/MessageBox"));
    }

    [Fact]
    public void PrefabBuiltAsALiveObjectIsRefused()
    {
        // The builder skips CreateTemplate, so the load must return null and log an error that
        // names the prefab.
        Resources.RegisterPrefab("Broken", () => new SceneObject("Live"));
        Assert.Null(Resources.Load<SceneObject>("Broken"));
        Assert.True(LogCapture.Contains("Prefab 'Broken' was built as a live scene object; build it under SceneObject.CreateTemplate.", LogLevel.Error));
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThreadOnALaterFrame()
    {
        Resources.RegisterPrefab("MeasureLine/SideLine", () => SceneObject.CreateTemplate("SideLine"));
        // One request each for a text, an image and a prefab, plus a name that does not exist.
        var requests = new[]
        {
            Resources.LoadAsync<TextAsset>("FaceLeaderBoneSetup"),
            Resources.LoadAsync<Texture2D>("FaceAreaPNG/noneTex"),
            Resources.LoadAsync<SceneObject>("MeasureLine/SideLine"),
            Resources.LoadAsync<TextAsset>("Nowhere"),
        };
        int requestFrame = Time.FrameCount;
        var seen = new List<(int Frame, bool Main, bool Done)>();
        foreach (var r in requests) r.Completed += op => seen.Add((Time.FrameCount, MainThreadDispatcher.IsMainThread, op.IsDone));
        // Even the prefab and the missing name must still be pending here, which is why handlers
        // attached after LoadAsync miss nothing.
        Assert.All(requests, r => Assert.False(r.IsDone));
        Assert.Empty(seen);

        // Loading needs both worker time and frames, so StepUntil sleeps briefly before each step
        // and gives up after 1000 frames.
        Assert.True(Player.StepUntil(() => requests.All(r => r.IsDone)));
        Assert.Equal(4, seen.Count);
        Assert.All(seen, s => Assert.True(s.Frame > requestFrame && s.Main && s.Done));
        Assert.Equal(Table, ((TextAsset)requests[0].Asset!).Text);
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)((Texture2D)requests[1].Asset!).GetPixel(0, 0));
        Assert.Equal("SideLine", ((SceneObject)requests[2].Asset!).Name);
        // A missing asset still completes its request, with a null Asset.
        Assert.Null(requests[3].Asset);

        // The cache is shared with synchronous loads.
        Assert.Same(requests[1].Asset, Resources.Load<Texture2D>("FaceAreaPNG/noneTex"));
    }
}
