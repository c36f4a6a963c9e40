using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Engine.Input;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Rig;
using Vexel.Scene;
using Panel = Vexel.DeformUI.DeformUI;

namespace Vexel.Bench;

/// <summary>
/// A frame of the editing scene as the program builds it (`vexel run`: the shipped template with the shipped female
/// customer, the deformation panel, the measurement managers) at 1280 x 800 while the consultant drags the chin's
/// height slider with the pointer: input and UI events, the slider's handlers moving the leader bone, the rig's
/// follow rule, the three-courts guide following the chin, the canvas layout and draw list, the skinning of the
/// head, body and arms. The chin's measurement lines are on show in every measured frame: each iteration starts
/// with a release and a new press (the release shows them for four seconds; an iteration is 200 frames, 3.3 s).
/// The backend draws nothing, so the figures are the program's own CPU work.
/// </summary>
[MemoryDiagnoser]
public class EditingFrameBenchmarks
{
    private const float Dt = 1f / 60f;
    private Player _player = null!;
    private InputSimulator _input = null!;
    private Slider _slider = null!;
    private Vector2 _grip;
    private float _offset, _step = 1f;

    [GlobalSetup]
    public void Setup()
    {
        Player.ResetWorld();
        RenderBackend.Current = new NoDrawBackend();
        Screen.Width = 1280;
        Screen.Height = 800;
        _player = new Player(new ManualClock());
        _input = new InputSimulator(_player);
        MainScene.Build(new MainSceneOptions());
        RenderPipeline.Attach(_player);
        for (int i = 0; i < 600 && !(ModelDataManager.Instance?.mCurrentHeadTexture != null && DeformLeaderBoneManager.Instance != null); i++)
            _player.Step(Dt);
        if (ModelDataManager.Instance?.mCurrentHeadTexture == null) throw new InvalidOperationException("The shipped customer did not load.");
        _player.Step(30, Dt);

        var ui = Panel.Instance ?? throw new InvalidOperationException("No panel.");
        Click(FindToggle(ui, "PartJaw"));
        Click(FindToggle(ui, "ChinSwitch"));
        Click(ui.m_switchMeasure!);
        Click(ui.m_switchThreeCourt!);
        if (!ui.m_switchThreeCourt!.IsOn || Measure.MeasurePlaneMgr.Instance?.ShownPart == null) throw new InvalidOperationException("The guide is not shown.");

        _slider = ui.sliderRoot!.SceneObject.GetComponentsInChildren<Slider>()
            .First(s => s.SceneObject.ActiveInHierarchy && s.Name.EndsWith("_y", StringComparison.Ordinal));
        var handle = _slider.HandleRect ?? throw new InvalidOperationException("The slider has no handle.");
        _grip = handle.GetWorldRect().Center;
        _input.MoveMouse(_grip);
        _input.Press();
        _player.Step(Dt);
        for (int i = 0; i < 120; i++) DragFrame();
        if (!_slider.IsDragging) throw new InvalidOperationException("The slider is not being dragged.");
        Console.WriteLine($"// dragging {_slider.Name}; head {ModelDataManager.Instance!.mHeadSkinnedMeshRenderer!.SharedMesh!.VertexCount} vertices");
    }

    private static Toggle FindToggle(Panel ui, string name) =>
        ui.SceneObject.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == name);

    private void Click(Component c)
    {
        _input.Click(c.GetComponent<RectTransform>()!.GetWorldRect().Center);
        _player.Step(2, Dt);
    }

    /// <summary>Releases and grabs the slider again: the release shows the region's measurement lines.</summary>
    [IterationSetup(Target = nameof(DragFrame))]
    public void Regrip()
    {
        _input.Release();
        _player.Step(Dt);
        _input.Press();
        _player.Step(Dt);
        // The drag begins (and takes its undo snapshot) once the pointer has moved.
        for (int i = 0; i < 3; i++) DragFrame();
    }

    /// <summary>One frame of the drag: the pointer moves 1 px along the track (back and forth over 60 px).</summary>
    [Benchmark]
    [InvocationCount(200)]
    public void DragFrame()
    {
        if (MathF.Abs(_offset + _step) > 30) _step = -_step;
        _offset += _step;
        _input.MoveMouse(_grip + new Vector2(_offset, 0));
        _player.Step(Dt);
    }
}
