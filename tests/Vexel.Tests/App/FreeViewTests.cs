/*
 * Tests the orbit controller with scripted mouse, wheel and key input and with direct calls. mY
 * turns the stage, mX tilts the camera, and Distance sets how far the camera stands from the
 * target. Scripted input takes effect when the player steps, so those tests step before asserting,
 * while changeAngeleClick and ResetStage act on the stage at once. The expected numbers rest on
 * the state after the constructor (mX 12, mY 0, Distance 1250) and on the 1280 x 800 screen set by
 * AppTest.
 */
using System.Numerics;
using Vexel.App.Orbit;
using Vexel.Engine.Input;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Tests.App;

public class FreeViewTests : AppTest
{
    private readonly FreeView _view;
    private readonly SceneObject _stage, _target;

    public FreeViewTests()
    {
        _stage = new SceneObject("Stage");
        _target = new SceneObject("Target");
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 30, 900);
        // The tilt of 12 is what the view reads into mX as it starts; it has to be set before the
        // step below.
        cam.Transform.Rotation = Quat.Euler(12, 180, 0);
        cam.AddComponent<Camera>();
        _view = cam.AddComponent<FreeView>();
        _view.stage = _stage;
        _view.targetobject = _target;
        _view.Target_z = 40;
        // Runs the view's start, which reads the tilt, places the target and sets
        // FreeView.Instance, so the fields above must be filled by now.
        Player.Step();
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together, and prints both
    /// points on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angle between two rotations carries no sign, so a turn of -45 reads as 45 and callers
    /// must compare magnitudes.
    /// </summary>
    private static float StageTurn(SceneObject stage) => Quat.Angle(Quaternion.Identity, stage.Transform.Rotation);

    /// <summary>
    /// The pointer is placed first because its height decides whether the wheel counts; the default
    /// of 400 is the middle of the screen, clear of the ignored bottom fifth.
    /// </summary>
    private void Scroll(float notches, float y = 400)
    {
        Sim.MoveMouse(640, y);
        Sim.Scroll(notches);
        Player.Step();
    }

    /// <summary>
    /// Left goes up to the next multiple of 45 and right goes down, and a value already on a stop
    /// moves a full 45. Results are brought into -180..180: from 180, left reaches 225, given as
    /// -135. The half turn may carry either sign, as 135 going left gives 180 and 200 going right
    /// gives -180.
    /// </summary>
    [Theory]
    [InlineData(30f, true, 45f)]
    [InlineData(30f, false, 0f)]
    [InlineData(45f, false, 0f)]
    [InlineData(45f, true, 90f)]
    [InlineData(0f, true, 45f)]
    [InlineData(0f, false, -45f)]
    [InlineData(90f, false, 45f)]
    [InlineData(135f, true, 180f)]
    [InlineData(179.9f, true, 180f)]
    [InlineData(180f, true, -135f)]
    [InlineData(180f, false, 135f)]
    [InlineData(200f, false, -180f)]
    [InlineData(225f, true, -90f)]
    [InlineData(270f, false, -135f)]
    [InlineData(315f, false, -90f)]
    [InlineData(359f, true, 0f)]
    [InlineData(400f, true, 45f)]
    [InlineData(-1f, true, 0f)]
    [InlineData(-1f, false, -45f)]
    [InlineData(-45f, true, 0f)]
    [InlineData(-45f, false, -90f)]
    [InlineData(-180f, true, -135f)]
    [InlineData(-180f, false, 135f)]
    [InlineData(-200f, true, 180f)]
    [InlineData(-0.5f, false, -45f)]
    [InlineData(-315f, true, 90f)]
    [InlineData(-300f, false, 45f)]
    [InlineData(-270f, false, 45f)]
    [InlineData(-250f, true, 135f)]
    [InlineData(-225f, false, 90f)]
    [InlineData(-135f, true, -90f)]
    [InlineData(-100f, false, -135f)]
    [InlineData(-90f, true, -45f)]
    [InlineData(-60f, false, -90f)]
    [InlineData(719.5f, false, -45f)]
    public void TurnsToTheNextFortyFiveDegreeStop(float from, bool left, float expected)
    {
        _view.mY = from;
        _view.changeAngeleClick(left);
        Assert.Equal(expected, _view.mY);
        // The stage turns at once, before the next frame.
        Assert.Equal(MathF.Abs(Mathf.DeltaAngle(0, expected)), StageTurn(_stage), 2);
    }

