/*
 * Checks how toggles behave alone and in a group, by clicking them through simulated input and
 * comparing their state with the change events they raise. Grouped tests start from MakeGroup,
 * which builds three tabs, hooks a recorder to each and runs one step. Every listener writes to
 * the shared _events list, so tests that care only about later clicks clear it first.
 */
using System.Numerics;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.UI;

public class ToggleTests : UiTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _events = [];

    private (ToggleGroup Group, Toggle[] Toggles) MakeGroup(bool allowSwitchOff)
    {
        var groupRt = UiFactory.CreateObject("Sides", Root, new Vector2(300, 40));
        var group = groupRt.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var names = new[] { "both", "left", "right" };
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = UiFactory.CreateToggle(groupRt.Transform, names[i], names[i], group, ToggleStyle.Tab);
            Place(t, 100 + 100 * i, 380, 96, 40);
            // A copy made in each pass, so that each listener reports its own toggle; the loop's i
            // is one variable shared by every closure.
            string n = names[i];
            t.OnValueChanged.AddListener(on => _events.Add($"{n} {(on ? "on" : "off")}"));
            toggles[i] = t;
        }
        // The step comes after the listeners are added, so the group switching its first toggle on
        // is recorded as "both on".
        Player.Step();
        return (group, toggles);
    }

    [Fact]
    public void AGroupThatMayNotBeEmptyStartsWithTheFirstOn()
    {
        var (_, t) = MakeGroup(false);
        Assert.Equal(new[] { true, false, false }, t.Select(x => x.IsOn));
        Assert.Equal(new[] { "both on" }, _events);
    }

    [Fact]
    public void ClickingAnotherSwitchesTheOldOneOff()
    {
        var (group, t) = MakeGroup(false);
        _events.Clear();
        Click(CenterOf(t[2]));
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        // The order matters: the old toggle reports off before the new one reports on.
        Assert.Equal(new[] { "both off", "right on" }, _events);
        Assert.Same(t[2], group.GetFirstActiveToggle());
        // The checkmark graphic shows the state.
        Assert.Equal(1f, t[2].Graphic!.RendererAlpha);
        Assert.Equal(0f, t[0].Graphic!.RendererAlpha);
    }

    [Fact]
    public void ClickingTheOnlyOnToggleKeepsItOnAndReportsOnAgain()
    {
        var (_, t) = MakeGroup(false);
        _events.Clear();
        Click(CenterOf(t[0]));
        Assert.True(t[0].IsOn);
        Assert.Equal(new[] { "both on" }, _events);

        // Code switching it off then on (to re-run its handler) sees "on" both times.
        _events.Clear();
        // The group may not be empty, so the toggle is still on after this; the two assignments
        // together leave a single "both on" event.
        t[0].IsOn = false;
        t[0].IsOn = true;
        Assert.True(t[0].IsOn);
        Assert.Equal(new[] { "both on" }, _events);
    }

    [Fact]
    public void WithSwitchOffAllowedTheOnToggleCanGoOff()
    {
        var (group, t) = MakeGroup(true);
        Assert.All(t, x => Assert.False(x.IsOn));
        Click(CenterOf(t[1]));
        Click(CenterOf(t[1]));
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "left on", "left off" }, _events);

        Click(CenterOf(t[0]));
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void AToggleOutsideAGroupFlips()
    {
        var t = UiFactory.CreateToggle(Root, "Measure", "测量", style: ToggleStyle.Checkbox);
        Place(t, 500, 500, 160, 40);
        t.OnValueChanged.AddListener(on => _events.Add(on ? "on" : "off"));
        Player.Step();
        Click(CenterOf(t));
        Click(CenterOf(t));
        Assert.Equal(new[] { "on", "off" }, _events);
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.IsOn);
        // Still the two events from the clicks: the silent setter changed the state without adding
        // a third.
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void TabLabelTurnsLightOnTheAccent()
    {
        var (_, t) = MakeGroup(false);
        var label = t[0].SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Vexel.Engine.UI.Text>()!;
        Assert.Equal(UiTheme.TextOnAccent, label.Color);
        Click(CenterOf(t[1]));
        Assert.Equal(UiTheme.TextPrimary, label.Color);
    }
}
