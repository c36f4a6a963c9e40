/*
 * Tests the panel that adjusts the face guide, Model.mMakuateObj. Three sliders move the guide and
 * the fourth scales it, measured from the fitted placement kept in Model rather than from where
 * the guide is now. The constructor builds the guide, the panel and its two clips. The panel hides
 * itself when first activated, so each test activates it again before using it.
 */
using System.Numerics;
using Vexel.Appearance;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Tests.Appearance;

public class MakuateEditUITests : AppearanceTest
{
    private static readonly Vector3 Fitted = new(1, 2, 3);
    private readonly SceneObject _guide;
    private readonly MakuateEditUI _editor;
    private readonly UiAnimation _animation;

    public MakuateEditUITests()
    {
        _guide = new SceneObject("MarquartMask(Clone)");
        Model.mMakuateObj = _guide;
        Model.mMakuateObjPos = Fitted;
        Model.mMakuateObjScale = 1.5f;
        _guide.Transform.LocalPosition = Fitted;
        _guide.Transform.LocalScale = new Vector3(1.5f);

        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateObject("MakuateEdit", canvas.Transform).SceneObject;
        // Inactive while the sliders, buttons and clips are wired, because activation runs the
        // set-up that uses them.
        panel.SetActive(false);
        _animation = panel.AddComponent<UiAnimation>();
        _animation.AddClip(new UiAnimationClip("In").Add(UiAnimProperty.Alpha, UiCurve.Linear(0, 0, 0.2f, 1)));
        _animation.AddClip(new UiAnimationClip("Out").Add(UiAnimProperty.Alpha, UiCurve.Linear(0, 1, 0.2f, 0)));
        _editor = panel.AddComponent<MakuateEditUI>();
        Slider Make(string n) => UiFactory.CreateSlider(panel.Transform, n, -1f, 1f, 0f);
        (_editor.sliderX, _editor.sliderY, _editor.sliderZ, _editor.sliderW) = (Make("X"), Make("Y"), Make("Z"), Make("W"));
        _editor.m_btnClose = UiFactory.CreateButton(panel.Transform, "Close", "关闭");
        _editor.m_btnReset = UiFactory.CreateButton(panel.Transform, "Reset", "重置");
        _editor.mAnimator = _animation;
        panel.SetActive(true);
    }

    [Fact]
    public void ThePanelHidesWhenCreatedAndPlaysInWhenShown()
    {
        Assert.Same(_editor, MakuateEditUI.Instance);
        Assert.False(_editor.SceneObject.ActiveSelf);
        Assert.False(_animation.IsPlaying);
        _editor.SceneObject.SetActive(true);
        Player.Step();
        Assert.True(_animation.IsPlayingClip("In"));

        _editor.m_btnClose!.OnClick.Invoke();
        Assert.True(_animation.IsPlayingClip("Out"));
        Player.Step(30, 0.02f);
        // 30 steps of 0.02 s make 0.6 s, well past the 0.2 s "Out" clip, and the panel is still
        // active. It is hidden by 1.2 s, so hiding follows a delay of its own and not the clip's
        // end.
        Assert.True(_editor.SceneObject.ActiveSelf);
        Player.Step(30, 0.02f);
        Assert.False(_editor.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SlidersOffsetAndScaleTheGuideFromItsFittedPlacementAndResetPutsItBack()
    {
        _editor.SceneObject.SetActive(true);
        Player.Step();
        var t = _guide.Transform;
        _editor.sliderX!.Value = 0.5f;
        // The fitted x of 1 plus 0.5 times 10 gives 6.
        Assert.Equal(new Vector3(6, 2, 3), t.LocalPosition);
        // Y and Z are pushed away to show that a slider writes only its own axis. Y then becomes 2
        // - 10 = -8, counted from the fitted 2 and not from 9, while Z keeps its 9.
        t.LocalPosition = new Vector3(6, 9, 9);
        _editor.sliderY!.Value = -1f;
        Assert.Equal(new Vector3(6, -8, 9), t.LocalPosition);
        _editor.sliderZ!.Value = 0.2f;
        Assert.Equal(5f, t.LocalPosition.Z, 5);
        _editor.sliderW!.Value = 1f;
        // The scale slider adds a tenth of its value to the fitted scale, on all three axes: 1.5 +
        // 0.1 = 1.6.
        Assert.Equal(new Vector3(1.6f), t.LocalScale);

        _editor.m_btnReset!.OnClick.Invoke();
        Assert.Equal(Fitted, t.LocalPosition);
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
        Assert.All(new[] { _editor.sliderX, _editor.sliderY, _editor.sliderZ, _editor.sliderW }, s => Assert.Equal(0f, s!.Value));
    }
}
