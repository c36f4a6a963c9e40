/*
 * Builds the strip of tool buttons across the panel's upper edge and three layers that can cover
 * the panel: the unsaved-changes dialog, a white photo cover and the busy mask. Build calls
 * BuildTopBar and then BuildOverlays after both side panels, while the panel root is still
 * inactive. Both methods hand their results over by storing them in fields of the shared DeformUI;
 * no click handlers are attached here. ToolGroup makes the two rows that the button helpers fill
 * from left to right.
 */
using System.Numerics;
using Vexel.App.Dialogs;
using Vexel.App.Orbit;
using Vexel.App.Widgets;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Vexel.Rig.ControlMaps;
using static Vexel.DeformUI.DeformPanelWidgets;
using static Vexel.Scene.Prefabs.PrefabParts;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.DeformUI;

/// <summary>The tool buttons along the top and the panel's overlays (save-before-leaving dialog, photo cover, busy mask).</summary>
public static partial class DeformPanelLayout
{
    // ---- Top: tool buttons --------------------------------------------------------------------------------------

    private static void BuildTopBar(RectTransform root, DeformUI ui)
    {
        // Anchored to both upper corners with the pivot on the top edge, so a SizeDelta of (0, 60)
        // means the full canvas width and 60 units of height measured downwards.
        var bar = UiFactory.CreateImage(root.Transform, "TopBar", UiTheme.Surface);
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, TopBarHeight);
        rt.AnchoredPosition = Vector2.Zero;
        // One unit high along the bar's lower edge, and left out of raycasts so that it takes no
        // pointer input.
        var line = UiFactory.CreateImage(bar.Transform, "Divider", UiTheme.Border);
        line.RectTransform.AnchorMin = Vector2.Zero;
        line.RectTransform.AnchorMax = new Vector2(1, 0);
        line.RectTransform.Pivot = new Vector2(0.5f, 0);
        line.RectTransform.SizeDelta = new Vector2(0, 1);
        line.RaycastTarget = false;

        var left = ToolGroup(bar.Transform, "TopLeft", right: false);
        // Two-character captions in 64-unit buttons keep the bar in one row down to a 4:3 window.
        ui.BackButton = Button(left, "BackButton", "返回", 72);
        // The group's own spacing of 8 applies on both sides of the spacer, so Back and Undo end
        // up 8 + 8 + 8 = 24 units apart.
        Spacer(left, 8);
        ui.UndoBtn = Button(left, "UndoButton", "撤销", 64);
        ui.RedoBtn = Button(left, "RedoButton", "重做", 64);
        ui.ResetBtn = Button(left, "ResetButton", "重置", 64);
        ui.SaveBtn = Button(left, "SaveButton", "保存", 72, primary: true);

