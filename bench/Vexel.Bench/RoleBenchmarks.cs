using BenchmarkDotNet.Attributes;
using Vexel.Engine.Imaging;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Rig;
using Vexel.Scene;

namespace Vexel.Bench;

/// <summary>
/// What a host's hand-over costs the main thread: the role of the shipped sample customer computed from its fitted
/// mesh and calculation result, and that role shown on the head of the whole consultation scene (rig, panel, view,
/// makeup and avatar resets included), headless. Reading the mesh record alone is the baseline: every computation
/// starts with it.
/// </summary>
[MemoryDiagnoser]
public class RoleBenchmarks
{
    private Player _player = null!;
    private ModelDataManager _manager = null!;
    private string _mesh = null!, _result = null!, _role = null!;
    private byte[] _textureBytes = null!, _postBytes = null!;
    private Texture2D _texture = null!, _post = null!;
    private readonly List<Texture2D> _decoded = [];
    private DecodedImage _textureImage = null!, _postImage = null!;

    [GlobalSetup]
    public void Setup()
    {
        Player.ResetWorld();
        Log.SetSinks();
        Screen.Width = 1280;
        Screen.Height = 800;
        _player = new Player(new ManualClock());
        MainScene.Build(new MainSceneOptions { Sample = null });
        for (int i = 0; i < 600 && DeformLeaderBoneManager.Instance == null; i++) _player.Step();
        _player.Step(5);
        _manager = ModelDataManager.Instance ?? throw new InvalidOperationException("No model manager.");
        if (!_manager.HasTemplate || DeformLeaderBoneManager.Instance == null) throw new InvalidOperationException("The scene did not start.");

        var folder = Path.Combine(Application.StreamingAssetsPath, "Model");
        _mesh = File.ReadAllText(Path.Combine(folder, "finalMesh.json"));
        _result = File.ReadAllText(Path.Combine(folder, "retJson.json"));
        _textureBytes = File.ReadAllBytes(Path.Combine(folder, "finalTexture.jpg"));
        _postBytes = File.ReadAllBytes(Path.Combine(folder, "postTexture.jpg"));
        _texture = Picture(_textureBytes, "finalTexture");
        _post = Picture(_postBytes, "postTexture");
        _textureImage = ImageCodec.Decode(_textureBytes);
        _postImage = ImageCodec.Decode(_postBytes);
        // The loads run one per iteration (each needs frames afterwards), too few for the JIT's tiering to reach its
        // optimised code on its own: run the hand-over often enough here, then give the background compiler time.
        for (int i = 0; i < 60; i++)
        {
            _role = Calculate();
            if (!Load()) throw new InvalidOperationException("The role did not load.");
            Settle();
        }
        Thread.Sleep(1000);
        Console.WriteLine($"// mesh {_mesh.Length:N0} chars, role {_role.Length:N0} chars, pictures {_textureBytes.Length:N0} + {_postBytes.Length:N0} bytes");
    }

    private static Texture2D Picture(byte[] bytes, string name)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.LoadImage(bytes);
        return t;
    }

    /// <summary>Frames with time passing let the toasts, routines and deferred destroys of the loads finish.</summary>
    [IterationCleanup(Targets = [nameof(Load), nameof(LoadWithPictures)])]
    public void Settle()
    {
        _player.Step(10, 1f);
        foreach (var t in _decoded) Engine.Scene.EngineObject.DestroyImmediate(t);
        _decoded.Clear();
    }

    [Benchmark(Baseline = true, Description = "Read the mesh record (baseline)")]
    public MeshJson ReadMesh() => JsonRecord.FromJson<MeshJson>(_mesh);

    [Benchmark(Description = "CalculateLowPolyFaceJson")]
    public string Calculate() => _manager.CalculateLowPolyFaceJson(_mesh, 0, 165, 52.5f, _result) ?? throw new InvalidOperationException("No template.");

    [Benchmark(Description = "LoadLowPolyFace")]
    public bool Load() => _manager.LoadLowPolyFace(_role, _texture, _post);

    /// <summary>One 2048 x 2048 JPEG into pixels, the part of the channel's load that is not the role.</summary>
    [Benchmark(Description = "Decode one picture")]
    public DecodedImage DecodePicture() => ImageCodec.Decode(_textureBytes);

    /// <summary>
    /// The main thread's share of the channel's load: the host thread has decoded both JPEGs, the main thread fills
    /// two new textures with them and shows the role.
    /// </summary>
    [Benchmark(Description = "LoadLowPolyFace with both decoded pictures")]
    public bool LoadWithPictures()
    {
        var tex = new Texture2D(1, 1) { Name = "HeadTexture" };
        var post = new Texture2D(1, 1) { Name = "PostTexture" };
        _textureImage.CopyTo(tex);
        _postImage.CopyTo(post);
        _decoded.Add(tex);
        _decoded.Add(post);
        return _manager.LoadLowPolyFace(_role, tex, post);
    }
}
