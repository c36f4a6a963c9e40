/*
 * Checks how raw mouse, wheel, key, text and file-drop events become the per-frame state that game
 * code reads from the static Input class. Most tests queue events on an InputSimulator, call
 * Player.Step to run one frame, and then read Input or the lines recorded by a Probe during
 * Update. The order matters: events queued before a step belong to that frame, and edges such as a
 * key press are gone after the next one. Touches here are derived from the mouse button and the
 * wheel.
 */
using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Input;

using Vexel.Engine.Input;
using Input = Vexel.Engine.Input.Input;

public class InputTests : EngineTest
{
    private readonly InputSimulator _sim;

    public InputTests() => _sim = new InputSimulator(Player);

    /// <summary>Records what Update sees, since that is where game code reads input.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// Adds one line per frame: the phase when there is exactly one touch, otherwise the touch
        /// count, followed by the left button's state.
        /// </summary>
        protected internal override void Update()
        {
            var t = Input.TouchCount == 1 ? Input.GetTouch(0).Phase.ToString() : Input.TouchCount.ToString();
            Seen.Add($"{t} down={Input.GetMouseButtonDown(0)} up={Input.GetMouseButtonUp(0)} held={Input.GetMouseButton(0)}");
        }
    }

    [Fact]
    public void LeftButtonIsTheSingleTouchThroughItsPhases()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        _sim.MoveMouse(100, 100);
        Player.Step();
        _sim.Press();
        Player.Step();
        _sim.MoveMouse(110, 95);
        Player.Step();
        // Nothing was queued since the last step, so the held touch turns Stationary.
        Player.Step();
        _sim.Release();
        Player.Step();
        // Ended lasts a single frame; this extra step shows the touch count back at zero.
        Player.Step();

        Assert.Equal(new[]
        {
            "0 down=False up=False held=False",
            "Began down=True up=False held=True",
            "Moved down=False up=False held=True",
            "Stationary down=False up=False held=True",
            "Ended down=False up=True held=False",
            "0 down=False up=False held=False",
        }, probe.Seen);
    }

    [Fact]
    public void TouchReportsMovementSincePreviousFrame()
    {
        _sim.MoveMouse(10, 10);
        _sim.Press();
        // This frame fixes (10, 10) as the previous position, so the next delta is (25 - 10, 4 -
        // 10) = (15, -6).
        Player.Step();
        _sim.MoveMouse(25, 4);
        Player.Step();
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        Assert.Equal(new Vector2(15, -6), t.DeltaPosition);
        Assert.Equal(new Vector2(15, -6), Input.MouseDelta);
        Assert.Equal(new Vector2(25, 4), t.Position);
    }

    /// <summary>
    /// Returns the spread of the two synthetic fingers after checking that both are moving. Call it
    /// straight after the gesture's own step, because the fingers are gone one idle frame later.
    /// </summary>
    private float PinchDistance()
    {
        Assert.Equal(2, Input.TouchCount);
        Assert.All(new[] { Input.GetTouch(0), Input.GetTouch(1) }, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        return Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
    }

    [Fact]
    public void WheelIsATwoFingerZoomWhoseSpreadPersistsBetweenGestures()
    {
        _sim.MoveMouse(640, 400);
        Player.Step();
        Assert.Equal(0, Input.TouchCount);

        _sim.Scroll(1);
        Player.Step();
        float a = PinchDistance();
        // The fingers lie evenly around the mouse, so the zoom centres on the pointer.
        Assert.Equal(new Vector2(640, 400), (Input.GetTouch(0).Position + Input.GetTouch(1).Position) / 2);

        Player.Step();
        Assert.Equal(0, Input.TouchCount);

        // A new gesture continues from the last spread, so "wider than last time" still means zoom in.
        _sim.Scroll(1);
        Player.Step();
        float b = PinchDistance();
        Assert.True(b > a);

        _sim.Scroll(-2);
        Player.Step();
        float c = PinchDistance();
        Assert.True(c < b);

        _sim.Pinch(0.5f);
        Player.Step();
        Assert.True(PinchDistance() > c);
        Assert.Equal(0.5f, Input.PinchDelta);
    }

    [Fact]
    public void ZoomStopsAtTheSpreadLimitInsteadOfReversing()
    {
        // This large scroll still changes the spread on its way to the lower limit, so two touches
        // appear. The next -1 cannot narrow it further and yields no touches, while +1 widens it
        // and brings them back.
        _sim.Scroll(-100);
        Player.Step();
        Assert.Equal(2, Input.TouchCount);
        _sim.Scroll(-1);
        Player.Step();
        Assert.Equal(0, Input.TouchCount);
        _sim.Scroll(1);
        Player.Step();
        Assert.Equal(2, Input.TouchCount);
    }

    [Fact]
    public void MultiTouchOffSuppressesTheSyntheticPinch()
    {
        Input.MultiTouchEnabled = false;
        _sim.Scroll(1);
        Player.Step();
        Assert.Equal(0, Input.TouchCount);
        // The wheel value itself is still reported; only the touches are held back.
        Assert.Equal(1f, Input.MouseScrollDelta.Y);
    }

    [Fact]
    public void KeysTextAndDropsLastOneFrame()
    {
        _sim.SetKey(Key.LeftControl, true);
        // A tap is a press and a release, reported on successive frames: Z is down after the first
        // step and up after the second.
        _sim.TapKey(Key.Z);
        _sim.Type("中文1");
        _sim.DropFiles("/tmp/a.jpg", "/tmp/b.json");
        Player.Step();
        Assert.True(Input.GetKeyDown(Key.Z));
        Assert.True(Input.GetKey(Key.Z));
        Assert.True(Input.GetShortcutDown(Key.Z));
        Assert.Equal("中文1", Input.InputString);
        Assert.Equal(new[] { "/tmp/a.jpg", "/tmp/b.json" }, Input.DroppedFiles);

        Player.Step();
        Assert.False(Input.GetKeyDown(Key.Z));
        Assert.False(Input.GetKey(Key.Z));
        Assert.True(Input.GetKeyUp(Key.Z));
        // Control was never released, so it stays held, but its down edge belonged to the first
        // frame only.
        Assert.True(Input.GetKey(Key.LeftControl));
        Assert.False(Input.GetKeyDown(Key.LeftControl));
        Assert.Equal("", Input.InputString);
        Assert.Empty(Input.DroppedFiles);

        Player.Step();
        Assert.False(Input.GetKeyUp(Key.Z));
    }

    /// <summary>
    /// Reports a press and a release in the same poll, then clears Click so later polls add
    /// nothing. It leaves the held state alone.
    /// </summary>
    private sealed class EventSource : IInputSource
    {
        public bool Click;

        public void Poll(InputFrame frame)
        {
            if (!Click) return;
            Click = false;
            frame.MousePressed[0] = true;
            frame.MouseReleased[0] = true;
        }
    }

    [Fact]
    public void AClickBetweenTwoPollsStillShowsBothEdgesAndATouch()
    {
        var source = new EventSource { Click = true };
        Input.Attach(Player, source);
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Player.Step();
        Player.Step();
        Player.Step();
        // Both button edges arrive in the first frame, yet a touch has one phase per frame, so
        // Ended follows a frame later, when the up edge has already gone.
        Assert.Equal(new[]
        {
            "Began down=True up=True held=False",
            "Ended down=False up=False held=False",
            "0 down=False up=False held=False",
        }, probe.Seen);
    }
}