        var right = ToolGroup(bar.Transform, "TopRight", right: true);
        ui.ScreenshotBtn = Button(right, "ScreenshotButton", "截图", 76);
        ui.m_switchMakuate = Switch(right, "MakuateSwitch", "黄金面具", 132);
        ui.m_switchMeasure = Switch(right, "MeasureSwitch", "测量", 96);
        // The proportion guides' switches; the plane manager listens to them (their names are its guides' names).
        ui.m_switchThreeCourt = TabToggle(right, Measure.MeasurePlaneMgr.ThreeCourtSwitchName, "三庭", 64);
        ui.m_switchFiveEyes = TabToggle(right, Measure.MeasurePlaneMgr.FiveEyesSwitchName, "五眼", 64);
        ui.m_toggleCompare = TabToggle(right, "CompareToggle", "对比", 76);
        // Meant to be held down, as the hint in the left panel tells the user, so it is a pointer
        // listener and not a toggle.
        var press = UIPointerListenerButton.Create(right, "CompareButton", "前后对比", size: new Vector2(104, UiTheme.ControlHeight));
        Size(press, 104, UiTheme.ControlHeight);
        ui.CompareBtn = press;
        Spacer(right, 8);
        ui.m_toggleContainer = FoldToggle(right, "FoldToggle");
        // The fold toggle's own object doubles as m_buttonEdit, so activating or hiding one
        // affects the other.
        ui.m_buttonEdit = ui.m_toggleContainer.SceneObject;
    }

    /// <summary>A toggle drawn like a tab: plain at rest, filled in the accent colour while on.</summary>
    private static Toggle TabToggle(Transform parent, string name, string caption, float width)
    {
        // The null is the toggle group: without one, these switches are independent and several
        // can be on together.
        var toggle = UiFactory.CreateToggle(parent, name, caption, null, ToggleStyle.Tab, false, new Vector2(width, UiTheme.ControlHeight));
        Size(toggle, width, UiTheme.ControlHeight);
        return toggle;
    }

    /// <summary>
    /// The row starts zero units wide and the fitter widens it to its children's preferred widths.
    /// Anchor and pivot share the outer edge, so it grows towards the middle of the bar and its
    /// outer end stays 16 units from the side.
    /// </summary>
    private static Transform ToolGroup(Transform bar, string name, bool right)
    {
        var g = UiFactory.CreateObject(name, bar, new Vector2(0, UiTheme.ControlHeight));
        g.AnchorMin = g.AnchorMax = new Vector2(right ? 1 : 0, 0.5f);
        g.Pivot = new Vector2(right ? 1 : 0, 0.5f);
        g.AnchoredPosition = new Vector2(right ? -16 : 16, 0);
        var h = g.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 8;
        // Widths come from each child's LayoutElement, which is why the button helpers call Size
        // as well as passing a size to the factory.
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = true;
        var fit = g.SceneObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        return g.Transform;
    }

    private static void Spacer(Transform parent, float width) => Size(UiFactory.CreateObject("Spacer", parent), width, UiTheme.ControlHeight);

    // ---- Overlays -----------------------------------------------------------------------------------------------

    private static void BuildOverlays(RectTransform root, DeformUI ui)
    {
        // Save-before-leaving dialog.
        var dialogLayer = Scrim(root.Transform, "SaveDeformUI", UiTheme.Scrim);
        // Of the 200 units of height, the padding (2 x 20), gaps (2 x 12), title (28) and message
        // (48) take 140, which leaves 60 for the button row.
        var dialog = UiFactory.CreatePanel(dialogLayer.Transform, "Dialog", new Vector2(440, 200), UiTheme.Surface);
        Centre(dialog.RectTransform, new Vector2(440, 200));
        Stack(dialog, 12, 20);
        Caption(dialog.Transform, "Title", "尚未保存", UiTheme.FontSizeTitle, UiTheme.TextPrimary, bold: true, height: 28);
        var msg = Caption(dialog.Transform, "Message", "当前的调整还没有保存，离开前要保存吗？", UiTheme.FontSize, UiTheme.TextSecondary, height: 48);
        msg.VerticalOverflow = VerticalWrapMode.Overflow;
        var buttons = Row(dialog.Transform, "Buttons", UiTheme.ControlHeight);
        buttons.SceneObject.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleRight;
        // The only flexible child takes the spare width and pushes the buttons right: 440 - 2 x 20
        // leaves 400, the buttons take 280 and three gaps 24, so the space gets 96.
        Size(UiFactory.CreateObject("Space", buttons.Transform), flexibleWidth: 1, height: UiTheme.ControlHeight);
        var cancel = Button(buttons.Transform, "CancelButton", "取消", 88);
        var dontSave = Button(buttons.Transform, "DontSaveButton", "不保存", 96);
        var save = Button(buttons.Transform, "SaveButton", "保存", 96, primary: true);
        var saveUI = dialogLayer.SceneObject.AddComponent<SaveDeformUI>();
        saveUI.mSaveButton = save;
        saveUI.mDontSaveButton = dontSave;
        saveUI.mCancelButton = cancel;
        // Switched off before Build activates the root, so the dialog does not appear together
        // with the panel; the same goes for the two layers below.
        dialogLayer.SceneObject.SetActive(false);
        ui.mSaveDeformUI = dialogLayer.SceneObject;

        // Cover for the model manager's photo.
        var cover = Scrim(root.Transform, "MaskImage", Color.White);
        cover.SceneObject.SetActive(false);
        ui.mMaskImage = cover.SceneObject;

        // Busy mask, above everything of the panel.
        var mask = Scrim(root.Transform, "MaskUI", UiTheme.Scrim);
        mask.SceneObject.AddComponent<MaskUI>();
        var bg = UiFactory.CreatePanel(mask.Transform, "bg", new Vector2(360, 112), UiTheme.Surface);
        Centre(bg.RectTransform, new Vector2(360, 112));
        // Starts empty and stays 16 units inside the box on each side.
        var info = UiFactory.CreateText(bg.Transform, "Info", "", UiTheme.FontSizeTitle, TextAnchor.MiddleCenter, UiTheme.TextPrimary);
        info.RectTransform.Stretch(16);
        mask.SceneObject.SetActive(false);
        ui.mMaskUI = mask.SceneObject;
    }
}
