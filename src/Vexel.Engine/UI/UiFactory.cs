using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;

namespace Vexel.Engine.UI;

/// <summary>How <see cref="UiFactory.CreateToggle"/> draws a toggle.</summary>
public enum ToggleStyle
{
    /// <summary>A small box with a check fill, label on the right.</summary>
    Checkbox,
    /// <summary>A whole-width chip that fills with the accent when on, label centred (menus, side selectors).</summary>
    Tab,
}

/// <summary>
/// Builds standard controls in the theme's look, with the child names code looks them up by ("Text", "Label",
/// "Background", "Checkmark", "Fill Area/Fill", "Handle Slide Area/Handle", "Text Area/Placeholder",
/// "Text Area/Text", "Viewport/Content"). Sizes are canvas units; position them through their rectangles. Main thread.
/// </summary>
public static class UiFactory
{
    /// <summary>A scene object with a rectangle, under <paramref name="parent"/> (or at the root).</summary>
    public static RectTransform CreateObject(string name, Transform? parent, Vector2? size = null)
    {
        var go = new SceneObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        if (size.HasValue) rt.SizeDelta = size.Value;
        return rt;
    }

    /// <summary>A root canvas scaling from a reference resolution (1280 x 800 by default), and an event system if none exists.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var rt = CreateObject(name, null);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = rt.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 800);
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        EnsureEventSystem();
        return canvas;
    }

    public static EventSystem EnsureEventSystem()
    {
        if (EventSystem.Current is { IsActiveAndEnabled: true } es) return es;
        return new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A light panel with rounded corners and a soft border.</summary>
    public static Image CreatePanel(Transform parent, string name, Vector2? size = null, Color? color = null, bool border = true)
    {
        var img = CreateImage(parent, name, color ?? UiTheme.Panel, size ?? new Vector2(320, 240));
        img.CornerRadius = UiTheme.PanelCornerRadius;
        if (border)
        {
            img.BorderWidth = UiTheme.BorderWidth;
            img.BorderColor = UiTheme.Border;
        }
        return img;
    }

    public static Image CreateImage(Transform parent, string name, Color? color = null, Vector2? size = null)
    {
        var rt = CreateObject(name, parent, size ?? new Vector2(100, 100));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static RawImage CreateRawImage(Transform parent, string name, Texture? texture = null, Vector2? size = null)
    {
        var rt = CreateObject(name, parent, size ?? new Vector2(100, 100));
        var img = rt.SceneObject.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    /// <summary>A label. Labels do not catch the pointer unless <paramref name="raycastTarget"/> (so captions over the 3D view let drags through).</summary>
    public static UI.Text CreateText(Transform parent, string name, string content, int? fontSize = null, TextAnchor alignment = TextAnchor.MiddleLeft,
        Color? color = null, Vector2? size = null, bool raycastTarget = false)
    {
        var rt = CreateObject(name, parent, size ?? new Vector2(160, 30));
        var t = rt.SceneObject.AddComponent<UI.Text>();
        t.RaycastTarget = raycastTarget;
        t.Content = content;
        t.FontSize = fontSize ?? UiTheme.FontSize;
        t.Alignment = alignment;
        t.Color = color ?? UiTheme.TextPrimary;
        return t;
    }

    /// <summary>A button with a centred "Text" label; <paramref name="primary"/> fills it with the accent.</summary>
    public static Button CreateButton(Transform parent, string name, string label, bool primary = false, Vector2? size = null)
    {
        var bg = CreateImage(parent, name, primary ? UiTheme.Accent : UiTheme.Surface, size ?? new Vector2(120, UiTheme.ControlHeight));
        bg.CornerRadius = UiTheme.CornerRadius;
        if (!primary)
        {
            bg.BorderWidth = UiTheme.BorderWidth;
            bg.BorderColor = UiTheme.Border;
        }
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var text = CreateText(bg.Transform, "Text", label, UiTheme.FontSize, TextAnchor.MiddleCenter, primary ? UiTheme.TextOnAccent : UiTheme.TextPrimary);
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A toggle with "Background", "Background/Checkmark" and "Label" (see <see cref="ToggleStyle"/>).</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, ToggleGroup? group = null, ToggleStyle style = ToggleStyle.Checkbox,
        bool isOn = false, Vector2? size = null)
    {
        var rt = CreateObject(name, parent, size ?? new Vector2(style == ToggleStyle.Tab ? 96 : 160, UiTheme.ControlHeight));
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        Image box, check;
        UI.Text text;
        if (style == ToggleStyle.Checkbox)
        {
            // The whole row, label included, takes the click.
            rt.SceneObject.AddComponent<Image>().Color = Color.Clear;
            float s = UiTheme.ToggleBoxSize;
            box = CreateImage(rt.Transform, "Background", UiTheme.Surface, new Vector2(s, s));
            box.CornerRadius = 4;
            box.BorderWidth = UiTheme.BorderWidth;
            box.BorderColor = UiTheme.Border;
            box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            box.RectTransform.AnchoredPosition = new Vector2(s / 2 + 2, 0);
            check = CreateImage(box.Transform, "Checkmark", UiTheme.Accent);
            check.RectTransform.Stretch(4);
            check.CornerRadius = 2;
            text = CreateText(rt.Transform, "Label", label, UiTheme.FontSize, TextAnchor.MiddleLeft);
            text.RectTransform.Stretch();
            text.RectTransform.OffsetMin = new Vector2(s + 12, 0);
        }
        else
        {
            box = CreateImage(rt.Transform, "Background", UiTheme.Surface);
            box.RectTransform.Stretch();
            box.CornerRadius = UiTheme.CornerRadius;
            box.BorderWidth = UiTheme.BorderWidth;
            box.BorderColor = UiTheme.Border;
            check = CreateImage(box.Transform, "Checkmark", UiTheme.Accent);
            check.RectTransform.Stretch();
            check.CornerRadius = UiTheme.CornerRadius;
            text = CreateText(rt.Transform, "Label", label, UiTheme.FontSize, TextAnchor.MiddleCenter);
            text.RectTransform.Stretch();
            var tint = rt.SceneObject.AddComponent<ToggleLabelTint>();
            tint.Toggle = toggle;
            tint.Label = text;
        }
        text.RaycastTarget = false;
        check.RaycastTarget = false;
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (group != null) toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// A horizontal slider: "Background" (the track), "Fill Area/Fill" (accent, from the track's start to the handle)
    /// and "Handle Slide Area/Handle" (a round handle).
    /// </summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f, Vector2? size = null)
    {
        float h = UiTheme.SliderHandleSize, track = UiTheme.SliderTrackHeight;
        var rt = CreateObject(name, parent, size ?? new Vector2(200, Math.Max(h, UiTheme.ControlHeight)));
        // A transparent hit area over the whole control keeps it easy to grab.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var slider = rt.SceneObject.AddComponent<Slider>();

        var bg = CreateImage(rt.Transform, "Background", UiTheme.SurfaceAlt);
        bg.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        bg.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        bg.RectTransform.SizeDelta = new Vector2(0, track);
        bg.CornerRadius = track / 2;
        bg.RaycastTarget = false;

        var fillArea = CreateObject("Fill Area", rt.Transform);
        fillArea.AnchorMin = new Vector2(0, 0.5f);
        fillArea.AnchorMax = new Vector2(1, 0.5f);
        fillArea.SizeDelta = new Vector2(-h, track);
        var fill = CreateImage(fillArea.Transform, "Fill", UiTheme.Accent);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.SizeDelta = new Vector2(h / 2, 0);
        fill.RectTransform.AnchoredPosition = new Vector2(-h / 4, 0);
        fill.CornerRadius = track / 2;
        fill.RaycastTarget = false;

        var handleArea = CreateObject("Handle Slide Area", rt.Transform);
        handleArea.Stretch();
        handleArea.SizeDelta = new Vector2(-h, 0);
        var handle = CreateImage(handleArea.Transform, "Handle", UiTheme.Surface, new Vector2(h, h));
        handle.CornerRadius = h / 2;
        handle.BorderWidth = 1.5f;
        handle.BorderColor = UiTheme.Accent;
        handle.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        handle.RectTransform.AnchorMax = new Vector2(0, 0.5f);

        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line entry field: the field's background, "Text Area" (clipping) with "Placeholder" and "Text".</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder = "",
        InputField.InputContentType contentType = InputField.InputContentType.Standard, Vector2? size = null)
    {
        var bg = CreateImage(parent, name, UiTheme.Surface, size ?? new Vector2(160, UiTheme.ControlHeight));
        bg.CornerRadius = UiTheme.CornerRadius;
        bg.BorderWidth = UiTheme.BorderWidth;
        bg.BorderColor = UiTheme.Border;
        var field = bg.SceneObject.AddComponent<InputField>();
        var area = CreateObject("Text Area", bg.Transform);
        area.Stretch();
        area.OffsetMin = new Vector2(10, 4);
        area.OffsetMax = new Vector2(-10, -4);
        area.SceneObject.AddComponent<RectMask2D>();
        var ph = CreateText(area.Transform, "Placeholder", placeholder, UiTheme.FontSize, TextAnchor.MiddleLeft, UiTheme.Placeholder);
        ph.RectTransform.Stretch();
        ph.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ph.RaycastTarget = false;
        var text = CreateText(area.Transform, "Text", "", UiTheme.FontSize, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.ContentType = contentType;
        return field;
    }

    /// <summary>
    /// A scroll view: the panel, "Viewport" (clipping, catching drags) and "Content" anchored to the top. With
    /// <paramref name="verticalList"/> the content stacks its children and grows with them.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, bool vertical = true, bool horizontal = false, bool verticalList = true, Vector2? size = null)
    {
        var bg = CreatePanel(parent, name, size ?? new Vector2(300, 400), UiTheme.Surface);
        var scroll = bg.SceneObject.AddComponent<ScrollRect>();
        var viewport = CreateImage(bg.Transform, "Viewport", Color.Clear);
        viewport.RectTransform.Stretch(2);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = CreateObject("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        if (verticalList)
        {
            var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.Padding = new RectOffset((int)UiTheme.Spacing, (int)UiTheme.Spacing, (int)UiTheme.Spacing, (int)UiTheme.Spacing);
            layout.Spacing = UiTheme.Spacing;
            layout.ChildForceExpandHeight = false;
            layout.ChildControlHeight = false;
            var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
            fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform;
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        return scroll;
    }
}

/// <summary>Colours a toggle's label for its state (white on the accent when on); the tab toggles of the factory use it.</summary>
public sealed class ToggleLabelTint : Behaviour
{
    public Toggle? Toggle;
    public UI.Text? Label;
    public Color OnColor = UiTheme.TextOnAccent;
    public Color OffColor = UiTheme.TextPrimary;

    private bool _shown, _any;

    protected internal override void LateUpdate()
    {
        if (Toggle == null || Label == null) return;
        bool on = Toggle.IsOn;
        if (_any && on == _shown) return;
        _any = true;
        _shown = on;
        Label.Color = on ? OnColor : OffColor;
    }
}
