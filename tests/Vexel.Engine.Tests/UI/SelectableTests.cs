/*
 * Checks how a button reacts to pointer and interactable state, and that UI built before a Player
 * exists still works. SelectableTests places one button in its constructor and uses the inherited
 * input helpers. LateStartTests does not derive from UiTest, so it resets the world, creates the
 * player and simulates input by itself.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.Input;
using Vexel.Engine.UI;

public class SelectableTests : UiTest
{
    private readonly Button _button;
    private readonly Image _bg;

    public SelectableTests()
    {
        _button = UiFactory.CreateButton(Root, "Reset", "重置");
        Place(_button, 100, 100, 120, 40);
        _bg = (Image)_button.TargetGraphic!;
        Player.Step();
    }

    [Fact]
    public void TintsFollowHoverPressAndDisable()
    {
        var colors = _button.Colors;
        Assert.Equal(colors.Normal, _bg.RendererColor);
        MoveTo(CenterOf(_button));
        // Colours are compared exactly, so the tint gets ten frames to settle after each change of
        // state.
        Player.Step(10);
        Assert.Equal(SelectionState.Highlighted, _button.CurrentSelectionState);
        Assert.Equal(colors.Highlighted, _bg.RendererColor);
        Sim.Press();
        Player.Step(10);
        Assert.Equal(colors.Pressed, _bg.RendererColor);
        Sim.Release();
        Player.Step(10);
        // The pointer is still over the button, so releasing leads back to the highlighted colour
        // and not to the normal one.
        Assert.Equal(colors.Highlighted, _bg.RendererColor);

        _button.Interactable = false;
        Player.Step(10);
        Assert.Equal(colors.Disabled, _bg.RendererColor);
    }

    [Fact]
    public void DisabledButtonsAndGroupsDoNotClick()
    {
        int clicks = 0;
        _button.OnClick.AddListener(() => clicks++);
        _button.Interactable = false;
        Click(CenterOf(_button));
        // The button's own flag is restored first, so the next click is blocked by the group
        // alone.
        _button.Interactable = true;
        var group = _button.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(CenterOf(_button));
        Assert.Equal(0, clicks);
        group.Interactable = true;
        // Shows that the listener does work, so the zero above came from the two blocks.
        Click(CenterOf(_button));
        Assert.Equal(1, clicks);
    }
}

public class LateStartTests : IDisposable
{
    [Fact]
    public void UiBuiltBeforeThePlayerStillDrawsAndReceivesInput()
    {
        // The world is shared, so objects from an earlier test must go before this one builds its
        // canvas.
        Player.ResetWorld();
        var canvas = UiFactory.CreateCanvas();
        var button = UiFactory.CreateButton(canvas.Transform, "Ok", "确定");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var player = new Player(new ManualClock());
        player.Step();
        Assert.True(canvas.DrawList.VertexCount > 0);

        var sim = new InputSimulator(player);
        // The button was never placed and sits at the centre of the 1280 x 800 canvas. Move, press
        // and release each get a frame of their own.
        sim.MoveMouse(new Vector2(640, 400));
        player.Step();
        sim.Press();
        player.Step();
        sim.Release();
        player.Step();
        Assert.Equal(1, clicks);
    }

    public void Dispose() => Player.ResetWorld();
}
