using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.DeformUI;

/// <summary>The small controls the deformation panel's layout is made of, in the toolkit's theme. Main thread.</summary>
internal static class DeformPanelWidgets
{
    /// <summary>
    /// The side selector in shades of the accent: deep enough that its white labels and the selected side's bright
    /// teal label read, and of the same family as the rest of the light panel. The selected side is the deepest.
    /// </summary>
    public static readonly Color SideBackground = new(52 / 255f, 128 / 255f, 134 / 255f, 1f);
    public static readonly Color SideSelected = new(16 / 255f, 62 / 255f, 67 / 255f, 1f);

    public static LayoutElement Size(Component c, float width = -1, float height = -1, float flexibleWidth = -1, float flexibleHeight = -1)
    {
        var e = c.SceneObject.GetComponent<LayoutElement>() ?? c.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.MinWidth = width;
        e.PreferredHeight = height;
        e.MinHeight = height;
        e.FlexibleWidth = flexibleWidth;
        e.FlexibleHeight = flexibleHeight;
        return e;
    }

    /// <summary>A vertical stack that sizes its children from their layout sizes.</summary>
    public static VerticalLayoutGroup Stack(Component c, float spacing, int padding = 0)
    {
        var v = c.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        v.Padding = new RectOffset(padding, padding, padding, padding);
        v.ChildControlWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;
        return v;
    }

    /// <summary>A horizontal row of fixed height whose children keep their preferred widths (flexible ones share the rest).</summary>
    public static RectTransform Row(Transform parent, string name, float height, float spacing = 8f)
    {
        var rt = UiFactory.CreateObject(name, parent, new Vector2(0, height));
        var h = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = true;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        Size(rt, height: height);
        return rt;
    }

    /// <summary>A light card with rounded corners that stacks its children.</summary>
    public static Image Card(Transform parent, string name, float spacing = 8f)
    {
        var card = UiFactory.CreatePanel(parent, name, new Vector2(0, 0), UiTheme.Surface);
        Stack(card, spacing, (int)UiTheme.Padding);
        return card;
    }

    public static Text Caption(Transform parent, string name, string text, int size, Color color, bool bold = false, float height = 24,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var t = UiFactory.CreateText(parent, name, text, size, alignment, color);
        t.Bold = bold;
        Size(t, height: height);
        return t;
    }

    public static void Divider(Transform parent, string name = "Divider")
    {
        var d = UiFactory.CreateImage(parent, name, UiTheme.Divider);
        d.RaycastTarget = false;
        Size(d, height: 1);
    }

    /// <summary>A menu chip (part or region): accent when on. Without the factory's label tint when the panel colours the label itself.</summary>
    public static Toggle Chip(Transform parent, string name, string label, ToggleGroup group, bool isOn, bool tintLabel)
    {
        var t = UiFactory.CreateToggle(parent, name, label, group, ToggleStyle.Tab, isOn, new Vector2(96, 40));
        if (!tintLabel && t.GetComponent<ToggleLabelTint>() is { } tint) EngineObject.DestroyImmediate(tint);
        var text = t.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        text.FontSize = UiTheme.FontSizeSmall + 1;
        if (!tintLabel) text.Color = isOn ? Color.White : DeformUI.RegionOffColor;
        if (isOn) text.Bold = true;
        return t;
    }

    /// <summary>A segment of the dark side selector: label white, teal while it is the selected side.</summary>
    public static Toggle SideToggle(Transform parent, string name, string label, ToggleGroup group, bool isOn)
    {
        var rt = UiFactory.CreateObject(name, parent, new Vector2(96, 36));
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var bg = UiFactory.CreateImage(rt.Transform, "Background", SideBackground);
        bg.RectTransform.Stretch();
        bg.CornerRadius = UiTheme.CornerRadius;
        var check = UiFactory.CreateImage(bg.Transform, "Checkmark", SideSelected);
        check.RectTransform.Stretch(3);
        check.CornerRadius = UiTheme.CornerRadius - 2;
        check.RaycastTarget = false;
        var text = UiFactory.CreateText(rt.Transform, "Label", label, UiTheme.FontSize, TextAnchor.MiddleCenter, isOn ? DeformUI.SideOnColor : Color.White);
        text.RectTransform.Stretch();
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        Size(rt, flexibleWidth: 1);
        return toggle;
    }

