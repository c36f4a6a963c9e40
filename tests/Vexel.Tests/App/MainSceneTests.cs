/*
 * Builds the complete main scene without a sample and checks that its parts are wired together.
 * The constructor steps frames until the rig is ready, and each test then walks the pages through
 * button events or inspects layers and camera masks. Page and Click find objects by name and path,
 * so renaming a page, its Card or a button breaks them.
 */
using Vexel.App;
using Vexel.App.Dialogs;
using Vexel.App.Orbit;
using Vexel.App.Pages;
using Vexel.Engine.Assets;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Measure;
using Vexel.Rig;
using Vexel.Scene;

namespace Vexel.Tests.App;

/// <summary>The scene as `vexel run` builds it: app settings, the pages and their way back to the editor, the views' layers.</summary>
public class MainSceneTests : AppTest
{
    public MainSceneTests()
    {
        MainScene.Build(new MainSceneOptions { Sample = null });
        // Loading spans several frames, so this steps until the bone manager exists. The limit of
        // 600 keeps a failed load from looping forever.
        for (int i = 0; i < 600 && DeformLeaderBoneManager.Instance == null; i++) Player.Step();
        Player.Step(3);
    }

    /// <summary>
    /// Looks up a page below the view root and throws with the page's name, so a missing page is
    /// easy to spot.
    /// </summary>
    private static SceneObject Page(string name) =>
        ViewUI.Instance!.SceneObject.Transform.Find(name)?.SceneObject ?? throw new InvalidOperationException(name);

    /// <summary>
    /// Invokes the button's event directly, without a pointer, so it works even if something covers
    /// the button.
    /// </summary>
    private static void Click(SceneObject page, string button) =>
        page.Transform.Find("Card/" + button)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void StartsInTheEditorWithTheAppSettingsAndHiddenPages()
    {
        Assert.NotNull(SceneObject.FindObjectOfType<AppMain>());
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.KeepScreenAwake);
        Assert.NotNull(ViewUI.Instance);
        // The view must exist from the start but stay hidden, since the editor is the first
        // screen.
        Assert.False(ViewUI.IsShown);
        var active = SceneObject.FindObjectOfType<ActiveScene>()!;
        Assert.True(active.Edit_UI!.ActiveInHierarchy);
        Assert.Same(ViewUI.Instance!.SceneObject, active.View_UI);
        Assert.Same(Page("TakePhotoPage"), active.TakephotoPage);
    }

    [Fact]
    public void PhotoPageLeadsToTheLoginQuestionAndBackToTheEditor()
    {
        var active = SceneObject.FindObjectOfType<ActiveScene>()!;
        active.SelectPhotoUI();
        Player.Step();
        Assert.True(ViewUI.IsShown);
        var photo = Page("TakePhotoPage");
        Assert.True(photo.ActiveInHierarchy);

        // 返回 on the photo page asks whether to log a customer in; yes opens the login page over it.
        Click(photo, "BackButton");
        Player.Step();
        var box = SceneObject.FindObjectOfType<MessageBoxUI>();
        Assert.NotNull(box);
        Assert.Equal(ActiveScene.BackQuestion, box!.m_infoTxt!.Content);
        box.m_sureBtn!.OnClick.Invoke();
        Player.Step();
        var login = Page("LoginPage");
        Assert.True(login.ActiveInHierarchy);
        // ActiveSelf shows that the photo page itself was switched off, not merely hidden by an
        // inactive parent.
        Assert.False(photo.ActiveSelf);

        // The login page's 返回 goes back to the photo page, whose 开始编辑 reopens the editor.
        Click(login, "BackButton");
        Assert.False(login.ActiveSelf);
        Assert.True(photo.ActiveSelf);
        Click(photo, "BackMainpageButton");
        Player.Step();
        Assert.False(ViewUI.IsShown);
        Assert.True(active.Edit_UI!.ActiveInHierarchy);
        Assert.False(photo.ActiveSelf);
    }

    [Fact]
    public void MeasurementObjectsShowInTheMainViewOnlyNotInTheComparison()
    {
        int layer = LayerMask.NameToLayer(MeasurePrefabs.LayerName);
        // A negative layer must stop the test here: C# uses only the low five bits of a shift
        // count, so 1 << -1 would test bit 31.
        Assert.True(layer >= 0);
        foreach (var path in new[] { MeasureLineMgr.SideLineResource, MeasureLineMgr.MiddleLineResource, MeasurePlaneMgr.PlaneResource, MeasurePlaneMgr.LineResource })
        {
            var template = Resources.Load<SceneObject>(path)!;
            // Cameras cull each object by its own layer, so children are checked along with the
            // root.
            Assert.All(template.Transform.DepthFirst(), t => Assert.Equal(layer, t.SceneObject.Layer));
        }
        // A culling mask holds one bit per layer; layer 8, for example, would give 256.
        int bit = 1 << layer;
        Assert.NotEqual(0, Camera.Main!.CullingMask & bit);
        // Inactive objects are included so that the comparison window is found while it is closed.
        var compare = SceneObject.FindObjectOfType<CompareWindows>(includeInactive: true)!;
        Assert.Equal(0, compare.mBeforeCamera!.CullingMask & bit);
        Assert.Equal(0, compare.mAfterCamera!.CullingMask & bit);
    }
}
