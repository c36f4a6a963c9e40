/*
 * Tests the short-lived feedback widgets, mostly by advancing the manual clock and looking at what
 * is shown. The toast and the loading indicator are reached through static members,
 * Toast_box.Toast_Message and SpriteAnimate.LoadingAni, which must become null once the widget is
 * gone so that a later Create can succeed. The mask and the bubble are built directly in the
 * scene. Most durations are checked from both sides, with one assertion shortly before the limit
 * and one shortly after.
 */
using Vexel.App.Dialogs;
using Vexel.App.Orbit;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Scene.Prefabs;

namespace Vexel.Tests.App;

/// <summary>Toast, loading indicator, busy mask and bubble text.</summary>
public class FeedbackTests : AppTest
{
    /// <summary>
    /// Goes through the static toast, so it may only be read while a toast is showing.
    /// </summary>
    private static string ToastText => Toast_box.Toast_Message!.GetComponentInChildren<Text>()!.Content;

    [Fact]
    public void AToastLivesThreeAndAHalfSecondsAndDropsRequestsMeanwhile()
    {
        Toast_box.Create("开始编辑");
        Player.Step();
        var first = Toast_box.Toast_Message!;
        Wait(0.5f);
        // Slid in from below the screen.
        Assert.Equal(ToastPrefab.ShownY, first.image!.RectTransform.AnchoredPosition.Y, 3);

        Wait(0.5f);
        // The first toast is about one second old, so this request is dropped rather than queued:
        // the object and its text both stay as they were.
        Toast_box.Create("第二条");
        Assert.Same(first, Toast_box.Toast_Message);
        Assert.Equal("开始编辑", ToastText);

        // The waits now add up to 0.5 + 0.5 + 2.4 = 3.4 s, just short of the 3.5 s lifetime; the
        // next 0.2 s crosses it.
        Wait(2.4f);
        Assert.True(first.IsAlive);
        // Slid back out by now.
        Assert.True(first.image.RectTransform.AnchoredPosition.Y <= -150f);
        Wait(0.2f);
        Assert.False(first.IsAlive);
        Assert.Null(Toast_box.Toast_Message);

        Toast_box.Create("第三条");
        Assert.NotNull(Toast_box.Toast_Message);
        Assert.Equal("第三条", ToastText);
    }

    [Fact]
    public void ProgressGrowsByAQuarterBelowFiftyAndByPointFifteenFromThereOn()
    {
        SpriteAnimate.Create();
        var loading = SpriteAnimate.LoadingAni!;
        Assert.Equal(0f, loading.value);
        SpriteAnimate.Process(1);
        Assert.Equal(0.25f, loading.value, 5);
        // The rate follows the value before the step: 49.9 is below 50, so it still gains 0.25 and
        // lands on 50.15. From there a step adds 0.15, and Process(15) adds 15 x 0.15 = 2.25.
        loading.value = 49.9f;
        SpriteAnimate.Process(1);
        Assert.Equal(50.15f, loading.value, 4);
        SpriteAnimate.Process(1);
        Assert.Equal(50.30f, loading.value, 4);
        SpriteAnimate.Process(15);
        Assert.Equal(52.55f, loading.value, 4);
    }

    [Fact]
    public void TheBarShowsTheProgressClampedAndThePercentage()
    {
        SpriteAnimate.Create();
        // The second call must leave the existing indicator in place instead of stacking another
        // one on it.
        SpriteAnimate.Create();
        Assert.Single(EngineObject.FindObjectsOfType<SpriteAnimate>());
        var loading = SpriteAnimate.LoadingAni!;
        loading.value = 12.5f;
        Player.Step();
        Assert.Equal(12.5f, loading.slider!.Value);
        Assert.Equal("12.5%", loading.m_textProgress!.Content);
        // Many small steps sum with float noise; the text shows the progress, not the noise.
        loading.value = 0f;
        // 120 steps of 0.6 x 0.25 = 0.15 make 18; one more gives 18.15.
        for (int i = 0; i < 120; i++) SpriteAnimate.Process(0.6f);
        Player.Step();
        Assert.Equal("18%", loading.m_textProgress.Content);
        SpriteAnimate.Process(0.6f);
        Player.Step();
        Assert.Equal("18.15%", loading.m_textProgress.Content);
        // No upper clamp on the value; the bar stops at its end.
        for (int i = 0; i < 700; i++) SpriteAnimate.Process(1);
        // From 18.15, 128 steps of 0.25 reach 50.15, and the remaining 572 steps of 0.15 end near
        // 136.
        Assert.True(loading.value > 100f);
        Player.Step();
        Assert.Equal("100%", loading.m_textProgress.Content);
    }

