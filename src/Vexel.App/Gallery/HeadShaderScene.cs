/*
 * Shows the unskinned head beside a card of controls that change its face material live. Build
 * creates the camera, head and canvas, then hands the material to BuildPanel, which needs only a
 * parent and a material. Each switch or slider keeps that material in its listener and writes one
 * float property when its value changes. No other state links the controls to the head.
 */
using System.Globalization;
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.App.Gallery;

/// <summary>The head makeup shader on a stand-in head: thirteen textures bound, six layers painted, each switchable.</summary>
internal sealed class HeadShaderScene : GalleryScene
{
    /// <summary>
    /// GalleryScene.Find matches this name without regard to case.
    /// </summary>
    public override string Name => "head-shader";
    public override string Description => "The head makeup shader (13 textures) with blush, brows, liner, shadow, irises and lips.";

    public override void Build()
    {
        // Position and target share x = -120, so the view stays square to the face while the head
        // at the origin sits off centre, leaving room for the card.
        GalleryKit.MainCamera(new Vector3(-120, 10, 700), new Vector3(-120, -25, 0));
        var (_, face) = HeadModel.Build(skinned: false);
        var canvas = GalleryKit.CanvasWithTitle("头部妆容着色器", "13 张纹理 · 10 个妆容图层按顺序叠加");
        BuildPanel(canvas.Transform, face);
    }

    /// <summary>A card on the right with a switch per painted layer and sliders for the lip layer.</summary>
    public static void BuildPanel(Transform parent, Material face)
    {
        // The height is nearly used up: children take 329, nine gaps of 8 take 72 and padding 36,
        // which makes 437 of 440. Another row needs a taller card.
        var card = UiFactory.CreatePanel(parent, "Layers", new Vector2(360, 440), UiTheme.Surface);
        var rt = card.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0.5f);
        rt.AnchoredPosition = new Vector2(-40, 0);
        var v = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(20, 20, 16, 20);
        v.Spacing = 8;
        // Heights come from the children's LayoutElement, so anything added to the card needs one
        // too.
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        GalleryKit.Label(card.Transform, "Heading", "妆容图层", UiTheme.FontSizeTitle, bold: true, height: 30);
        GalleryKit.Label(card.Transform, "Hint", "勾选以显示或隐藏图层", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 20);

        var grid = UiFactory.CreateObject("Switches", card.Transform);
        // Three rows of 40 with two gaps of 4, for six layers in two columns. A seventh layer
        // needs a fourth row here.
        grid.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 3 * 40 + 2 * 4;
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        // Two cells of 156 and a gap of 8 fill the 320 left inside the card's side padding.
        g.CellSize = new Vector2(156, 40);
        g.Spacing = new Vector2(8, 4);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 2;
        foreach (var (key, name) in HeadModel.PaintedLayers)
        {
            var t = UiFactory.CreateToggle(grid.Transform, "Layer " + key, name, isOn: true);
            // The loop variable is new on each pass, so every listener keeps its own key.
            t.OnValueChanged.AddListener(on =>
            {
                face.SetFloat(key + BuiltinShaders.DensitySuffix, on ? 1f : 0f);
                Log.Info($"Gallery: layer {key} {(on ? "shown" : "hidden")}");
            });
        }

        var rule = UiFactory.CreateImage(card.Transform, "Rule", UiTheme.Divider, new Vector2(0, 1));
        rule.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 1;
        rule.RaycastTarget = false;

        Slider(card.Transform, "唇彩浓度", 0f, 1f, 1f, x => x.ToString("0%", CultureInfo.InvariantCulture), x => face.SetFloat("_Lip" + BuiltinShaders.DensitySuffix, x));
        // The three-part format shows the sign: 15 gives "+15°", -15 gives "-15°" and zero "0°".
        Slider(card.Transform, "唇彩色相", -60f, 60f, 0f, x => x.ToString("+0;-0;0", CultureInfo.InvariantCulture) + "°", x => face.SetFloat("_Lip_H", x));
        Slider(card.Transform, "眼影浓度", 0f, 1f, 1f, x => x.ToString("0%", CultureInfo.InvariantCulture), x => face.SetFloat("_EyeShadow" + BuiltinShaders.DensitySuffix, x));
    }

    private static void Slider(Transform parent, string name, float min, float max, float value, Func<float, string> format, Action<float> apply)
    {
        var row = UiFactory.CreateObject("Caption " + name, parent);
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        var label = UiFactory.CreateText(row.Transform, "Name", name, UiTheme.FontSizeSmall, TextAnchor.MiddleLeft, UiTheme.TextSecondary);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        // The starting text is set here because the listener runs only on a change. The same holds
        // for apply, so value should match what the material already holds.
        var shown = UiFactory.CreateText(row.Transform, "Value", format(value), UiTheme.FontSizeSmall, TextAnchor.MiddleRight);
        shown.RectTransform.Stretch();
        shown.RaycastTarget = false;
        var s = GalleryKit.CreateSlider(parent, name, min, max, value, 30);
        s.OnValueChanged.AddListener(x => { shown.Content = format(x); apply(x); });
    }
}