    /// <summary>
    /// A single turn is added or taken away before clamping. 400 becomes 40, while -700 becomes
    /// only -340 and is clamped to -50; a second wrap would have given 20.
    /// </summary>
    [Theory]
    [InlineData(400f, 40f)]
    [InlineData(-400f, -40f)]
    [InlineData(370f, 10f)]
    [InlineData(100f, 90f)]
    [InlineData(-60f, -50f)]
    [InlineData(-700f, -50f)]
    public void ClampAngleWrapsOnceThenClamps(float angle, float expected) =>
        Assert.Equal(expected, FreeView.ClampAngle(angle, -50f, 90f), 4);

    [Fact]
    public void StartReadsTheTiltAndPlacesTheTarget()
    {
        Assert.Equal(12f, _view.mX, 3);
        Assert.Equal(0f, _view.mY);
        Assert.Same(_target.Transform, _view.Target);
        // The target's height equals the camera's starting height of 30, and its depth is the
        // Target_z of 40 set in the constructor.
        Near(new Vector3(0, 30, 40), _target.Transform.LocalPosition);
        Assert.Same(_view, FreeView.Instance);
    }

    [Fact]
    public void ATiltedUpCameraStartsAtItsNegativeTilt()
    {
        var cam = new SceneObject("Low Camera");
        // -10 and 350 degrees are the same rotation, so this pins the signed reading; 350 would
        // lie outside the tilt limits of -50 to 90.
        cam.Transform.Rotation = Quat.Euler(-10, 180, 0);
        var view = cam.AddComponent<FreeView>();
        view.bMainView = false;
        view.targetobject = new SceneObject("T2");
        Player.Step();
        Assert.Equal(-10f, view.mX, 3);
    }

    [Fact]
    public void TheCameraOrbitsTheTargetAtItsDistance()
    {
        _view.mX = 20;
        _view.mY = 30;
        Player.Step();
        // The expected pitch is mX plus 12, so 20 + 12 = 32. The yaw stays at 180 because mY turns
        // the stage and not the camera.
        var rot = Quat.Euler(32, 180, 0);
        Assert.True(Quat.Angle(rot, _view.Transform.Rotation) < 0.01f);
        // The offset points backwards along the camera's own view axis, so after rotation the
        // camera stands 1250 from the target and looks at it.
        Near(Vector3.Transform(new Vector3(0, 0, -1250), rot) + _target.Transform.Position, _view.Transform.Position);
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), _stage.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void OneFingerTurnsAndTilts()
    {
        _view.mX = 0;
        // 100 px right: the "Mouse X" axis gives 10, times 100 x 0.03.
        Drag(new Vector2(600, 400), new Vector2(700, 400), 4);
        Assert.Equal(-30f, _view.mY, 3);
        Assert.Equal(0f, _view.mX, 3);
        // The same 100 px upwards tilt by only 3 degrees where a sideways drag turns by 30, and
        // dragging up lowers mX.
        Drag(new Vector2(600, 300), new Vector2(600, 400), 4);
        Assert.Equal(-3f, _view.mX, 3);
    }

    [Fact]
    public void TiltStaysWithinItsLimits()
    {
        // Tilt is slow: 600 px up lowers it by 18 degrees.
        for (int i = 0; i < 4; i++)
        {
            Drag(new Vector2(600, 170), new Vector2(600, 770), 6);
            Assert.InRange(_view.mX, -50f, 90f);
        }
        // Four drags ask for 4 x 18 = 72 degrees, which would take 12 to -60, so the limit of -50
        // has to hold.
        Assert.Equal(-50f, _view.mX, 3);
        // 780 px down raise the tilt by 23.4 degrees a drag, 187.2 in total, more than the 140
        // between the two limits.
        for (int i = 0; i < 8; i++) Drag(new Vector2(600, 790), new Vector2(600, 10), 8);
        Assert.Equal(90f, _view.mX, 3);
    }

