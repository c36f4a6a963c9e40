/*
 * Lays out the toolkit's controls as titled cards in three columns above a status bar. Build
 * creates the status bar first, then passes a new card to each builder method, with Column, Card
 * and Row supplying the shared layout. Listeners attached by the builders call Report, which
 * writes to the log and to the status text held in _status. Builders whose cards report nothing
 * are static.
 */
using System.Globalization;
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.App.Gallery;

/// <summary>
/// Every control of the toolkit in cards: buttons, a toggle group and check boxes, a slider, an entry field, a clipped
/// scroll list, grid and horizontal layout groups, a 9-sliced image and raw images. Each interaction is shown in the
/// status line and logged.
/// </summary>
internal sealed class WidgetsScene : GalleryScene
{
    public override string Name => "widgets";
    public override string Description => "Every widget: buttons, toggles, slider, entry field, clipped scroll list, layout groups, 9-slice and raw images.";

    /// <summary>
    /// Set by BuildStatus, which must run before Report is first called, as Report uses the field
    /// without a null check.
    /// </summary>
    private Text _status = null!;

    public override void Build()
    {
        GalleryKit.MainCamera(new Vector3(0, 0, 900), Vector3.Zero).CullingMask = 0;
        var canvas = GalleryKit.CanvasWithTitle("控件", "按钮 · 切换 · 滑块 · 输入框 · 滚动列表 · 布局 · 图片");
        BuildStatus(canvas.Transform);

        var left = Column(canvas.Transform, "Left", 24, 400);
        // The left column ends at 24 + 400 = 424, so 448 leaves a gap of 24; likewise 448 + 380 +
        // 24 = 852 for the right one. A change of width means moving the columns after it.
        var middle = Column(canvas.Transform, "Middle", 448, 380);
        var right = Column(canvas.Transform, "Right", 852, 404);

        // Preferred heights: padding 28 + heading 24 + 10 per gap + the rows; the last card of a column takes what is left.
        Buttons(Card(left, "按钮", 132));
        Toggles(Card(left, "切换组与复选框", 144));
        SliderCard(Card(left, "滑块", 126));
        Field(Card(left, "输入框", 180, last: true));

        // Padding 28, heading 24, one gap of 10 and the 544 high list add up to 606, the full
        // column height.
        ScrollList(Card(middle, "滚动列表（裁剪）", 606, last: true));

        // The right column's cards take 240 + 162 + 180, and two gaps of 12 bring that to exactly
        // 606.
        Layouts(Card(right, "布局组", 240));
        Sliced(Card(right, "九宫格图片", 162));
        Raw(Card(right, "原始图像", 180, last: true));
    }

    /// <summary>
    /// The English text goes to the log and the Chinese text replaces the whole status line, so
    /// only the latest interaction is visible.
    /// </summary>
    private void Report(string english, string chinese)
    {
        Log.Info($"Gallery: {english}");
        _status.Content = chinese;
    }

    private void BuildStatus(Transform parent)
    {
        var bar = UiFactory.CreatePanel(parent, "Status", new Vector2(0, 44), UiTheme.Surface);
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        // The anchors span the parent's width, so x is relative to it: 48 less than the parent,
        // which the centred pivot splits into 24 at each side.
        rt.SizeDelta = new Vector2(-48, 44);
        rt.AnchoredPosition = new Vector2(0, 16);
        var dot = UiFactory.CreateImage(bar.Transform, "Dot", UiTheme.Accent, new Vector2(8, 8));
        // Half the side of 8, which turns the square into a disc.
        dot.CornerRadius = 4;
        dot.RectTransform.AnchorMin = dot.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        dot.RectTransform.AnchoredPosition = new Vector2(22, 0);
        _status = UiFactory.CreateText(bar.Transform, "Text", "点击按钮、拖动滑块或输入数值试试", UiTheme.FontSizeSmall, TextAnchor.MiddleLeft, UiTheme.TextSecondary);
        _status.RectTransform.Stretch();
        // Set after Stretch so that it trims the stretched rectangle, starting the text to the
        // right of the dot.
        _status.RectTransform.OffsetMin = new Vector2(38, 0);
        _status.RaycastTarget = false;
    }

