/*
 * Checks how anchors, pivot, size and offsets become a world rectangle, how the canvas scales with
 * the window, and how screen points map back into a rectangle. World units here are screen pixels
 * with y up, and the default canvas is 1280 x 800. Rectangles are read straight after a write,
 * without running a frame; only the scaling test steps the player, after changing the screen size.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.UI;

public class RectTransformTests : UiTest
{
    /// <summary>
    /// Compares by distance, because chained float arithmetic rarely gives exactly equal vectors.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void AnchorsPivotAndSizeGiveTheScreenRectangle()
    {
        var panel = UiFactory.CreateObject("Panel", Root);
        panel.AnchorMin = new Vector2(1, 1);
        panel.AnchorMax = new Vector2(1, 1);
        panel.Pivot = new Vector2(1, 1);
        panel.SizeDelta = new Vector2(300, 200);
        panel.AnchoredPosition = new Vector2(-20, -10);
        var r = panel.GetWorldRect();
        // The pivot sits at (1280, 800) + (-20, -10) = (1260, 790). Being the upper-right corner,
        // it leaves the box 300 to the left and 200 down.
        Assert.Equal(Rect.MinMaxRect(960, 590, 1260, 790), r);

        var child = UiFactory.CreateObject("Child", panel.Transform);
        child.Stretch(10);
        Assert.Equal(new Vector2(280, 180), child.Size);
        Assert.Equal(Rect.MinMaxRect(970, 600, 1250, 780), child.GetWorldRect());
        var corners = child.GetWorldCorners();
        // Corner 0 is the lower left and corner 2 the upper right.
        Assert.Equal(new Vector3(970, 600, 0), corners[0]);
        Assert.Equal(new Vector3(1250, 780, 0), corners[2]);
    }

    [Fact]
    public void ChildrenFollowAParentResizeAndDirectTransformWrites()
    {
        var panel = UiFactory.CreateObject("Panel", Root, new Vector2(200, 100));
        var corner = UiFactory.CreateObject("Corner", panel.Transform, new Vector2(20, 20));
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 0);
        corner.AnchoredPosition = new Vector2(-15, 15);
        // The panel is centred on (640, 400), so its lower-right corner is (740, 350), and the
        // child's centre lies (-15, 15) from there.
        Near(new Vector2(640 + 100 - 15, 400 - 50 + 15), RectTransformUtility.ScreenCenter(corner));

        // The panel grows around its centre, so 200 more width moves its right edge, and the child
        // with it, by 100.
        panel.SizeDelta = new Vector2(400, 100);
        Near(new Vector2(640 + 200 - 15, 400 - 50 + 15), RectTransformUtility.ScreenCenter(corner));
        Assert.Equal(new Vector2(-15, 15), corner.AnchoredPosition);

        // Someone moving the transform itself moves the anchored position along.
        corner.Transform.LocalPosition += new Vector3(5, -5, 0);
        Near(new Vector2(-10, 10), corner.AnchoredPosition);

        // Moving the lower-left corner grows the box to the left and keeps the upper-right corner.
        var max = corner.OffsetMax;
        // The 20 px box around (-10, 10) had offsets (-20, 0) and (0, 20). Moving the lower one to
        // -40 makes it 40 wide.
        corner.OffsetMin = new Vector2(-40, 0);
        Assert.Equal(new Vector2(40, 20), corner.SizeDelta);
        Near(max, corner.OffsetMax);
    }

    /// <summary>
    /// At 1280 x 1600 the width ratio is 1 and the height ratio 2. A match of 0.5 gives their
    /// geometric mean, 1.414, and not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 0.5f, 1f)]
    [InlineData(2560, 1600, 0.5f, 2f)]
    [InlineData(1280, 1600, 0f, 1f)]
    [InlineData(1280, 1600, 1f, 2f)]
    [InlineData(1280, 1600, 0.5f, 1.41421354f)]
    public void CanvasScalesWithTheWindow(int w, int h, float match, float scale)
    {
        Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        Screen.Width = w;
        Screen.Height = h;
        Player.Step();
        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        // The canvas size is in canvas units, window pixels divided by the scale, while its world
        // rectangle still covers the window in pixels.
        Near(new Vector2(w, h) / scale, Canvas.RectTransform.Size, 0.01f);
        Assert.Equal(Rect.MinMaxRect(0, 0, w, h), RoundRect(Canvas.RectTransform.GetWorldRect()));

        // A control pinned to the top-right corner stays there in screen pixels.
        var badge = UiFactory.CreateObject("Badge", Root, new Vector2(50, 50));
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        var r = badge.GetWorldRect();
        Assert.Equal(w, r.XMax, 2);
        Assert.Equal(h, r.YMax, 2);
        Assert.Equal(50 * scale, r.Width, 2);
    }

    /// <summary>
    /// Removes the float remainder left by scales such as 1.414, so rectangles can be compared
    /// exactly.
    /// </summary>
    private static Rect RoundRect(Rect r) => Rect.MinMaxRect(MathF.Round(r.XMin), MathF.Round(r.YMin), MathF.Round(r.XMax), MathF.Round(r.YMax));

    [Fact]
    public void ScreenPointMapsIntoARotatedRectangle()
    {
        var rt = UiFactory.CreateObject("Rotated", Root, new Vector2(100, 20));
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Rotated a quarter turn the box is tall: (640, 440) is inside, (690, 400) is not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640, 440)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(690, 400)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640, 440), out var local));
        // The quarter turn lays the local x axis along screen y, so a point 40 px above the centre
        // is (40, 0) locally.
        Near(new Vector2(40, 0), local);
    }
}
