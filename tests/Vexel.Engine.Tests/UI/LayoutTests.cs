/*
 * Checks the layout groups, the grid and the content size fitter by building small trees and
 * comparing the resulting rectangles. Group and Child create the parts, and InGroup turns world
 * rectangles into offsets from the group's top-left corner. Layout is done during Player.Step, so
 * a test configures everything first, steps a frame, and only then reads positions, sizes or
 * preferred heights.
 */
using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.Text;
using Vexel.Engine.UI;

public class LayoutTests : UiTest
{
    /// <summary>
    /// The type parameter lets one helper build horizontal and vertical groups. The position (100,
    /// 100) does not affect results, since InGroup subtracts it.
    /// </summary>
    private RectTransform Group<T>(float w, float h, RectOffset padding, float spacing) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var rt = UiFactory.CreateObject("Group", Root);
        Place(rt, 100, 100, w, h);
        var g = rt.SceneObject.AddComponent<T>();
        g.Padding = padding;
        g.Spacing = spacing;
        return rt;
    }

    /// <summary>
    /// A flexible size of -1 gives the child no share of surplus room, as the "fixed" child in the
    /// horizontal test shows.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1)
    {
        var rt = UiFactory.CreateObject(name, parent.Transform);
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>Rectangle relative to the group's top-left corner, y down: (x, y, w, h).</summary>
    private static (float X, float Y, float W, float H) InGroup(RectTransform group, RectTransform child)
    {
        var g = group.GetWorldRect();
        var c = child.GetWorldRect();
        // World y grows upward, so the distance from the top is the group's YMax minus the
        // child's. Rounding to two decimals lets whole tuples be compared for equality.
        return (MathF.Round(c.XMin - g.XMin, 2), MathF.Round(g.YMax - c.YMax, 2), MathF.Round(c.Width, 2), MathF.Round(c.Height, 2));
    }

    [Fact]
    public void VerticalGroupStacksWithPaddingAndSpacing()
    {
        // The padding order is left, right, top, bottom: the first child starts at x 10 and y 30,
        // and 40 is added at the bottom.
        var group = Group<VerticalLayoutGroup>(300, 400, new RectOffset(10, 20, 30, 40), 5);
        var g = group.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        // With forced expansion the spare height would be shared out and the children would not
        // keep 50, 70 and 20.
        g.ChildForceExpandHeight = false;
        var a = Child(group, "a", 100, 50);
        var b = Child(group, "b", 100, 70);
        var hidden = Child(group, "hidden", 100, 999);
        // An inactive child takes neither height nor spacing: c starts at 85 + 70 + 5 = 160, right
        // after b.
        hidden.SceneObject.SetActive(false);
        var c = Child(group, "c", 100, 20);
        Player.Step();

        // Width is controlled and force-expanded to the inner width 300 - 10 - 20.
        Assert.Equal((10f, 30f, 270f, 50f), InGroup(group, a));
        Assert.Equal((10f, 85f, 270f, 70f), InGroup(group, b));
        Assert.Equal((10f, 160f, 270f, 20f), InGroup(group, c));
        Assert.Equal(30 + 50 + 5 + 70 + 5 + 20 + 40, g.PreferredHeight);
    }

    [Fact]
    public void HorizontalGroupSharesSurplusByFlexibility()
    {
        var group = Group<HorizontalLayoutGroup>(400, 60, new RectOffset(10, 10, 5, 5), 10);
        var g = group.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        // Centres the row vertically: the inner height is 60 - 10 = 50, so a 30 px child starts at
        // 5 + (50 - 30) / 2 = 15.
        g.ChildAlignment = TextAnchor.MiddleLeft;
        var fixedOne = Child(group, "fixed", 80, 30);
        var flex1 = Child(group, "flex1", 50, 30, flexW: 1);
        var flex3 = Child(group, "flex3", 50, 30, flexW: 3);
        Player.Step();

        // 400 - padding 20 - spacing 20 - preferred 180 = 180 surplus, shared 1:3; the row ends at the inner edge.
        Assert.Equal((10f, 15f, 80f, 30f), InGroup(group, fixedOne));
        // Takes a quarter of the surplus, 45, on top of its preferred 50. The next child gets 135,
        // so it is 185 wide and starts at 100 + 95 + 10 = 205.
        Assert.Equal((100f, 15f, 95f, 30f), InGroup(group, flex1));
        Assert.Equal((205f, 15f, 185f, 30f), InGroup(group, flex3));
    }

    [Fact]
    public void ChildAlignmentCentresChildrenThatDoNotFill()
    {
        var group = Group<HorizontalLayoutGroup>(400, 100, new RectOffset(), 10);
        var g = group.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        var a = Child(group, "a", 100, 40);
        var b = Child(group, "b", 100, 20);
        Player.Step();
        // The row is 100 + 10 + 100 = 210 wide, so it starts at (400 - 210) / 2 = 95. Each child
        // is centred vertically by its own height: 30 px above the taller one, 40 px above the
        // other.
        Assert.Equal((95f, 30f, 100f, 40f), InGroup(group, a));
        Assert.Equal((205f, 40f, 100f, 20f), InGroup(group, b));
    }

    [Fact]
    public void GridFillsRowsOfFixedCells()
    {
        var rt = UiFactory.CreateObject("Grid", Root);
        Place(rt, 0, 0, 400, 400);
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(8, 8, 12, 12);
        grid.CellSize = new Vector2(80, 60);
        grid.Spacing = new Vector2(10, 6);
        // Four cells would fit in the width of 400, so it is the fixed count that breaks the rows
        // after three.
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 7).Select(i => UiFactory.CreateObject($"c{i}", rt.Transform)).ToArray();
        Player.Step();
        Assert.Equal((8f, 12f, 80f, 60f), InGroup(rt, cells[0]));
        Assert.Equal((98f, 12f, 80f, 60f), InGroup(rt, cells[1]));
        Assert.Equal((188f, 12f, 80f, 60f), InGroup(rt, cells[2]));
        Assert.Equal((8f, 78f, 80f, 60f), InGroup(rt, cells[3]));
        // Cells repeat every 80 + 10 px across and 60 + 6 px down. Cell 6 is the first of the
        // third row, at 12 + 2 * 66 = 144.
        Assert.Equal((8f, 144f, 80f, 60f), InGroup(rt, cells[6]));
        Assert.Equal(12 + 3 * 60 + 2 * 6 + 12, grid.PreferredHeight);
    }

    [Fact]
    public void FlexibleGridWrapsByWidth()
    {
        var rt = UiFactory.CreateObject("Grid", Root);
        Place(rt, 0, 0, 250, 400);
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        var cells = Enumerable.Range(0, 3).Select(i => UiFactory.CreateObject($"c{i}", rt.Transform)).ToArray();
        // With no constraint set, the width decides: 250 holds two cells of 100, so the third
        // wraps to the next row.
        Player.Step();
        Assert.Equal((0f, 0f, 100f, 50f), InGroup(rt, cells[0]));
        Assert.Equal((100f, 0f, 100f, 50f), InGroup(rt, cells[1]));
        Assert.Equal((0f, 50f, 100f, 50f), InGroup(rt, cells[2]));
    }

    [Fact]
    public void ContentSizeFitterGrowsWithItemsAndText()
    {
        var rt = UiFactory.CreateObject("Content", Root);
        // The height of 10 is only a starting value that the fitter replaces. The width of 200
        // stays, and the text wraps to it.
        Place(rt, 0, 0, 200, 10);
        var v = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        v.Spacing = 4;
        rt.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(rt, "row", 10, 40);
        var text = UiFactory.CreateText(rt.Transform, "Note", "这一段说明文字比较长，需要换行显示在列表里面。", 16);
        Player.Step();

        // The text wraps at the content's width and its height counts.
        float textHeight = text.PreferredHeight;
        // Guards the test itself: a single 16 px line would be far lower than 40, so this proves
        // that the text wrapped.
        Assert.True(textHeight > 40, $"wrapped text height {textHeight}");
        Assert.Equal(40 + 4 + textHeight, rt.Size.Y, 2);
        Assert.Equal(200, text.RectTransform.Size.X, 2);

        // Adding a child after the first layout must be enough to trigger a new one in the next
        // frame.
        Child(rt, "row2", 10, 40);
        Player.Step();
        Assert.Equal(40 + 4 + textHeight + 4 + 40, rt.Size.Y, 2);
    }

    [Fact]
    public void AnIgnoringElementIsLeftAlone()
    {
        var group = Group<VerticalLayoutGroup>(200, 200, new RectOffset(), 0);
        var free = Child(group, "free", 10, 10);
        free.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        free.AnchoredPosition = new Vector2(33, -44);
        var a = Child(group, "a", 10, 30);
        Player.Step();
        Assert.Equal(new Vector2(33, -44), free.AnchoredPosition);
        // The ignored child keeps its position and also takes up no room, so a starts at the very
        // top.
        Assert.Equal(0f, InGroup(group, a).Y);
    }
}
