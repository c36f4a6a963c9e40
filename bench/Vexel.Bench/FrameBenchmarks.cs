using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.App.Gallery;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Bench;

/// <summary>
/// The headless CPU parts of a frame of the gallery's consultation screen (`vexel gallery all`) at 1280 x 800: a head
/// of 10,000 vertices skinned to three moving bones with the 13-texture face shader, three 3D labels and about 300 UI
/// graphics, one slider moving every frame as if dragged. The backend draws nothing, so the figures are the engine's
/// own work; the GPU submission is measured in the real window (`vexel gallery all --measure`).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Projector(Camera camera) : IWorldToScreen
    {
        public bool WorldToScreenPoint(Vector3 world, out Vector2 screen, out float depth)
        {
            var p = camera.WorldToScreenPoint(world);
            screen = new Vector2(p.X, p.Y);
            depth = p.Z;
            return p.Z > camera.NearClipPlane;
        }
    }

    private Player _player = null!;
    private AllScene _scene = null!;
    private Transform _headBone = null!;
    private Camera _camera = null!;
    private Projector _projector = null!;
    private readonly List<DrawItem> _items = [];
    private readonly UiDrawList _labels = new();
    private float _angle, _value;

    [GlobalSetup]
    public void Setup()
    {
        Player.ResetWorld();
        RenderBackend.Current = new NoDrawBackend();
        Screen.Width = 1280;
        Screen.Height = 800;
        _player = new Player(new ManualClock());
        _scene = new AllScene();
        _scene.Build();
        RenderPipeline.Attach(_player);
        _player.Step(120);
        _headBone = _scene.Head!.Bones[1]!;
        _camera = Camera.Main!;
        _projector = new Projector(_camera);
        if (_scene.Head.SharedMesh!.VertexCount != 10_000) throw new InvalidOperationException("The head should have 10,000 vertices.");
        Console.WriteLine($"// UI graphics: {_scene.CountGraphics()}");
    }

    /// <summary>A whole frame without drawing: input and UI events, Update (bones swing, a slider moves), UI rebuild, skinning.</summary>
    [Benchmark]
    public void Frame() => _player.Step(1f / 60f);

    /// <summary>Skinning the head after its bone turned.</summary>
    [Benchmark]
    public void Skinning()
    {
        _angle = _angle > 3f ? -3f : _angle + 0.1f;
        _headBone.LocalRotation = Quat.Euler(_angle, 0, 0);
        RenderPipeline.SkinActiveRenderers();
    }

    /// <summary>Layout and draw-list rebuild of the canvas after one slider's value (and its label) changed.</summary>
    [Benchmark]
    public void UiRebuild()
    {
        _value = _value > 2.5f ? -2.5f : _value + 0.01f;
        _scene.LiveSlider!.Value = _value;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>The backend-independent part of draw submission: the camera's sorted draw list and the 3D labels' list.</summary>
    [Benchmark]
    public void DrawLists()
    {
        RenderPipeline.BuildDrawList(_camera, _items);
        WorldTextLabel.BuildDrawList(_projector, _labels);
    }
}
