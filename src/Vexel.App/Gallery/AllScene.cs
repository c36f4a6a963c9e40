/*
 * Builds a dense mock consultation screen as a fixed load for looking at and for measuring frames.
 * Build places the camera, the head and its captions, then creates the canvas and passes its
 * transform to one method per screen area, each of which lays out its own subtree. Adjustments
 * also stores the first slider in LiveSlider and attaches a SweepSlider, which changes its value
 * on each update so the screen is never static. Head, LiveSlider and Canvas are null until Build
 * has run.
 */
using System.Globalization;
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.App.Gallery;

/// <summary>
/// Everything together, laid out like a consultation screen: the skinned head (10,000 vertices) with the 13-texture
/// face shader, measurement labels on it, region tabs, a panel of adjustment sliders of which one moves every frame
/// as if dragged, a history list and a toast: about 300 UI graphics. It is also the scene the frame measurements use.
/// </summary>
public sealed class AllScene : GalleryScene
{
    public override string Name => "all";
    public override string Description => "A consultation-like screen: skinned head with the face shader, labels, tabs, sliders, list (the frame benchmark scene).";

    /// <summary>Side of the face textures in pixels.</summary>
    public int TextureSize { get; init; } = 512;

    /// <summary>The skinned head renderer, once built.</summary>
    public SkinnedMeshRenderer? Head { get; private set; }

    /// <summary>The slider that moves every frame.</summary>
    public Slider? LiveSlider { get; private set; }

    /// <summary>Root canvas of the screen.</summary>
    public Canvas? Canvas { get; private set; }

    public override void Build()
    {
        GalleryKit.MainCamera(new Vector3(-60, 10, 760), new Vector3(-60, -25, 0));
        // A grid of 124 by 79 cells has 125 x 80 = 10,000 corners, the vertex count given above.
        // Changing it changes the load that frame measurements are compared on.
        var (head, face) = HeadModel.Build(skinned: true, TextureSize, vertexGrid: (124, 79));
        // The cast relies on skinned: true in the call above; a different renderer type would
        // throw here.
        Head = (SkinnedMeshRenderer)head;
        _ = face;
        GalleryKit.WorldCaption("眼距 32.1 mm", new Vector3(0, 66, 80)).FontSize = UiTheme.FontSizeSmall;
        GalleryKit.WorldCaption("鼻宽 40.7 mm", new Vector3(-66, -24, 80)).FontSize = UiTheme.FontSizeSmall;
        GalleryKit.WorldCaption("唇宽 52.0 mm", new Vector3(-70, -58, 70)).FontSize = UiTheme.FontSizeSmall;

        Canvas = UiFactory.CreateCanvas("Canvas");
        TopBar(Canvas.Transform);
        Tabs(Canvas.Transform);
        Adjustments(Canvas.Transform);
        History(Canvas.Transform);
        Toast(Canvas.Transform);
    }

    /// <summary>Graphics under the canvas that draw (enabled, active).</summary>
    public int CountGraphics()
    {
        // Counts one graphic per scene object at most, walking the canvas tree from its root.
        // Before Build there is no canvas and the result is 0.
        int n = 0;
        void Visit(Transform t)
        {
            // An inactive object hides its children too, so the whole branch is left out. A
            // disabled graphic on an active object is merely not counted, and its children are
            // still visited.
            if (!t.SceneObject.ActiveSelf) return;
            if (t.SceneObject.GetComponent<Graphic>() is { IsActiveAndEnabled: true }) n++;
            foreach (var c in t.Children) Visit(c);
        }
        if (Canvas != null) Visit(Canvas.Transform);
        return n;
    }