    private static Transform Column(Transform parent, string name, float x, float width)
    {
        var col = UiFactory.CreateObject(name, parent);
        GalleryKit.Place(col, new Vector2(x, -116), new Vector2(width, 606));
        var v = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 12;
        v.ChildControlHeight = true;
        // Cards keep the heights in their layout elements, and spare space goes to the card with a
        // flexible height.
        v.ChildForceExpandHeight = false;
        return col.Transform;
    }

    /// <summary>
    /// Returns a card whose heading is already its first child; whatever the caller adds is stacked
    /// below in the order of creation.
    /// </summary>
    private static Transform Card(Transform column, string title, float height, bool last = false)
    {
        var card = UiFactory.CreatePanel(column, "Card " + title, new Vector2(0, height), UiTheme.Surface);
        var le = card.SceneObject.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        if (last) le.FlexibleHeight = 1;
        var v = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The vertical padding of 12 + 16, the spacing and the heading height are all counted in
        // the card heights passed from Build, so changing one here means recalculating those.
        v.Padding = new RectOffset(16, 16, 12, 16);
        v.Spacing = 10;
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        GalleryKit.Label(card.Transform, "Heading", title, UiTheme.FontSize, bold: true, height: 24);
        return card.Transform;
    }

    /// <summary>
    /// The row only positions its children, so callers must give them their sizes. Its own height
    /// comes from the layout element, which the card's vertical group reads.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, float height, float spacing = 10)
    {
        var row = UiFactory.CreateObject(name, parent);
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return row;
    }

    private void Buttons(Transform card)
    {
        GalleryKit.Label(card, "Caption", "主要 · 普通 · 不可用", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 18);
        var row = Row(card, "Buttons", UiTheme.ControlHeight);
        var start = UiFactory.CreateButton(row.Transform, "Start", "开始编辑", primary: true, size: new Vector2(112, UiTheme.ControlHeight));
        start.OnClick.AddListener(() => Report("button 'Start' clicked", "已点击：开始编辑"));
        var reset = UiFactory.CreateButton(row.Transform, "Reset", "重置", size: new Vector2(96, UiTheme.ControlHeight));
        reset.OnClick.AddListener(() => Report("button 'Reset' clicked", "已点击：重置"));
        var upload = UiFactory.CreateButton(row.Transform, "Upload", "上传报告", size: new Vector2(112, UiTheme.ControlHeight));
        upload.Interactable = false;
        // Looks up the label by the child name "Text" that the button is created with; if that
        // name changes, this line throws.
        upload.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = UiTheme.TextDisabled;
    }

    private void Toggles(Transform card)
    {
        var tabs = Row(card, "Tabs", UiTheme.ControlHeight, spacing: 6);
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        string[] names = ["眼部", "鼻部", "唇部", "脸型"];
        for (int i = 0; i < names.Length; i++)
        {
            // Declared inside the loop so each listener keeps its own label. Capturing i and
            // reading names[i] later would index past the end, as i is 4 once the loop has
            // finished.
            string label = names[i];
            // The second tab starts selected, and its listener is attached only afterwards, so the
            // starting state is not reported. Four tabs of 87 and three gaps of 6 take 366 of the
            // card's inner 368.
            var t = UiFactory.CreateToggle(tabs.Transform, "Tab " + label, label, group, ToggleStyle.Tab, isOn: i == 1, size: new Vector2(87, UiTheme.ControlHeight));
            // Changing tab also notifies the one switched off; the test on the new state leaves
            // one report per selection.
            t.OnValueChanged.AddListener(on => { if (on) Report($"tab '{label}' selected", $"已选择：{label}"); });
        }
        var checks = Row(card, "Checks", 32, spacing: 24);
        // These two get no group, so they switch independently and report both on and off.
        var guide = UiFactory.CreateToggle(checks.Transform, "Guides", "显示参考线", isOn: true, size: new Vector2(140, 32));
        guide.OnValueChanged.AddListener(on => Report($"guides {(on ? "on" : "off")}", on ? "参考线：开" : "参考线：关"));
        var compare = UiFactory.CreateToggle(checks.Transform, "Compare", "对比模式", size: new Vector2(140, 32));
        compare.OnValueChanged.AddListener(on => Report($"compare {(on ? "on" : "off")}", on ? "对比模式：开" : "对比模式：关"));
    }

