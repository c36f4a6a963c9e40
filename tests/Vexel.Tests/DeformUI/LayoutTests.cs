/*
 * Checks that the built panel matches its control map and part table, and that its pieces sit
 * where they should at several screen sizes. Rectangles are read in screen pixels with y growing
 * upwards, after frames have been stepped for a new size or selection to take effect. Sizes from
 * the layout's constants are in canvas units and must be multiplied by the canvas scale before
 * they are compared. A second fixture builds the panel from an altered part table, to cover
 * regions that the table and the map do not share.
 */
using System.Numerics;
using Vexel.DeformUI;
using Vexel.Engine.Json;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Rig.ControlMaps;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.Tests.DeformUI;

public class LayoutTests : PanelTest
{
    /// <summary>
    /// Finds the object even when it is inactive, and throws if the panel has none of that name.
    /// </summary>
    private Rect ScreenRect(string name) => Get<RectTransform>(name).GetWorldRect();

    [Fact]
    public void EveryRegionOfTheMapHasItsToggleSlidersAndFields()
    {
        // Parsed afresh from the JSON text, so the expected names do not come from the panel's own
        // map, which is checked separately below.
        var map = JsonRecord.FromJson<FaceLeaderBoneControlMap>(ControlMapJson);
        foreach (var pair in map.pairList)
        {
            Assert.NotNull(ToggleNamed(pair.ToggleName));
            foreach (var name in pair.sliderNames)
            {
                var s = SliderNamed(name);
                Assert.Equal((-1f, 1f), (s.MinValue, s.MaxValue));
                Assert.True(s.Transform.IsChildOf(Ui.sliderRoot!));
                var field = FieldOf(name);
                Assert.Equal(InputField.InputContentType.DecimalNumber, field.ContentType);
                // The slider and its entry field must share a parent, the row, since the field is
                // looked up through it.
                Assert.Same(s.Transform.Parent, field.Transform.Parent);
                Assert.NotNull(s.Transform.Find("Arrow"));
            }
        }
        // Bound by the map: every region found its toggle and all its sliders.
        Assert.All(Ui.mFaceLeaderBoneControlMap!.pairList, p => Assert.Equal(p.sliderNames.Count, p.sliderControls.Count));
        Assert.Equal(["PartUpper", "PartMiddle", "PartLower"], Ui.partToggles.Select(t => t.Name));
        // The first region listed in each part: the middle part lists the eyes before the nose,
        // hence EyeSwitch.
        Assert.Equal(["TopHeadSwitch", "EyeSwitch", "ChinSwitch"], Ui.detailFirstToggles.Select(t => t.Name));
    }

    [Fact]
    public void CaptionsAreChinese()
    {
        // Buttons keep their caption in a child "Text", toggles in a child "Label"; the fallback
        // lets one helper read both.
        string Label(Component c) => (c.Transform.Find("Text") ?? c.Transform.Find("Label"))!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Equal(["返回", "撤销", "重做", "重置", "保存", "截图", "前后对比"],
            new[] { Ui.BackButton!, Ui.UndoBtn!, Ui.RedoBtn!, Ui.ResetBtn!, Ui.SaveBtn!, Ui.ScreenshotBtn!, Get<Button>("CompareButton") }.Select(Label));
        Assert.Equal(["对比", "黄金面具", "测量", "双侧", "左", "右"],
            new Component[] { Ui.m_toggleCompare!, Ui.m_switchMakuate!, Ui.m_switchMeasure!, Ui.m_toggleFaceBoth!, Ui.m_toggleFaceLeft!, Ui.m_toggleFaceRight! }.Select(Label));
        Assert.Equal(["上庭", "中庭", "下庭"], Ui.partToggles.Select(Label));
        Assert.Equal("鼻子", Label(ToggleNamed("NoseSwitch")));
        Assert.Equal("上下", Get<RectTransform>("Row_Nose_y").Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// The fixture's own size, a larger screen, and one with a narrower 4:3 shape.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 800 }, { 1920, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void PanelsKeepToTheirSidesAndLeaveTheMiddleToTheHead(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        // The constructor has already laid the panel out at 1280 x 800, so frames must run before
        // the rectangles reflect the new size.
        Player.Step(2);
        var top = ScreenRect("TopBar");
        var parts = ScreenRect("PartPanel");
        var sliders = ScreenRect("SliderPanel");
        var screen = new Rect(0, 0, width, height);
        foreach (var r in new[] { top, parts, sliders }) Assert.True(Inside(screen, r), $"{r} leaves the {width}x{height} screen");
        Assert.Equal(width, top.Width, 1);
        Assert.Equal(height, top.YMax, 1);
        // With y pointing up, "below the bar" means that a panel's top edge is no higher than the
        // bar's bottom edge.
        Assert.True(parts.YMax <= top.YMin && sliders.YMax <= top.YMin);
        // At 1280 pixels wide this asks for a gap of at least 512 pixels.
        Assert.True(sliders.XMin - parts.XMax >= 0.4f * width, "the middle should stay free for the head");
        // Nothing of the panel catches the pointer in the middle, so dragging there turns the head.
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new Vector2(width / 2f, height / 2f), hits);
        Assert.Empty(hits);

        // Tool buttons: inside the bar, in two groups that do not meet, every label fits its button.
        var left = ScreenRect("TopLeft");
        var right = ScreenRect("TopRight");
        Assert.True(left.XMax < right.XMin, $"{left} meets {right}");
        foreach (var b in Get<RectTransform>("TopBar").SceneObject.GetComponentsInChildren<Selectable>())
        {
            var r = b.GetComponent<RectTransform>()!.GetWorldRect();
            Assert.True(Inside(top, r), b.Name + " leaves the bar");
            // PreferredWidth is in canvas units and the rectangle in pixels, hence the scale
            // factor. The lower bound of 10 catches an empty caption, which would otherwise fit
            // anywhere; a control without a caption child is passed over.
            if ((b.Transform.Find("Text") ?? b.Transform.Find("Label"))?.SceneObject.GetComponent<Text>() is { } t)
                Assert.True(t.PreferredWidth > 10 && t.PreferredWidth * Canvas.ScaleFactor <= t.RectTransform.GetWorldRect().Width + 0.5f, b.Name + " label does not fit");
        }
    }