    private static void TopBar(Transform parent)
    {
        var bar = UiFactory.CreatePanel(parent, "Top bar", new Vector2(0, 60), UiTheme.Surface);
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        // With the anchors spread over the full width, the size is relative to the parent: -32
        // leaves 16 on each side. Together with the offset of -16 the bar covers 16 to 76 below
        // the top edge, which the side panels depend on.
        rt.SizeDelta = new Vector2(-32, 60);
        rt.AnchoredPosition = new Vector2(0, -16);
        var title = UiFactory.CreateText(bar.Transform, "Title", "面部分析", UiTheme.FontSizeHeading, TextAnchor.MiddleLeft);
        title.Bold = true;
        GalleryKit.Place(title.RectTransform, new Vector2(20, -14), new Vector2(140, 32));
        var who = UiFactory.CreateText(bar.Transform, "Customer", "张女士 · 32 岁 · 第 3 次咨询", UiTheme.FontSizeSmall, TextAnchor.MiddleLeft, UiTheme.TextSecondary);
        GalleryKit.Place(who.RectTransform, new Vector2(150, -14), new Vector2(300, 32));
        var row = UiFactory.CreateObject("Actions", bar.Transform);
        row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(1, 0.5f);
        row.AnchoredPosition = new Vector2(-12, 0);
        row.SizeDelta = new Vector2(500, 40);
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 8;
        h.ChildAlignment = TextAnchor.MiddleRight;
        // The layout group positions the buttons but leaves their sizes alone, so the widths given
        // at creation stand.
        h.ChildControlWidth = h.ChildControlHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        // Labels longer than two characters get 100, the others 76. That makes 3 x 100 + 2 x 76
        // plus four gaps of 8, or 484, which fits the row's 500. A further button would need a
        // wider row.
        foreach (var (name, primary) in new[] { ("撤销", false), ("前后对比", false), ("截图", false), ("重置编辑", false), ("保存方案", true) })
            UiFactory.CreateButton(row.Transform, name, name, primary, new Vector2(name.Length > 2 ? 100 : 76, 38));
    }