    private void SliderCard(Transform card)
    {
        var row = Row(card, "Caption", 22);
        var name = UiFactory.CreateText(row.Transform, "Name", "鼻梁高度", UiTheme.FontSizeSmall, TextAnchor.MiddleLeft, UiTheme.TextSecondary, new Vector2(268, 22));
        name.RaycastTarget = false;
        var value = UiFactory.CreateText(row.Transform, "Value", "", UiTheme.FontSizeSmall, TextAnchor.MiddleRight, UiTheme.TextPrimary, new Vector2(80, 22));
        value.RaycastTarget = false;
        var slider = GalleryKit.CreateSlider(card, "Bridge", -5f, 5f, 2.4f);
        // Negative numbers bring their own minus sign, so only the plus is added: 2.4 gives "+2.4
        // mm" and -1.5 gives "-1.5 mm". The invariant culture keeps the decimal point on every
        // system.
        static string Mm(float v) => (v >= 0 ? "+" : "") + v.ToString("0.0", CultureInfo.InvariantCulture) + " mm";
        // Filled in by hand because the listener below hears only later changes.
        value.Content = Mm(slider.Value);
        slider.OnValueChanged.AddListener(v => value.Content = Mm(v));
        // Reports once when the drag ends, while the label above follows each change, so a drag
        // does not flood the log. The log shows two decimals and the status line one.
        slider.DragEnded.AddListener(s => Report($"slider set to {s.Value.ToString("0.00", CultureInfo.InvariantCulture)}", $"鼻梁高度：{Mm(s.Value)}"));
    }

    private void Field(Transform card)
    {
        var field = UiFactory.CreateInputField(card, "Millimetres", "输入数值（毫米）", InputField.InputContentType.DecimalNumber);
        field.SceneObject.AddComponent<LayoutElement>().PreferredHeight = UiTheme.ControlHeight;
        // The entry is passed on as text and is not converted to a number here.
        field.OnEndEdit.AddListener(text => Report($"field entered '{text}'", $"已输入：{text} 毫米"));
        var name = UiFactory.CreateInputField(card, "Name", "客户姓名");
        name.SceneObject.AddComponent<LayoutElement>().PreferredHeight = UiTheme.ControlHeight;
        name.OnEndEdit.AddListener(text => Report($"name entered '{text}'", $"客户：{text}"));
        GalleryKit.Label(card, "Hint", "上：只收数字与小数点 · 下：任意文字", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 18);
    }

    private static readonly string[] Plans = ["自然款", "精致款", "柔和款", "立体款", "清新款", "经典款"];

