/*
 * Tests the window that shows a before and an after stage side by side, with a camera, a texture
 * and an orbit view for each. The constructor first creates a main FreeView, so the tests can tell
 * whether the window's own views take over FreeView.Instance, then builds the window and steps
 * once to let it start. The tests then show it, close it by its button or destroy it, and look at
 * the cameras, targets and textures left behind. ShowCameras and closing also flip the static
 * FreeView.ProtectUI, which AppTest sets back to true for a new test.
 */
using System.Numerics;
using Vexel.App.Orbit;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Scene.Prefabs;

namespace Vexel.Tests.App;

public class CompareWindowsTests : AppTest
{
    private readonly FreeView _main;
    private readonly CompareWindows _window;
    private readonly SceneObject _beforeStage, _afterStage, _beforeTarget, _afterTarget;

    public CompareWindowsTests()
    {
        var mainCam = new SceneObject("Main Camera");
        _main = mainCam.AddComponent<FreeView>();
        _main.targetobject = new SceneObject("MainTarget");
        _beforeStage = new SceneObject("BeforeStage");
        _afterStage = new SceneObject("Stage");
        _beforeTarget = new SceneObject("BeforeTarget");
        _afterTarget = new SceneObject("AfterTarget");
        var canvas = UiFactory.CreateCanvas("Compare");
        _window = CompareWindowPrefab.Build(canvas.Transform, _beforeStage, _beforeTarget, _afterStage, _afterTarget);
        // The textures and camera bindings that the tests read are made as the window starts, so a
        // frame has to run first.
        Player.Step();
    }

    [Fact]
    public void StartingBindsEachCameraToAnImageSizedTexture()
    {
        Assert.True(LogCapture.Contains("CompareWindows", LogLevel.Info));
        var rt = _window.mBeforeRt!;
        var size = _window.mBeforeImageVertical!.RectTransform.GetWorldRect().Size;
        // The cast drops any fraction of a pixel, so the texture is expected to be the image's
        // size rounded down.
        Assert.Equal(((int)size.X, (int)size.Y), (rt.Width, rt.Height));
        Assert.Equal((616, 720), (rt.Width, rt.Height));
        Assert.Equal(32, rt.Depth);
        Assert.Equal(RenderTextureFormat.ARGB32, rt.Format);
        Assert.True(rt.IsCreated);
        Assert.Same(rt, _window.mBeforeCamera!.TargetTexture);
        Assert.Same(rt, _window.mBeforeImageVertical.Texture);
        Assert.Same(_window.mAfterRt, _window.mAfterCamera!.TargetTexture);
        Assert.Same(_window.mAfterRt, _window.mAfterImageVertical!.Texture);
        Assert.NotSame(_window.mBeforeRt, _window.mAfterRt);
        Assert.NotNull(_window.m_btnClose);
    }

    [Fact]
    public void ShowingResetsAndFramesBothViewsWithoutTakingTheMainInstance()
    {
        // The turned stage and the switch set to off give ShowCameras something to undo; from
        // their defaults the checks below could pass without any reset.
        _beforeStage.Transform.Rotation = Vexel.Engine.Mathematics.Quat.Euler(0, 70, 0);
        _window.mTotalSwitch!.IsOn = false;
        _window.ShowCameras();
        Assert.True(_window.mBeforeCamera!.SceneObject.ActiveSelf);
        Assert.True(_window.mAfterCamera!.SceneObject.ActiveSelf);
        Assert.True(_window.mTotalSwitch.IsOn);
        Assert.False(FreeView.ProtectUI);
        Assert.Same(_main, FreeView.Instance);
        foreach (var (view, target) in new[] { (_window.beforeView!, _beforeTarget), (_window.afterView!, _afterTarget) })
        {
            // The same framing that preset 0 gives in FreeViewTests: distance 650 with the target
            // at (0, 20, 80).
            Assert.Equal((0f, 0f, 650f), (view.mX, view.mY, view.Distance));
            Assert.Equal(new Vector3(0, 20, 80), target.Transform.LocalPosition);
        }
        Assert.Equal(Quaternion.Identity, _beforeStage.Transform.Rotation);
        // Their first frame keeps the framing.
        Player.Step(2);
        Assert.Equal(new Vector3(0, 20, 80), _beforeTarget.Transform.LocalPosition);

        // Moves the view away from its opening distance, to 260, so that the return to 650 through
        // OnTotalClick is a visible change.
        _window.MatchToBones(4);
        Assert.Equal(260f, _window.afterView!.Distance);
        _window.OnTotalClick(false);
        Assert.Equal(650f, _window.afterView.Distance);
        Assert.Equal(new Vector3(0, 20, 80), _afterTarget.Transform.LocalPosition);
    }

    [Fact]
    public void TheBackButtonEndsTheComparison()
    {
        int closed = 0;
        _window.Closed.AddListener(() => closed++);
        _window.ShowCameras();
        Player.Step();
        Click(_window.m_btnClose!);
        Assert.False(_window.mBeforeCamera!.SceneObject.ActiveSelf);
        Assert.False(_window.mAfterCamera!.SceneObject.ActiveSelf);
        // Closing lowers the targets from the height of 20 that ShowCameras gave them to -30, and
        // keeps the depth of 80.
        Assert.Equal(new Vector3(0, -30, 80), _beforeTarget.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -30, 80), _afterTarget.Transform.LocalPosition);
        Assert.True(FreeView.ProtectUI);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void DestroyingTheWindowReleasesItsTextures()
    {
        // Keeps its own reference, so that the texture can still be asked whether it is alive once
        // the window is gone.
        var rt = _window.mBeforeRt!;
        EngineObject.Destroy(_window.SceneObject);
        // Destroy takes effect as the frame runs, so the release can only be checked after a step.
        Player.Step();
        Assert.False(rt.IsAlive);
        Assert.Null(_window.mBeforeCamera!.TargetTexture);
    }
}
