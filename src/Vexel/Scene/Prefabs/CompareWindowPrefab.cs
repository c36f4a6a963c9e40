using System.Numerics;
using Vexel.App.Orbit;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.Scene.Prefabs;

/// <summary>
/// Builds the comparison window on a canvas: a top bar ("TopBg") with the back button ("TopBg/BackButton") and the
/// whole-face switch ("TopBg/TotalSwitch"), the before and after images side by side, and the two cameras (inactive
/// until the comparison starts), each with an orbit controller that leaves the main view's instance alone.
/// </summary>
public static class CompareWindowPrefab
{
    public const string BackLabel = "返回";
    public const string TotalLabel = "整体";

    /// <summary>
    /// The window under <paramref name="parent"/>; each camera turns its own stage and looks at its own target and
    /// draws the layers of its culling mask.
    /// </summary>
    public static CompareWindows Build(Transform parent, SceneObject beforeStage, SceneObject beforeTarget, SceneObject afterStage,
        SceneObject afterTarget, int beforeCullingMask = -1, int afterCullingMask = -1)
    {
        var window = UiFactory.CreatePanel(parent, "CompareWindow", null, UiTheme.Panel, border: false);
        window.RectTransform.Stretch();
        window.CornerRadius = 0;
        var compare = window.SceneObject.AddComponent<CompareWindows>();

        var top = UiFactory.CreateImage(window.Transform, "TopBg", UiTheme.Surface, new Vector2(0, 56));
        top.RectTransform.AnchorMin = new Vector2(0, 1);
        top.RectTransform.AnchorMax = new Vector2(1, 1);
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        top.RectTransform.AnchoredPosition = Vector2.Zero;
        var back = UiFactory.CreateButton(top.Transform, "BackButton", BackLabel, false, new Vector2(96, 40));
        back.RectTransform.AnchorMin = back.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        back.RectTransform.AnchoredPosition = new Vector2(16 + 48, 0);
        var total = UiFactory.CreateToggle(top.Transform, "TotalSwitch", TotalLabel, null, ToggleStyle.Tab, true, new Vector2(96, 40));
        total.RectTransform.AnchorMin = total.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        total.RectTransform.AnchoredPosition = new Vector2(-16 - 48, 0);

        compare.mBeforeImageVertical = Half(window.Transform, "BeforeImage", 0f);
        compare.mAfterImageVertical = Half(window.Transform, "AfterImage", 0.5f);
        compare.mTotalSwitch = total;
        compare.mBeforeCamera = MakeCamera("BeforeCamera", beforeStage, beforeTarget, beforeCullingMask);
        compare.mAfterCamera = MakeCamera("AfterCamera", afterStage, afterTarget, afterCullingMask);
        return compare;
    }

    private static RawImage Half(Transform parent, string name, float x0)
    {
        var img = UiFactory.CreateRawImage(parent, name);
        var rt = img.RectTransform;
        rt.AnchorMin = new Vector2(x0, 0);
        rt.AnchorMax = new Vector2(x0 + 0.5f, 1);
        rt.Pivot = new Vector2(0.5f);
        rt.OffsetMin = new Vector2(12, 12);
        rt.OffsetMax = new Vector2(-12, -68);
        return img;
    }

    private static Camera MakeCamera(string name, SceneObject stage, SceneObject target, int cullingMask)
    {
        var go = new SceneObject(name);
        // Inactive before the controller is added, so it never takes the main view's instance.
        go.SetActive(false);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.CullingMask = cullingMask;
        camera.BackgroundColor = MainScene.Background;
        var view = go.AddComponent<FreeView>();
        view.bMainView = false;
        view.stage = stage;
        view.targetobject = target;
        return camera;
    }
}