    private void ScrollList(Transform card)
    {
        var scroll = UiFactory.CreateScrollView(card, "Plans", size: new Vector2(0, 544));
        var le = scroll.SceneObject.AddComponent<LayoutElement>();
        le.PreferredHeight = 544;
        // The list absorbs any height the card gains beyond its preferred size.
        le.FlexibleHeight = 1;
        var bg = scroll.SceneObject.GetComponent<Image>()!;
        bg.Color = UiTheme.Panel;
        for (int i = 0; i < 30; i++)
        {
            int n = i + 1;
            // Rows are parented to the scroll view's content rather than to the view itself, so
            // that they move with scrolling.
            var row = UiFactory.CreateImage(scroll.Content!.Transform, $"Row {n:00}", UiTheme.Surface, new Vector2(0, UiTheme.RowHeight));
            row.CornerRadius = UiTheme.CornerRadius;
            row.BorderWidth = UiTheme.BorderWidth;
            row.BorderColor = UiTheme.Divider;
            // Every third row is accented, starting with number 1, then 4 and 7. The number's
            // colour below repeats the same test and has to change with it.
            var badge = UiFactory.CreateImage(row.Transform, "Badge", i % 3 == 0 ? UiTheme.Accent : UiTheme.AccentSoft, new Vector2(28, 28));
            badge.CornerRadius = 14;
            // Badge and texts ignore the pointer, so a click on them reaches the row, which
            // carries the button.
            badge.RaycastTarget = false;
            badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            badge.RectTransform.AnchoredPosition = new Vector2(26, 0);
            var num = UiFactory.CreateText(badge.Transform, "Number", n.ToString(CultureInfo.InvariantCulture), 13, TextAnchor.MiddleCenter,
                i % 3 == 0 ? UiTheme.TextOnAccent : UiTheme.Accent);
            num.RectTransform.Stretch();
            num.RaycastTarget = false;
            // The six names repeat through the remainder, so row 7 shows the first name again.
            var text = UiFactory.CreateText(row.Transform, "Name", $"方案 {n:00} · {Plans[i % Plans.Length]}", UiTheme.FontSize, TextAnchor.MiddleLeft);
            text.RectTransform.Stretch();
            text.RectTransform.OffsetMin = new Vector2(52, 0);
            text.RaycastTarget = false;
            // Sample times from integer arithmetic: i = 9 gives hour 9 + 2 = 11 and minute 63 % 60
            // = 3, shown as 11:03. Minutes wrap independently of the hour, so the times do not
            // strictly increase down the list.
            var time = UiFactory.CreateText(row.Transform, "Time", $"{9 + i / 4}:{i * 7 % 60:00}", UiTheme.FontSizeSmall, TextAnchor.MiddleRight, UiTheme.TextSecondary);
            time.RectTransform.Stretch();
            time.RectTransform.OffsetMax = new Vector2(-14, 0);
            time.RaycastTarget = false;
            var b = row.SceneObject.AddComponent<Button>();
            b.TargetGraphic = row;
            string plan = $"{n:00}";
            b.OnClick.AddListener(() => Report($"plan {plan} opened", $"已打开：方案 {plan}"));
        }
        scroll.OnValueChanged.AddListener(_ => { });
    }

    private static void Layouts(Transform card)
    {
        GalleryKit.Label(card, "Grid caption", "网格布局", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 18);
        var grid = UiFactory.CreateObject("Grid", card);
        // Two rows of 32 and one gap of 8.
        grid.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 72;
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(38, 32);
        g.Spacing = new Vector2(8, 8);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Eight cells of 38 with seven gaps of 8 take 360, within the card's inner width of 372.
        g.ConstraintCount = 8;
        for (int i = 0; i < 16; i++)
        {
            float t = i / 15f;
            // The first row climbs from 0 to about 0.93 of the accent; the second falls from 0.96
            // at i = 8 to 0.4 at i = 15.
            var c = Color.Lerp(UiTheme.AccentSoft, UiTheme.Accent, i < 8 ? t * 2f : 1f - (t - 0.5f) * 1.2f);
            var cell = UiFactory.CreateImage(grid.Transform, $"Swatch {i}", c);
            cell.CornerRadius = 6;
            cell.RaycastTarget = false;
        }
        GalleryKit.Label(card, "Row caption", "水平布局", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 18);
        var chips = Row(card, "Chips", 30, spacing: 8);
        foreach (var tag in new[] { "自然", "精致", "柔和", "立体", "清新" })
        {
            var chip = UiFactory.CreateImage(chips.Transform, "Chip " + tag, UiTheme.SurfaceAlt, new Vector2(60, 30));
            // Half the height of 30, giving fully rounded ends.
            chip.CornerRadius = 15;
            chip.RaycastTarget = false;
            var t = UiFactory.CreateText(chip.Transform, "Text", tag, UiTheme.FontSizeSmall, TextAnchor.MiddleCenter, UiTheme.TextSecondary);
            t.RectTransform.Stretch();
            t.RaycastTarget = false;
        }
    }