    [Fact]
    public void TheImageMirrorsTheTurningSprite()
    {
        SpriteAnimate.Create();
        var loading = SpriteAnimate.LoadingAni!;
        // A set keeps one entry per distinct sprite, so its size tells an animation that advances
        // from one that stands still.
        var seen = new HashSet<Sprite>();
        for (int i = 0; i < 30; i++)
        {
            Player.Step();
            Assert.Same(loading.sr!.Sprite, loading.image!.Sprite);
            seen.Add(loading.image.Sprite!);
        }
        Assert.True(seen.Count > 5, $"only {seen.Count} frames shown");
    }

    [Fact]
    public void TheIndicatorLocksTheMainCameraUntilItIsRemoved()
    {
        var view = new SceneObject("Main Camera").AddComponent<FreeView>();
        SpriteAnimate.Create();
        Assert.True(view.bLock);
        SpriteAnimate.Destroy();
        Assert.False(view.bLock);
        Assert.Null(SpriteAnimate.LoadingAni);
        // At once, not at the end of the frame.
        Assert.Empty(EngineObject.FindObjectsOfType<SpriteAnimate>());
        // With no indicator left, both calls must do nothing, and the second Destroy must not
        // upset the camera's lock.
        SpriteAnimate.Process(1);
        SpriteAnimate.Destroy();
        Assert.False(view.bLock);
    }

    [Fact]
    public void AnIndicatorThatCannotBeShownLeavesTheCameraFree()
    {
        var view = new SceneObject("Main Camera").AddComponent<FreeView>();
        // The template carries no SpriteAnimate component, so Create cannot produce an indicator;
        // a camera locked at that point would have nothing to unlock it.
        Vexel.Engine.Assets.Resources.RegisterPrefab(SpriteAnimate.PrefabPath, () => SceneObject.CreateTemplate("Broken"));
        SpriteAnimate.Create();
        Assert.Null(SpriteAnimate.LoadingAni);
        Assert.False(view.bLock);
    }

    [Fact]
    public void AMessageBoxOpenedBeforeTheIndicatorCanStillBeAnswered()
    {
        int answers = 0;
        MessageBoxUI.Create("下载中断", null, () => answers++);
        Player.Step();
        // The indicator is created after the message box, and the click below must still reach the
        // cancel button.
        SpriteAnimate.Create();
        Player.Step();
        Click(MessageBoxUI.current!.m_cancelBtn!);
        Assert.Equal(1, answers);
    }

    [Fact]
    public void TheMaskHidesItselfAfterSixtySeconds()
    {
        var mask = new SceneObject("Mask").AddComponent<MaskUI>();
        // 177 steps of a third of a second are 59 s; the 6 steps that follow bring it to 61 s,
        // past the limit.
        Player.Step(177, 1f / 3f);
        Assert.True(mask.SceneObject.ActiveSelf);
        Player.Step(6, 1f / 3f);
        Assert.False(mask.SceneObject.ActiveSelf);
        Assert.Equal(0f, mask.mTime);

        // Shown again, it counts from zero.
        Player.Step(90, 1f / 3f);
        // The mask has been hidden for 30 s and is now shown for another 59 s. If hidden time
        // counted, it would have closed before the final check.
        mask.SceneObject.SetActive(true);
        Player.Step(177, 1f / 3f);
        Assert.True(mask.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABubbleRestartsWithItsTextAndFadesOut()
    {
        var canvas = UiFactory.CreateCanvas();
        var bubble = PaopaoPrefab.Build(canvas.Transform);
        Player.Step();
        bubble.ShowPaopao("+2mm");
        var image = bubble.Transform.Find("Image")!;
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal("+2mm", bubble.Transform.Find("Image/Text")!.SceneObject.GetComponent<Text>()!.Content);
        // Half a second in, the bubble is still almost opaque; after 1.5 s in total it has faded
        // completely.
        Wait(0.5f);
        Assert.True(image.SceneObject.GetComponent<CanvasGroup>()!.Alpha > 0.9f);
        Wait(1f);
        Assert.Equal(0f, image.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

        // Starts from the faded state, so the call has to replace the text, play the clip again
        // and bring the image back near its starting height.
        bubble.ShowPaopao("-1mm");
        Player.Step();
        Assert.Equal("-1mm", bubble.Transform.Find("Image/Text")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.True(image.SceneObject.GetComponent<UiAnimation>()!.IsPlayingClip(PaopaoEffect.ClipName));
        Assert.InRange(image.LocalPosition.Y, 0f, 5f);
    }
}
