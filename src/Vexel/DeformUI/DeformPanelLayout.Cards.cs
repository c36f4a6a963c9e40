/*
 * Builds two cards of the slider panel under the content transform its caller passes in. The
 * joystick card is assembled from the outside in: pad and knob first, then the three-axis handle,
 * then the scale row, and each finished piece is assigned to the one JoyStickRect that sits on the
 * pad. The makeup card is driven by a table, one row per entry, and reports back only by storing
 * its slider container on the panel component. Neither card attaches a value listener here.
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
using Text = Vexel.Engine.UI.Text;

namespace Vexel.DeformUI;

/// <summary>The slider panel's joystick card with its three-axis handle, and the makeup card.</summary>
public static partial class DeformPanelLayout
{
    private static void BuildJoystickCard(RectTransform content, DeformUI ui)
    {
        var card = Card(content.Transform, "JoyStickCard");
        Caption(card.Transform, "JoyStickTitle", "摇杆", UiTheme.FontSize, UiTheme.TextPrimary, bold: true, height: 24);

        var padRow = Row(card.Transform, "PadRow", 150, 12);
        var pad = UiFactory.CreateImage(padRow.Transform, "JoyStick", UiTheme.SurfaceAlt, new Vector2(150, 150));
        pad.CornerRadius = 16;
        Size(pad, 150, 150);
        // Two hairlines cross the pad, each 130 long on a 150 side. They are no raycast targets,
        // so a press on one still reaches the pad.
        foreach (var (name, size) in new[] { ("CrossH", new Vector2(130, 1)), ("CrossV", new Vector2(1, 130)) })
        {
            var line = UiFactory.CreateImage(pad.Transform, name, UiTheme.Border, size);
            line.RaycastTarget = false;
        }
        foreach (var (name, text, y) in new[] { ("Up", "上", 62f), ("Down", "下", -62f) })
        {
            var t = UiFactory.CreateText(pad.Transform, name, text, UiTheme.FontSizeSmall - 2, TextAnchor.MiddleCenter, UiTheme.TextSecondary, new Vector2(20, 16));
            t.RectTransform.AnchoredPosition = new Vector2(0, y);
        }
        // The corner radius is half of the 44 side, which makes the knob a circle. It ignores
        // raycasts because the component that handles the joystick is on the pad beneath it, not
        // on the knob.
        var knob = UiFactory.CreateImage(pad.Transform, "Knob", UiTheme.Accent, new Vector2(44, 44));
        knob.CornerRadius = 22;
        knob.BorderWidth = 3;
        knob.BorderColor = Color.White;
        knob.RaycastTarget = false;
        var joystick = pad.SceneObject.AddComponent<JoyStickRect>();
        joystick.selfTransform = knob.RectTransform;

        // Takes the row width left over beside the fixed 150 pad.
        var axisBox = UiFactory.CreateObject("AxisBox", padRow.Transform);
        Size(axisBox, flexibleWidth: 1, height: 150);
        var axis = BuildAxis3D(axisBox.Transform);
        var legend = UiFactory.CreateText(axisBox.Transform, "Legend", "x 左右 · y 上下 · z 前后", UiTheme.FontSizeSmall - 2,
            TextAnchor.MiddleCenter, UiTheme.TextSecondary, new Vector2(150, 18));
        // Both anchors sit at the bottom centre of the box, so the offset of 10 is measured up
        // from its lower edge.
        legend.RectTransform.AnchorMin = legend.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        legend.RectTransform.AnchoredPosition = new Vector2(0, 10);
        joystick.Axis = axis;

        var scaleRow = Row(card.Transform, "JoyStickScale", 40);
        Size(Caption(scaleRow.Transform, "Label", "大小", UiTheme.FontSizeSmall + 1, UiTheme.TextPrimary, height: 40), 40, 40);
        joystick.Slider = Slider(scaleRow.Transform, "JoyStickSlider");
    }

    private static UIAxis3D BuildAxis3D(Transform parent)
    {
        var handle = UiFactory.CreateObject("Axis3D", parent, Vector2.Zero);
        handle.AnchoredPosition = new Vector2(0, 10);
        var axis = handle.SceneObject.AddComponent<UIAxis3D>();
        axis.mScale = 44f;
        axis.mDir = Vector3.UnitX;
        var colours = new[] { new Color(0.84f, 0.35f, 0.30f, 1f), new Color(0.30f, 0.63f, 0.36f, 1f), new Color(0.26f, 0.47f, 0.78f, 1f) };
        // Each arm is drawn along its own local x and then turned: 90 degrees about z carries x
        // onto y, and -90 about y carries x onto z. The order must match the colours, the names
        // and the marker assignments below.
        var turns = new[] { Quaternion.Identity, Quat.Euler(0, 0, 90), Quat.Euler(0, -90, 0) };
        var names = new[] { "X", "Y", "Z" };
        var markers = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var arm = UiFactory.CreateObject(names[i], handle.Transform, Vector2.Zero);
            arm.Transform.LocalRotation = turns[i];
            foreach (var sign in new[] { 1f, -1f })
            {
                var line = UiFactory.CreateImage(arm.Transform, sign > 0 ? "Line" : "LineBack", colours[i] with { a = sign > 0 ? 0.9f : 0.3f }, new Vector2(48, 2));
                // The pivot is the line's inner end, so the bright half runs 48 units from the
                // centre towards plus and the faint half 48 towards minus.
                line.RectTransform.Pivot = new Vector2(sign > 0 ? 0 : 1, 0.5f);
                line.RaycastTarget = false;
            }
            // As a child of the turned arm, a marker shifted along its local x moves along that
            // arm's axis.
            var marker = UiFactory.CreateImage(arm.Transform, "Value", colours[i], new Vector2(10, 10));
            marker.CornerRadius = 5;
            marker.RaycastTarget = false;
            markers[i] = marker.Transform;
        }
        axis.mValueX = markers[0];
        axis.mValueY = markers[1];
        axis.mValueZ = markers[2];
        return axis;
    }

    private static void BuildMakeupCard(RectTransform content, DeformUI ui)
    {
        var card = Card(content.Transform, "MakeupCard");
        Caption(card.Transform, "MakeupTitle", "妆容微调", UiTheme.FontSize, UiTheme.TextPrimary, bold: true, height: 24);
        var sliders = UiFactory.CreateObject("MakeupSliders", card.Transform);
        Stack(sliders, 4);
        foreach (var (name, caption, min, max) in MakeupSliders)
        {
            var row = Row(sliders.Transform, "Row_" + name, 40);
            // A fixed label width of 64 makes the sliders start at the same x in each row.
            Size(Caption(row.Transform, "Label", caption, UiTheme.FontSizeSmall, UiTheme.TextPrimary, height: 40), 64, 40);
            Slider(row.Transform, name, min, max);
        }
        // The container is handed over rather than the card, so a search from it meets the slider
        // rows but not the title.
        ui.mMakeupParentSliderContainer = sliders.Transform;
    }
}