    /// <summary>A 48 px frame with 16 px rounded corners and an accent rim, sliced 18 px from each side.</summary>
    private static Sprite FrameSprite()
    {
        const int size = 48;
        var soft = UiTheme.AccentSoft;
        var accent = UiTheme.Accent;
        var tex = GalleryKit.Paint(size, size, (u, v) =>
        {
            float x = u * size, y = v * size;
            // Each is how far the pixel lies outside the span 16 to 32 on its axis, and 0 within
            // it. Along a straight edge only one is above 0; in a corner both are, which makes the
            // outline round.
            float dx = MathF.Max(MathF.Max(16 - x, x - (size - 16)), 0), dy = MathF.Max(MathF.Max(16 - y, y - (size - 16)), 0);
            float d = MathF.Sqrt(dx * dx + dy * dy); // distance past the inner rectangle
            // Opacity falls from 1 at d = 15.5 to 0 at d = 16.5, a ramp one pixel wide that
            // smooths the edge.
            float inside = Math.Clamp(16.5f - d, 0f, 1f);
            // The outer shape minus one 3 pixels smaller leaves a ring: d = 14 gives 1 - 0 = 1,
            // while d = 10 gives 1 - 1 = 0, plain fill.
            float rim = Math.Clamp(16.5f - d, 0f, 1f) - Math.Clamp(13.5f - d, 0f, 1f);
            var fill = Color.Lerp(soft, Color.White, 0.35f * v);
            var c = Color.Lerp(fill, accent, rim);
            c.a = inside;
            return c;
        });
        // The 18 pixel borders contain the whole 16 pixel corner curve, so only the middle 12
        // pixels stretch and the corners keep their shape.
        return Sprite.Create(tex, border: new Vector4(18, 18, 18, 18));
    }

    private static void Sliced(Transform card)
    {
        var sprite = FrameSprite();
        var row = Row(card, "Frames", 100, spacing: 16);
        // Both sizes exceed the 36 taken by two opposite borders. The widths and the gap, 120 + 16
        // + 236, fill the card's inner 372 exactly.
        foreach (var (w, h, label) in new[] { (120f, 64f, "小"), (236f, 100f, "同一张 48 像素图") })
        {
            var img = UiFactory.CreateImage(row.Transform, "Sliced " + label, Color.White, new Vector2(w, h));
            img.Sprite = sprite;
            img.Type = ImageType.Sliced;
            img.RaycastTarget = false;
            var t = UiFactory.CreateText(img.Transform, "Text", label, UiTheme.FontSizeSmall, TextAnchor.MiddleCenter, UiTheme.Accent);
            t.RectTransform.Stretch();
            t.RaycastTarget = false;
        }
    }

    /// <summary>A soft portrait-like gradient with a round highlight, standing in for a customer photo.</summary>
    private static Texture2D Photo() => GalleryKit.Paint(256, 160, (u, v) =>
    {
        var sky = Color.Lerp(GalleryKit.Rgb(236, 226, 214), GalleryKit.Rgb(205, 222, 226), v);
        float face = GalleryKit.Spot(u, v, 0.5f, 0.5f, 0.16f, 0.34f, 0.15f);
        float shoulders = GalleryKit.Spot(u, v, 0.5f, -0.15f, 0.42f, 0.3f, 0.1f);
        var c = Color.Lerp(sky, GalleryKit.Rgb(226, 188, 164), face);
        // Blended last, so the shoulders cover the face where the two overlap.
        return Color.Lerp(c, GalleryKit.Rgb(96, 122, 138), shoulders);
    });

    private static void Raw(Transform card)
    {
        var photo = Photo();
        var row = Row(card, "Images", 90, spacing: 16);
        // 144 by 90 has the same 1.6 ratio as the 256 by 160 texture, so the picture is not
        // distorted.
        var whole = UiFactory.CreateRawImage(row.Transform, "Whole", photo, new Vector2(144, 90));
        whole.RaycastTarget = false;
        var zoom = UiFactory.CreateRawImage(row.Transform, "Zoomed", photo, new Vector2(90, 90));
        // Selects a window centred on (0.5, 0.5), where the face is. It covers about 82 by 80
        // texels, nearly square, so it fills the square image with hardly any stretching.
        zoom.UvRect = new Rect(0.34f, 0.25f, 0.32f, 0.5f);
        zoom.RaycastTarget = false;
        GalleryKit.Label(card, "Caption", "整张纹理  ·  纹理坐标放大", UiTheme.FontSizeSmall, UiTheme.TextSecondary, height: 18);
    }
}
