/*
 * Checks a slider with range -1 to 1 through drags, direct value writes and its events. The
 * constructor records drag start, value change and drag end in one list, so tests can check their
 * order too. At turns a normalized position into a screen point on the handle's path, which tests
 * use for input and for expected positions.
 */
using System.Numerics;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.UI;

public class SliderTests : UiTest
{
    private readonly Slider _slider;
    private readonly List<string> _events = [];

    // The slider spans x 100..300; the handle travels 111..289 (inset by half its 22 px width).
    private const float Start = 111, Travel = 178;

    public SliderTests()
    {
        _slider = UiFactory.CreateSlider(Root, "Slider_x", -1, 1, 0);
        Place(_slider, 100, 380, 200, 40);
        _slider.DragStarted.AddListener(s => _events.Add($"start {s.Value:0.###}"));
        _slider.OnValueChanged.AddListener(v => _events.Add($"value {v:0.###}"));
        _slider.DragEnded.AddListener(s => _events.Add($"end {s.Value:0.###}"));
        Player.Step();
    }

    /// <summary>
    /// With this range the value is 2 * normalized - 1, so At(0.25) stands for -0.5.
    /// </summary>
    private static Vector2 At(float normalized) => new(Start + Travel * normalized, 400);

    [Fact]
    public void PressOnTheTrackJumpsDragFollowsReleaseEnds()
    {
        Drag(At(0.25f), At(0.75f), steps: 2);
        // The start event still carries the old value 0, as it comes before the jump to -0.5. Two
        // drag steps then give 0 and 0.5.
        Assert.Equal(new[] { "start 0", "value -0.5", "value 0", "value 0.5", "end 0.5" }, _events);
        Assert.False(_slider.IsDragging);
        Assert.Equal(0.5f, _slider.Value, 3);
    }

    [Fact]
    public void HandleAndFillFollowTheValue()
    {
        _slider.Value = 0.5f;
        var handle = _slider.HandleRect!;
        Assert.Equal(At(0.75f).X, RectTransformUtility.ScreenCenter(handle).X, 2);
        // The fill runs from the start of the track to the handle centre.
        var fill = _slider.FillRect!.GetWorldRect();
        // The fill begins at the slider's edge, 100, and not at 111 where the handle's travel
        // starts.
        Assert.Equal(100f, fill.XMin, 2);
        Assert.Equal(At(0.75f).X, fill.XMax, 2);
    }

    [Fact]
    public void GrabbingTheHandleKeepsTheGrabOffset()
    {
        // The handle sits at 0 (centre of the travel); grab it 6 px right of its centre.
        var grab = At(0.5f) + new Vector2(6, 0);
        MoveTo(grab);
        Sim.Press();
        Player.Step();
        // Pressing the handle off centre must not move it; a jump to the pointer would give 2 * 6
        // / 178 = 0.067.
        Assert.Equal(0f, _slider.Value);
        // A quarter of the travel is a quarter of the range of 2, so the value rises by 0.5.
        Sim.MoveMouse(grab + new Vector2(Travel / 4, 0));
        Player.Step();
        Assert.Equal(0.5f, _slider.Value, 3);
    }

    [Fact]
    public void DraggingPastTheEndsClamps()
    {
        // 30 px from the centre is outside the handle's 11 px half-width, so the press lands on
        // the track.
        Drag(At(0.5f) + new Vector2(30, 0), new Vector2(900, 400), steps: 3);
        Assert.Equal(1f, _slider.Value);
        Drag(At(0.9f), new Vector2(-300, 400), steps: 3);
        Assert.Equal(-1f, _slider.Value);
        _slider.Value = 7;
        Assert.Equal(1f, _slider.Value);
    }

    [Fact]
    public void WholeNumbersRoundEveryValue()
    {
        _slider.MinValue = 0;
        _slider.MaxValue = 10;
        _slider.WholeNumbers = true;
        // Discards events that changing the range may have raised.
        _events.Clear();
        Drag(At(0.33f), At(0.46f), steps: 3);
        Assert.All(_events.Where(e => e.StartsWith("value")), e => Assert.DoesNotContain(".", e));
        // The drag ends at 0.46 of a 0 to 10 range, 4.6, which rounds to 5. Values set from code
        // are rounded too.
        Assert.Equal(5f, _slider.Value);
        _slider.Value = 2.4f;
        Assert.Equal(2f, _slider.Value);
    }

    [Fact]
    public void ADisabledSliderIgnoresThePointer()
    {
        _slider.Interactable = false;
        Drag(At(0.1f), At(0.9f));
        // Not even the drag start and end events may appear.
        Assert.Empty(_events);
        Assert.Equal(0f, _slider.Value);
    }

    [Fact]
    public void ValueSetWithoutNotifyRaisesNothing()
    {
        _slider.SetValueWithoutNotify(0.3f);
        Assert.Empty(_events);
        Assert.Equal(0.3f, _slider.Value);
        // Only the notification is skipped; the normalized value follows: (0.3 + 1) / 2 = 0.65.
        Assert.Equal(0.65f, _slider.NormalizedValue, 4);
    }
}