    [Fact]
    public void UiProtectionKeepsDragsOnControlsFromTurning()
    {
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", null, new Vector2(400, 200));
        panel.RectTransform.AnchoredPosition = new Vector2(0, -250); // screen y 50..250, x 440..840
        Player.Step();

        Drag(new Vector2(500, 150), new Vector2(700, 150));
        Assert.Equal(0f, _view.mY);
        // Started on the panel and pulled off it: still protected.
        Drag(new Vector2(500, 150), new Vector2(500, 600));
        Assert.Equal(0f, _view.mY);
        Assert.Equal(12f, _view.mX, 3);

        FreeView.ProtectUI = false;
        // The drag that was blocked above now turns the stage: 200 px give 60 degrees, negative
        // for a move to the right.
        Drag(new Vector2(500, 150), new Vector2(700, 150));
        Assert.Equal(-60f, _view.mY, 3);
    }

    [Fact]
    public void TheProtectionHookIsReadAndWritten()
    {
        bool panelFlag = false;
        // With the delegates installed, the property works on panelFlag instead of its own value.
        // They are static, and the AppTest constructor clears them for the next test.
        FreeView.ProtectUIGetter = () => panelFlag;
        FreeView.ProtectUISetter = v => panelFlag = v;
        Assert.False(FreeView.ProtectUI);
        FreeView.ProtectUI = true;
        Assert.True(panelFlag);
    }

    [Fact]
    public void PinchZoomsByAQuarterOfTheZoomSpeedAndClamps()
    {
        // One notch moves the camera by 50, inwards for a positive scroll. Twenty notches ask for
        // 1000, more than the whole span from 800 to 1600, so both limits are reached.
        Scroll(1);
        Assert.Equal(1200f, _view.Distance);
        Scroll(-1);
        Assert.Equal(1250f, _view.Distance);
        for (int i = 0; i < 20; i++) Scroll(1);
        Assert.Equal(800f, _view.Distance);
        for (int i = 0; i < 20; i++) Scroll(-1);
        Assert.Equal(1600f, _view.Distance);
    }

    [Fact]
    public void TheFirstWheelStepGoesTheWayTheWheelTurns()
    {
        // The last pinch vector is stale (zero) before any pinch; zooming out must still zoom out.
        Scroll(-1);
        Assert.Equal(1300f, _view.Distance);
    }

    [Fact]
    public void APinchInTheBottomFifthIsIgnored()
    {
        // 800 / 5 = 160 px from the bottom.
        Scroll(1, y: 159);
        Assert.Equal(1250f, _view.Distance);
        // The boundary itself counts: 159 is ignored, while 160 zooms.
        Scroll(1, y: 160);
        Assert.Equal(1200f, _view.Distance);
    }

    [Fact]
    public void PresetsMayGoBelowTheMinimumUntilTheNextPinch()
    {
        _view.MatchTargetToBones(0);
        Assert.Equal(650f, _view.Distance);
        Assert.Equal(800f, _view.MinDistance);
        Near(new Vector3(0, 20, 80), _target.Transform.LocalPosition);
        // Plain frames must not pull the distance up to the minimum; only zooming applies the
        // limit.
        Player.Step(3);
        Assert.Equal(650f, _view.Distance);
        // One notch out gives 650 + 50 = 700, still under the minimum, so the result is 800.
        Scroll(-1);
        Assert.Equal(800f, _view.Distance);

        // Unlike preset 0, presets 5 and 3 are expected to bring their own, lower minimum distance
        // along with the distance.
        _view.MatchTargetToBones(5);
        Assert.Equal((260f, 180f), (_view.Distance, _view.MinDistance));
        Near(new Vector3(0, -40, 90), _target.Transform.LocalPosition);
        _view.MatchTargetToBones(3);
        Assert.Equal((320f, 200f), (_view.Distance, _view.MinDistance));
        Near(new Vector3(0, -4, 90), _target.Transform.LocalPosition);
        // Number 9 matches no preset, so the distance, minimum and target set by preset 3 must
        // stay.
        _view.MatchTargetToBones(9);
        Assert.Equal((320f, 200f), (_view.Distance, _view.MinDistance));
        Near(new Vector3(0, -4, 90), _target.Transform.LocalPosition);
    }

