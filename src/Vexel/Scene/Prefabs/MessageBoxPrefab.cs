/*
 * Assembles the confirmation dialog and hands its buttons and texts to MessageBoxUI on the root
 * object. BuiltinPrefabs registers Build as the factory for that component's prefab path. The
 * captions set here are the defaults from DialogInfo, and the message starts empty.
 */
using System.Numerics;
using Vexel.App.Dialogs;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.Scene.Prefabs;

/// <summary>
/// "TipTools/MessageBox": a dimmed screen with a white card, the message in the middle and the buttons "取消"
/// (left, "Dialog/Buttons/CancelButton") and "确定" (right, accent, "Dialog/Buttons/SureButton"). The card pops in
/// with the clip "In".
/// </summary>
public static class MessageBoxPrefab
{
    public static SceneObject Build()
    {
        var root = PrefabParts.FullScreenRoot("MessageBox");
        var box = root.SceneObject.AddComponent<MessageBoxUI>();
        PrefabParts.Scrim(root.Transform, "Mask", UiTheme.Scrim);

        var dialog = UiFactory.CreatePanel(root.Transform, "Dialog", new Vector2(420, 216), UiTheme.Surface);
        PrefabParts.Centre(dialog.RectTransform, new Vector2(420, 216));
        dialog.CornerRadius = 14;

        var info = UiFactory.CreateText(dialog.Transform, "Info", "", 17, TextAnchor.MiddleCenter);
        info.RectTransform.Stretch();
        // The message fills the card minus these margins, 356 by 104. The bottom margin of 84
        // clears the button row, which ends at 24 + 44 = 68.
        info.RectTransform.OffsetMin = new Vector2(32, 84);
        info.RectTransform.OffsetMax = new Vector2(-32, -28);
        info.LineSpacing = 1.25f;
        info.RaycastTarget = false;

        var row = UiFactory.CreateObject("Buttons", dialog.Transform);
        row.AnchorMin = new Vector2(0, 0);
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = new Vector2(0.5f, 0);
        // With the anchors stretched across the card, a negative width is an inset: 420 - 48 =
        // 372, enough for two 150-wide buttons and the 16 gap (316).
        row.SizeDelta = new Vector2(-48, 44);
        row.AnchoredPosition = new Vector2(0, 24);
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The layout group only positions the buttons; they keep the 150 by 44 given at creation.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;

        // Creation order sets the sides: the row lays out its children from left to right, so
        // cancel comes first.
        var cancel = UiFactory.CreateButton(row.Transform, "CancelButton", DialogInfo.DefaultCancelText, false, new Vector2(150, 44));
        var sure = UiFactory.CreateButton(row.Transform, "SureButton", DialogInfo.DefaultSureText, true, new Vector2(150, 44));

        box.m_cancelBtn = cancel;
        box.m_sureBtn = sure;
        box.m_infoTxt = info;
        // Both caption lookups rely on CreateButton naming its label child "Text"; another name
        // would throw here.
        box.cancleBtnTxt = cancel.Transform.Find("Text")!.SceneObject.GetComponent<Text>();
        box.sureBtnTxt = sure.Transform.Find("Text")!.SceneObject.GetComponent<Text>();

        // Animating the card rather than the root leaves the dimming mask at full size while the
        // card grows from 0.94 to 1 and fades in.
        var anim = dialog.SceneObject.AddComponent<UiAnimation>();
        anim.AddClip(new UiAnimationClip("In")
            .Add(UiAnimProperty.Scale, UiCurve.EaseOut(0f, 0.94f, 0.18f, 1f))
            .Add(UiAnimProperty.Alpha, UiCurve.EaseOut(0f, 0f, 0.14f, 1f)));
        return root.SceneObject;
    }
}
