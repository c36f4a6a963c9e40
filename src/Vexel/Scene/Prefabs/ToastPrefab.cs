using System.Numerics;
using Vexel.App.Dialogs;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.Scene.Prefabs;

/// <summary>
/// "TipTools/Toast": a dark pill near the bottom of the screen with white text ("Panel/Text"), sized to its text.
/// "In" slides it up from below the screen (anchored y -150) and fades it in; "Out" slides it back down. It never
/// takes the pointer.
/// </summary>
public static class ToastPrefab
{
    /// <summary>Anchored y of the shown panel above the bottom edge.</summary>
    public const float ShownY = 96f;

    public static SceneObject Build()
    {
        var root = PrefabParts.FullScreenRoot("Toast");
        var toast = root.SceneObject.AddComponent<Toast_box>();
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var panel = UiFactory.CreateImage(root.Transform, "Panel", new Color(0.12f, 0.16f, 0.22f, 0.92f), new Vector2(160, 48));
        panel.CornerRadius = 24;
        panel.RaycastTarget = false;
        var prt = panel.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0f);
        prt.Pivot = new Vector2(0.5f, 0f);
        prt.AnchoredPosition = new Vector2(0, -150);
        var layout = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(28, 28, 13, 13);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var fitter = panel.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var text = UiFactory.CreateText(panel.Transform, "Text", "", 16, TextAnchor.MiddleCenter, UiTheme.TextOnAccent);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        toast.image = panel;

        var anim = root.SceneObject.AddComponent<UiAnimation>();
        anim.AddClip(new UiAnimationClip("In")
            .Add("Panel", UiAnimProperty.AnchoredPositionY, UiCurve.EaseOut(0f, -150f, 0.32f, ShownY))
            .Add("Panel", UiAnimProperty.Alpha, UiCurve.EaseOut(0f, 0f, 0.2f, 1f)));
        anim.AddClip(new UiAnimationClip("Out")
            .Add("Panel", UiAnimProperty.AnchoredPositionY, new UiCurve(new UiKeyframe(0f, ShownY, CurveEase.EaseIn), new UiKeyframe(0.36f, -150f)))
            .Add("Panel", UiAnimProperty.Alpha, UiCurve.Linear(0.1f, 1f, 0.36f, 0f)));
        return root.SceneObject;
    }
}