    /// <summary>
    /// The first check uses the bare margin because the canvas scale is 1 at 1280 x 800. After
    /// widening to 1600 the scale may differ, so the margin and panel width are multiplied by it.
    /// The right panel must follow the right edge while the left one keeps its distance from the
    /// left.
    /// </summary>
    [Fact]
    public void AWindowResizeMovesThePanelsWithTheEdges()
    {
        var before = ScreenRect("SliderPanel");
        Assert.Equal(1280 - DeformPanelLayout.Margin, before.XMax, 1);
        Screen.Width = 1600;
        Player.Step(2);
        float scale = Canvas.ScaleFactor;
        var after = ScreenRect("SliderPanel");
        Assert.Equal(1600 - DeformPanelLayout.Margin * scale, after.XMax, 1);
        Assert.Equal(DeformPanelLayout.SliderPanelWidth * scale, after.Width, 1);
        Assert.Equal(DeformPanelLayout.Margin * scale, ScreenRect("PartPanel").XMin, 1);
    }

    [Fact]
    public void TheSelectedRegionsRowsAreOnScreenAndInOrder()
    {
        SelectRegion("PartMiddle", "EyeSwitch");
        Player.Step();
        var rows = new[] { "Eye_x_left", "Eye_y_left", "Eye_z_left", "Eye_w_left", "Eye_x_right" }.Select(n => SliderNamed(n).RectTransform.GetWorldRect()).ToList();
        // Rows run downwards, so each one's top must not rise above the bottom of the row before
        // it; half a pixel is allowed for rounding.
        for (int i = 1; i < rows.Count; i++) Assert.True(rows[i].YMax <= rows[i - 1].YMin + 0.5f, "rows overlap");
        var panel = ScreenRect("SliderPanel");
        Assert.All(rows, r => Assert.True(Inside(panel, r)));
        // Label | slider | field, left to right.
        var row = Get<RectTransform>("Row_Eye_x_left").Transform;
        float label = row.Find("Label")!.SceneObject.GetComponent<RectTransform>()!.GetWorldRect().XMax;
        var slider = SliderNamed("Eye_x_left").RectTransform.GetWorldRect();
        float field = FieldOf("Eye_x_left").RectTransform.GetWorldRect().XMin;
        // Edges may touch but not cross: the label ends before the slider starts, and the slider
        // ends before the field.
        Assert.True(label <= slider.XMin && slider.XMax <= field);
        Assert.True(slider.Width >= 150, "a slider wide enough to drag precisely");
    }

    /// <summary>
    /// Allows half a pixel on each edge, so an inner edge at -0.4 still counts as inside an outer
    /// edge at 0, while -0.6 does not.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;
}

/// <summary>Regions the part table does not name still get toggles, in a last part "其他".</summary>
public class LayoutWithoutChinInTheTableTests() : PanelTest(WithoutChin())
{
    /// <summary>
    /// Drops the last part, which leaves ChinSwitch in the map but in no part, and adds to the
    /// middle part a region the map does not know. Parts() builds a new table on each call, so
    /// these edits do not reach other tests.
    /// </summary>
    private static DeformPartTable WithoutChin()
    {
        var t = Parts();
        t.parts.RemoveAt(2);
        t.parts[1].regions.Add(new DeformRegionEntry { toggleName = "NoSuchRegion", caption = "无" });
        return t;
    }

    /// <summary>
    /// ChinSwitch must turn up in an extra part after the listed ones, captioned "Chin" as the
    /// table no longer supplies a caption. The unknown region must be named in the log rather than
    /// stop the build. The closing SelectRegion is itself a check: it asserts that the chin can be
    /// reached by clicking through the extra part.
    /// </summary>
    [Fact]
    public void UnlistedRegionsGoToOtherAndUnknownOnesAreLeftOut()
    {
        Assert.Equal(["PartUpper", "PartMiddle", DeformPanelLayout.OtherPartToggleName], Ui.partToggles.Select(t => t.Name));
        Assert.Equal("其他", ToggleNamed(DeformPanelLayout.OtherPartToggleName).Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal("Chin", ToggleNamed("ChinSwitch").Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Contains(LogCapture.Lines, l => l.Message.Contains("NoSuchRegion"));
        SelectRegion(DeformPanelLayout.OtherPartToggleName, "ChinSwitch");
    }
}