    private static void Tabs(Transform parent)
    {
        var strip = UiFactory.CreatePanel(parent, "Regions", new Vector2(112, 0), UiTheme.Surface);
        var rt = strip.RectTransform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(112, -108);
        // The height is the parent's less 108, and the centre sits 38 below the middle. That
        // leaves 54 + 38 = 92 free at the top and 54 - 38 = 16 at the bottom, so the strip starts
        // 16 below the top bar.
        rt.AnchoredPosition = new Vector2(16, -38);
        var v = strip.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 12, 12);
        v.Spacing = 8;
        // Here the group does set the heights, taking them from the LayoutElement on each tab.
        // Eight tabs of 42, seven gaps of 8 and the padding of 24 add up to 416.
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        var group = strip.SceneObject.AddComponent<ToggleGroup>();
        string[] regions = ["额头", "眉眼", "鼻部", "面颊", "唇部", "下巴", "脸型", "整体"];
        for (int i = 0; i < regions.Length; i++)
        {
            // All tabs share one group, so choosing one releases the previous one. Index 2 starts
            // selected because it is the region whose sliders the adjustment panel shows.
            var t = UiFactory.CreateToggle(strip.Transform, regions[i], regions[i], group, ToggleStyle.Tab, isOn: i == 2, size: new Vector2(92, 42));
            t.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 42;
        }
    }

    /// <summary>
    /// One slider row is made per entry, in this order, and the first entry gets the slider that
    /// moves by itself. The list must not be empty, or LiveSlider stays null.
    /// </summary>
    private static readonly string[] Measures =
    [
        "鼻梁高度", "鼻梁宽度", "鼻尖高度", "鼻尖角度", "鼻翼宽度", "鼻孔大小", "鼻小柱", "鼻唇角", "山根高度", "鼻背弧度", "鼻头大小", "鼻基底",
    ];

    private void Adjustments(Transform parent)
    {
        var card = UiFactory.CreatePanel(parent, "Adjust", new Vector2(372, 0), UiTheme.Surface);
        var rt = card.RectTransform;
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(372, -108);
        // Uses the same vertical numbers as the tab strip, so both panels begin and end at the
        // same height; change them together.
        rt.AnchoredPosition = new Vector2(-16, -38);
        var heading = UiFactory.CreateText(card.Transform, "Heading", "鼻部调整", UiTheme.FontSizeTitle, TextAnchor.MiddleLeft);
        heading.Bold = true;
        GalleryKit.Place(heading.RectTransform, new Vector2(20, -12), new Vector2(200, 30));
        var unit = UiFactory.CreateText(card.Transform, "Unit", "单位：毫米", UiTheme.FontSizeSmall, TextAnchor.MiddleRight, UiTheme.TextSecondary);
        GalleryKit.Place(unit.RectTransform, new Vector2(232, -12), new Vector2(120, 30));

        var presets = UiFactory.CreateObject("Presets", card.Transform);
        GalleryKit.Place(presets, new Vector2(20, -50), new Vector2(332, 30));
        var h = presets.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 6;
        h.ChildControlWidth = h.ChildControlHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        // Five chips of 58 with four gaps of 6 take 314 of the 332 available. They are plain
        // images with the first coloured as selected, so pressing one changes nothing.
        foreach (var p in new[] { "自然", "精致", "柔和", "立体", "欧式" })
        {
            var chip = UiFactory.CreateImage(presets.Transform, "Preset " + p, p == "自然" ? UiTheme.AccentSoft : UiTheme.SurfaceAlt, new Vector2(58, 28));
            chip.CornerRadius = 14;
            var t = UiFactory.CreateText(chip.Transform, "Text", p, UiTheme.FontSizeSmall, TextAnchor.MiddleCenter, p == "自然" ? UiTheme.Accent : UiTheme.TextSecondary);
            t.RectTransform.Stretch();
            t.RaycastTarget = false;
        }

        var scroll = UiFactory.CreateScrollView(card.Transform, "Rows", verticalList: true, size: new Vector2(340, 0));
        var srt = scroll.GetComponent<RectTransform>()!;
        srt.AnchorMin = Vector2.Zero;
        srt.AnchorMax = Vector2.One;
        // Offsets are measured from the anchors, so the anchors are set first. The list keeps 16
        // free at the sides and bottom and 92 at the top, below the presets that end at 80. The
        // width becomes 372 - 32 = 340.
        srt.OffsetMin = new Vector2(16, 16);
        srt.OffsetMax = new Vector2(-16, -92);
        scroll.GetComponent<Image>()!.BorderWidth = 0;
        for (int i = 0; i < Measures.Length; i++)
        {
            var row = UiFactory.CreateObject("Row " + Measures[i], scroll.Content!.Transform, new Vector2(0, 62));
            var name = UiFactory.CreateText(row.Transform, "Name", Measures[i], UiTheme.FontSizeSmall, TextAnchor.MiddleLeft, UiTheme.TextSecondary);
            GalleryKit.Place(name.RectTransform, new Vector2(4, 0), new Vector2(200, 24));
            name.RaycastTarget = false;
            // Gives a scattered but repeatable start value without a random generator. The
            // remainder lies in 0 to 20, so the result lies in -1.0 to 1.0, inside the slider's
            // range: row 0 gives -1.0, row 1 gives (16 - 10) / 10 = 0.6, row 2 gives 0.1.
            float start = (i * 37 % 21 - 10) / 10f;
            var value = UiFactory.CreateText(row.Transform, "Value", Mm(start), UiTheme.FontSizeSmall, TextAnchor.MiddleRight);
            value.RectTransform.AnchorMin = value.RectTransform.AnchorMax = value.RectTransform.Pivot = new Vector2(1, 1);
            value.RectTransform.SizeDelta = new Vector2(90, 24);
            value.RaycastTarget = false;
            var slider = UiFactory.CreateSlider(row.Transform, "Slider", -3f, 3f, start);
            var s = slider.GetComponent<RectTransform>()!;
            s.AnchorMin = new Vector2(0, 0);
            s.AnchorMax = new Vector2(1, 0);
            s.Pivot = new Vector2(0.5f, 0);
            s.SizeDelta = new Vector2(0, 34);
            s.AnchoredPosition = new Vector2(0, 2);
            var area = slider.HandleRect!.ParentRect!;
            area.AnchorMin = new Vector2(0, 0.5f);
            area.AnchorMax = new Vector2(1, 0.5f);
            // The handle's area is narrower than the slider by one handle, half at each end, so
            // the handle does not stick out at the minimum or maximum.
            area.SizeDelta = new Vector2(-UiTheme.SliderHandleSize, 0);
            // The label variable is declared inside the loop body, so each listener holds the
            // label of its own row.
            slider.OnValueChanged.AddListener(x => value.Content = Mm(x));
            if (i == 0) LiveSlider = slider;
        }
        // Attached after the loop, when the first row has set LiveSlider. The component looks up
        // the slider on its own object, so it has to be added to that one.
        LiveSlider!.SceneObject.AddComponent<SweepSlider>();
    }

    /// <summary>
    /// Adds a plus sign to zero and positive values; negative ones bring their own sign. 0.6
    /// becomes "+0.60", 0 becomes "+0.00" and -1 becomes "-1.00". The invariant culture keeps the
    /// decimal point whatever the system language.
    /// </summary>
    private static string Mm(float v) => (v >= 0 ? "+" : "") + v.ToString("0.00", CultureInfo.InvariantCulture);

    private static void History(Transform parent)
    {
        var card = UiFactory.CreatePanel(parent, "History", new Vector2(300, 300), UiTheme.Surface);
        var rt = card.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        // 144 is the tab strip's left margin of 16, its width of 112 and a gap of 16. Widening the
        // strip means moving this card.
        rt.AnchoredPosition = new Vector2(144, 16);
        var heading = UiFactory.CreateText(card.Transform, "Heading", "历史方案", UiTheme.FontSize, TextAnchor.MiddleLeft);
        heading.Bold = true;
        GalleryKit.Place(heading.RectTransform, new Vector2(16, -10), new Vector2(200, 28));
        var scroll = UiFactory.CreateScrollView(card.Transform, "List", size: new Vector2(268, 248));
        var srt = scroll.GetComponent<RectTransform>()!;
        // Replaces the size given at creation. Starting 42 below the top with a height of 242
        // leaves 16 at the bottom of the 300 high card.
        GalleryKit.Place(srt, new Vector2(16, -42), new Vector2(268, 242));
        scroll.GetComponent<Image>()!.Color = UiTheme.Panel;
        string[] kinds = ["自然款", "精致款", "柔和款", "立体款"];
        // 34 rows of 38 need at least 1292, far more than the 242 visible, so the list really
        // scrolls and clips during a measurement.
        for (int i = 0; i < 34; i++)
        {
            var row = UiFactory.CreateImage(scroll.Content!.Transform, $"Plan {i + 1}", UiTheme.Surface, new Vector2(0, 38));
            row.CornerRadius = UiTheme.CornerRadius;
            var badge = UiFactory.CreateImage(row.Transform, "Badge", i == 0 ? UiTheme.Accent : UiTheme.AccentSoft, new Vector2(22, 22));
            badge.CornerRadius = 11;
            badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            badge.RectTransform.AnchoredPosition = new Vector2(20, 0);
            badge.RaycastTarget = false;
            var num = UiFactory.CreateText(badge.Transform, "N", (i + 1).ToString(CultureInfo.InvariantCulture), 12, TextAnchor.MiddleCenter, i == 0 ? UiTheme.TextOnAccent : UiTheme.Accent);
            num.RectTransform.Stretch();
            num.RaycastTarget = false;
            var t = UiFactory.CreateText(row.Transform, "Name", $"方案 {i + 1:00} · {kinds[i % 4]}", UiTheme.FontSizeSmall, TextAnchor.MiddleLeft);
            t.RectTransform.Stretch();
            // Moves the left edge of the stretched text in by 40, which keeps it clear of the
            // badge.
            t.RectTransform.OffsetMin = new Vector2(40, 0);
            t.RaycastTarget = false;
            // Integer division puts four plans on each day: rows 0 to 3 show 12-23, row 4 shows
            // 12-22 and the last row, 33, shows 12-15. Many more rows would run the day down to
            // zero.
            var d = UiFactory.CreateText(row.Transform, "Date", $"12-{23 - i / 4:00}", 12, TextAnchor.MiddleRight, UiTheme.TextSecondary);
            d.RectTransform.Stretch();
            d.RectTransform.OffsetMax = new Vector2(-10, 0);
            d.RaycastTarget = false;
        }
    }

    private static void Toast(Transform parent)
    {
        var toast = UiFactory.CreateImage(parent, "Toast", new Color(0.12f, 0.16f, 0.22f, 0.88f), new Vector2(220, 44));
        toast.CornerRadius = 22;
        // The toast and its text take no pointer input, so they do not block what lies beneath
        // them.
        toast.RaycastTarget = false;
        var rt = toast.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(-40, 28);
        var t = UiFactory.CreateText(toast.Transform, "Text", "截图已保存到相册", UiTheme.FontSize, TextAnchor.MiddleCenter, UiTheme.TextOnAccent);
        t.RectTransform.Stretch();
        t.RaycastTarget = false;
    }
}

/// <summary>Moves its slider back and forth every frame, as a dragging hand would.</summary>
internal sealed class SweepSlider : Behaviour
{
    protected override void Update()
    {
        // Expects a Slider on the same object; without one the next line would fail on null.
        var s = SceneObject.GetComponent<Slider>()!;
        // The position follows elapsed time and not the frame count, so the speed is the same at
        // any frame rate. It swings between -2.5 and 2.5, inside the slider's limits of -3 and 3,
        // and one full swing takes 2π / 1.3, about 4.8 units of time.
        s.Value = 2.5f * MathF.Sin(Engine.Runtime.Time.TimeSinceStart * 1.3f);
    }
}