    [Fact]
    public void ChpositionDropsTheTargetToHeightZeroAtItsDepth()
    {
        // Gives the three axes different values to show their separate treatment: x is kept, y
        // goes to 0, and z becomes Target_z, 40 instead of 3.
        _target.Transform.LocalPosition = new Vector3(7, 55, 3);
        _view.Chposition();
        Near(new Vector3(7, 0, 40), _target.Transform.LocalPosition);
    }

    [Fact]
    public void WhileLockedNothingTurnsTiltsZoomsOrMoves()
    {
        // Lets the pose settle before it is recorded, since the comparison below is exact.
        Player.Step();
        var pose = (_view.Transform.Position, _view.Transform.Rotation);
        _view.Lock();
        Drag(new Vector2(600, 400), new Vector2(800, 500));
        Scroll(1);
        Sim.TapKey(Key.Left);
        Player.Step(2);
        _view.mX = 40; // a reset or preset while locked moves nothing until unlocked
        Player.Step();
        Assert.Equal(0f, _view.mY);
        Assert.Equal(1250f, _view.Distance);
        Assert.Equal(pose, (_view.Transform.Position, _view.Transform.Rotation));

        _view.Unlock();
        // Ending at exactly -30 shows that the drag and key press made while locked were dropped
        // and not saved up.
        Drag(new Vector2(600, 400), new Vector2(700, 400));
        Assert.Equal(-30f, _view.mY, 3);
    }

    [Fact]
    public void ArrowKeysTurnInStopsAndFFacesFront()
    {
        Sim.TapKey(Key.Left);
        Player.Step(2);
        Assert.Equal(45f, _view.mY);
        // Two separate taps go from 45 back through 0 to -45.
        Sim.TapKey(Key.Right);
        Player.Step(2);
        Sim.TapKey(Key.Right);
        Player.Step(2);
        Assert.Equal(-45f, _view.mY);
        _view.mX = 33;
        Sim.TapKey(Key.F);
        Player.Step(2);
        Assert.Equal((0f, 0f), (_view.mX, _view.mY));
        Assert.Equal(0f, StageTurn(_stage), 3);
    }

    [Fact]
    public void KeysTypedIntoAFieldDoNotTurn()
    {
        var canvas = UiFactory.CreateCanvas();
        var field = UiFactory.CreateInputField(canvas.Transform, "Field");
        Player.Step();
        // Clicking gives the field the keyboard focus, which is what keeps the typed keys from the
        // view.
        Click(field);
        Sim.TapKey(Key.Left);
        Sim.Type("f");
        Player.Step(2);
        Assert.Equal(0f, _view.mY);
    }

    [Fact]
    public void ResetStageReturnsToFront()
    {
        // Tilt and turn are both moved off zero first, to 30 and 45, so the reset has something to
        // undo.
        _view.mX = 30;
        _view.changeAngeleClick(true);
        _view.ResetStage();
        Assert.Equal((0f, 0f), (_view.mX, _view.mY));
        Assert.Equal(Quaternion.Identity, _stage.Transform.Rotation);
    }

    [Fact]
    public void ASecondaryControllerLeavesTheMainInstance()
    {
        var go = new SceneObject("Other");
        // Kept inactive while the component is added, so that bMainView is already false when the
        // view wakes and it does not claim FreeView.Instance.
        go.SetActive(false);
        go.AddComponent<FreeView>().bMainView = false;
        go.SetActive(true);
        Assert.Same(_view, FreeView.Instance);
        EngineObject.Destroy(_view.SceneObject);
        Player.Step();
        // Removing the main view clears the instance; the secondary view, still in the scene, must
        // not step into its place.
        Assert.Null(FreeView.Instance);
    }
}
