/*
 * Drives the on-screen pad over the nose region and checks what it does to the sliders, the rig
 * offsets and the undo stack. The constructor hands the pad the "Stage" transform as its yaw
 * source and selects the nose, so the tests start from a connected pad with the knob at rest.
 * Pointer gestures go through the simulator in screen pixels, while slider values are read back in
 * the range -1 to 1. Frames are stepped between actions, because the pad reacts to input and to
 * rotation during a frame.
 */
using System.Numerics;
using Vexel.DeformUI;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Tests.DeformUI;

public class JoystickTests : PanelTest
{
    private readonly JoyStickRect _pad;
    private readonly Transform _stage;

    public JoystickTests()
    {
        _pad = JoyStickRect.Instance!;
        _stage = SceneObject.Find("Stage")!.Transform;
        _pad.YawTransform = _stage;
        SelectRegion("PartMiddle", "NoseSwitch");
        Player.Step();
    }

    private Vector2 PadCentre => RectTransformUtility.ScreenCenter(_pad.GetComponent<RectTransform>()!);

    /// <summary>
    /// Pixels from the pad's centre at canvas scale 1; 50 on an axis corresponds to a slider value
    /// of 1, so 25 reads as 0.5.
    /// </summary>
    private Vector2 Knob => _pad.selfTransform!.AnchoredPosition;

    private static void Near2(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private void Yaw(float degrees)
    {
        _stage.Rotation = Quat.Euler(0, degrees, 0);
        Player.Step();
    }

    /// <summary>
    /// Angles near 0 and 180 map the horizontal axis to x, those near 90 and 270 to z. A drag of
    /// 120 pixels passes the 50 pixel limit, so the moved slider reaches 1 and the bone its full
    /// limit: 5 on x or 3 on z.
    /// </summary>
    [Theory]
    [InlineData(0f, "Nose_x", "Nose_z")]
    [InlineData(90f, "Nose_z", "Nose_x")]
    [InlineData(200f, "Nose_x", "Nose_z")]
    [InlineData(300f, "Nose_z", "Nose_x")]
    public void TheKnobsHorizontalAxisIsXInFrontAndZFromTheSide(float yaw, string moved, string kept)
    {
        Yaw(yaw);
        Sim.Drag(PadCentre, PadCentre + new Vector2(120, 0), steps: 3);
        Assert.Equal(1f, SliderNamed(moved).Value, 4);
        // Compared without tolerance: the axis not in use must not be written at all.
        Assert.Equal(0f, SliderNamed(kept).Value);
        Assert.Equal(0f, SliderNamed("Nose_y").Value, 4);
        var limit = moved == "Nose_x" ? new Vector3(5, 0, 0) : new Vector3(0, 0, 3);
        Near(limit, Offset(Nose));
        Assert.False(_pad.isTouched);
        Assert.False(Rig.mLeaderBoneDic[Nose].bEditing);
    }

    /// <summary>
    /// Each axis is clamped on its own: (200, 30) becomes (50, 30), and (-400, 400) reaches the
    /// corner (-50, 50), which a circular limit would not allow.
    /// </summary>
    [Fact]
    public void TheKnobsTravelIsASquare()
    {
        var pos = new List<Vector2>();
        _pad.OnJoyStickTouchMove.AddListener(pos.Add);
        Sim.MoveMouse(PadCentre);
        Player.Step();
        Sim.Press();
        Player.Step();
        Sim.MoveMouse(PadCentre + new Vector2(200, 30));
        Player.Step();
        Near2(new Vector2(50, 30), Knob);
        Sim.MoveMouse(PadCentre + new Vector2(-400, 400));
        Player.Step();
        Near2(new Vector2(-50, 50), Knob);
        Near2(new Vector2(-1, 1), pos[^1]);
        Assert.Equal(-1f, SliderNamed("Nose_x").Value, 4);
        Assert.Equal(1f, SliderNamed("Nose_y").Value, 4);
        Sim.Release();
        Player.Step();
        Near2(new Vector2(-50, 50), Knob);  // stays where released
    }

    /// <summary>
    /// At 30 degrees the knob still shows x, 0.5 * 50 = 25. At 60 degrees it must show z, -0.4 * 50
    /// = -20, and after a single frame it has to lie strictly between the two, neither unmoved nor
    /// already there.
    /// </summary>
    [Fact]
    public void TurningTheCameraSwapsTheAxisAndTheKnobGlides()
    {
        DragTo("Nose_x", 0.5f);
        DragTo("Nose_z", -0.4f);
        Yaw(30);
        Player.Step(60);
        Near2(new Vector2(25, 0), Knob);
        Yaw(60);                                   // lateral now: the knob heads for the z value
        float x1 = Knob.X;
        Assert.InRange(x1, -20f + 0.1f, 25f - 0.1f);
        Player.Step(90);
        Assert.Equal(-20f, Knob.X, 2);
        Assert.False(_pad.mXLerping);
    }

    /// <summary>
    /// The scale is the limit raised to the slider value, here 1.5^0.5, about 1.22. Start and end
    /// events are raised by hand around the change, and together they leave one undo entry.
    /// </summary>
    [Fact]
    public void PadScaleSliderAndRegionScaleSliderFollowEachOther()
    {
        var padSlider = _pad.Slider!;
        padSlider.DragStarted.Invoke(padSlider);
        padSlider.Value = 0.5f;
        padSlider.DragEnded.Invoke(padSlider);
        Assert.Equal(0.5f, SliderNamed("Nose_w").Value);
        Assert.Equal(MathF.Pow(1.5f, 0.5f), Rig.GetFaceLeaderBoneScaleOffset(Nose), 4);
        Assert.Single(Ui.undoStatck);
        DragTo("Nose_w", -0.25f);
        Assert.Equal(-0.25f, padSlider.Value);
    }

    /// <summary>
    /// Half the travel each way gives 0.5 * 5 = 2.5 on x and -0.5 * 4 = -2 on y. Both axes share
    /// one undo entry, so a single click restores both and leaves nothing more to undo.
    /// </summary>
    [Fact]
    public void OneGestureIsOneUndoStep()
    {
        Sim.Drag(PadCentre, PadCentre + new Vector2(25, -25), steps: 3);
        Near(new Vector3(2.5f, -2f, 0), Offset(Nose));
        Assert.Single(Ui.undoStatck);
        Click(Ui.UndoBtn!);
        Near(Vector3.Zero, Offset(Nose));
        Assert.Equal(0f, SliderNamed("Nose_x").Value, 5);
        Assert.Equal(0f, SliderNamed("Nose_y").Value, 5);
        Assert.False(Ui.UndoBtn!.Interactable);
    }

    [Fact]
    public void TheHandleShowsTheRegionsValues()
    {
        DragTo("Nose_y", 0.5f);
        var axis = _pad.Axis!;
        Assert.Equal(0.5f, axis.GetValueY(), 4);
        Assert.Equal(0f, axis.GetValueX(), 4);
        DragTo("Nose_x", -1f);
        Assert.Equal(1f, _pad.GetXValue(), 4);   // a distance: the sign is not kept
    }
}