    /// <summary>A labelled on/off switch whose children "On" and "Off" show its state.</summary>
    public static Toggle Switch(Transform parent, string name, string label, float width)
    {
        var bg = UiFactory.CreateImage(parent, name, UiTheme.Surface, new Vector2(width, UiTheme.ControlHeight));
        bg.CornerRadius = UiTheme.CornerRadius;
        bg.BorderWidth = UiTheme.BorderWidth;
        bg.BorderColor = UiTheme.Border;
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        var text = UiFactory.CreateText(bg.Transform, "Label", label, UiTheme.FontSize, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(12, 0);
        text.RectTransform.OffsetMax = new Vector2(-50, 0);
        Pill(bg.Transform, "On", UiTheme.Accent, knobRight: true).SceneObject.SetActive(false);
        Pill(bg.Transform, "Off", UiTheme.SurfaceAlt, knobRight: false);
        Size(bg, width, UiTheme.ControlHeight);
        return toggle;
    }

    private static Image Pill(Transform parent, string name, Color color, bool knobRight)
    {
        var pill = UiFactory.CreateImage(parent, name, color, new Vector2(34, 20));
        pill.CornerRadius = 10;
        pill.RaycastTarget = false;
        var prt = pill.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(1, 0.5f);
        prt.AnchoredPosition = new Vector2(-12 - 17, 0);
        var knob = UiFactory.CreateImage(pill.Transform, "Knob", Color.White, new Vector2(16, 16));
        knob.CornerRadius = 8;
        knob.RaycastTarget = false;
        knob.BorderWidth = knobRight ? 0 : 1;
        knob.BorderColor = UiTheme.Border;
        knob.RectTransform.AnchoredPosition = new Vector2(knobRight ? 7 : -7, 0);
        return pill;
    }

    /// <summary>A square icon toggle with a disclosure triangle; the toggle's own transform turns to show its state.</summary>
    public static Toggle FoldToggle(Transform parent, string name)
    {
        var bg = UiFactory.CreateImage(parent, name, UiTheme.Surface, new Vector2(UiTheme.ControlHeight, UiTheme.ControlHeight));
        bg.CornerRadius = UiTheme.CornerRadius;
        bg.BorderWidth = UiTheme.BorderWidth;
        bg.BorderColor = UiTheme.Border;
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        var mark = UiFactory.CreateObject("Icon", bg.Transform);
        mark.Stretch();
        var chevron = mark.SceneObject.AddComponent<ChevronGraphic>();
        chevron.Color = UiTheme.TextPrimary;
        chevron.RaycastTarget = false;
        toggle.SetIsOnWithoutNotify(true);
        Size(bg, UiTheme.ControlHeight, UiTheme.ControlHeight);
        return toggle;
    }

    public static Button Button(Transform parent, string name, string label, float width, bool primary = false)
    {
        var b = UiFactory.CreateButton(parent, name, label, primary, new Vector2(width, UiTheme.ControlHeight));
        Size(b, width, UiTheme.ControlHeight);
        return b;
    }

    /// <summary>A slider from -1 to 1 (or the given range) with a hover highlight child "Arrow", filling its row.</summary>
    public static Slider Slider(Transform parent, string name, float min = -1f, float max = 1f)
    {
        var s = UiFactory.CreateSlider(parent, name, min, max, min < 0 && max > 0 ? 0f : min, new Vector2(180, 40));
        // The handle spans its slide area's height: keep that area one handle high, centred, so the handle stays round.
        float h = UiTheme.SliderHandleSize;
        if (s.HandleRect is { } handle && handle.ParentRect is { } area)
        {
            area.AnchorMin = new Vector2(0, 0.5f);
            area.AnchorMax = new Vector2(1, 0.5f);
            area.SizeDelta = new Vector2(-h, h);
            handle.SizeDelta = new Vector2(h, 0);
        }
        var arrow = UiFactory.CreateImage(s.Transform, "Arrow", UiTheme.AccentSoft);
        arrow.RectTransform.Stretch();
        arrow.RectTransform.OffsetMin = new Vector2(-4, 4);
        arrow.RectTransform.OffsetMax = new Vector2(4, -4);
        arrow.CornerRadius = UiTheme.CornerRadius;
        arrow.RaycastTarget = false;
        // Drawn first, behind the track.
        arrow.Transform.SetSiblingIndex(0);
        arrow.SceneObject.SetActive(false);
        Size(s, height: 40, flexibleWidth: 1);
        return s;
    }

    public static InputField Field(Transform parent, string name)
    {
        var f = UiFactory.CreateInputField(parent, name, "0.0", InputField.InputContentType.DecimalNumber, new Vector2(68, 36));
        f.TextComponent!.Alignment = TextAnchor.MiddleRight;
        f.SetTextWithoutNotify(DeformUI.Format(0f));
        Size(f, 68, 36);
        return f;
    }

    /// <summary>Anchors a rectangle to the full height of its parent at one side, <paramref name="width"/> wide.</summary>
    public static void DockSide(RectTransform rt, bool right, float width, float margin, float top, float bottom)
    {
        rt.AnchorMin = new Vector2(right ? 1 : 0, 0);
        rt.AnchorMax = new Vector2(right ? 1 : 0, 1);
        rt.Pivot = new Vector2(right ? 1 : 0, 0.5f);
        rt.SizeDelta = new Vector2(width, -(top + bottom));
        rt.AnchoredPosition = new Vector2(right ? -margin : margin, (bottom - top) / 2);
    }
}
