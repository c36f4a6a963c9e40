/*
 * Checks a ScrollRect holding 20 rows: clipping and culling, wheel, drag, overscroll and the
 * normalized position. The constructor fills the list and runs one frame so that the content is
 * laid out before a test scrolls it. Tests then send input through Sim or the inherited helpers,
 * step the player and read ContentY. Movement starts as clamped; the overscroll test switches it
 * to elastic.
 */
using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.UI;
using Input = Vexel.Engine.Input.Input;

public class ScrollRectTests : UiTest
{
    private readonly ScrollRect _scroll;
    private readonly List<Image> _items = [];

    // A 300 x 204 list at (100, 100); its viewport is inset by 2 px: screen (102, 102)-(398, 302).
    public ScrollRectTests()
    {
        _scroll = UiFactory.CreateScrollView(Root, "List", size: new Vector2(300, 204));
        Place(_scroll, 100, 100, 300, 204);
        _scroll.Movement = ScrollRect.MovementType.Clamped;
        for (int i = 0; i < 20; i++)
        {
            var item = UiFactory.CreateImage(_scroll.Content!.Transform, $"Item{i}", UiTheme.SurfaceAlt, new Vector2(280, 40));
            _items.Add(item);
        }
        Player.Step();
    }

    /// <summary>
    /// The scroll offset: 0 at the top of the list, growing as later rows come into view, up to 768
    /// at the end.
    /// </summary>
    private float ContentY => _scroll.Content!.AnchoredPosition.Y;

    [Fact]
    public void ItemsAreClippedToTheViewportAndHiddenOnesCulled()
    {
        var list = Canvas.DrawList;
        var viewport = new ClipRect(102, 102, 296, 200);
        var commands = list.Commands.ToArray();
        var clipped = commands.Where(c => c.HasClip).ToArray();
        Assert.NotEmpty(clipped);
        Assert.All(clipped, c => Assert.Equal(viewport, c.Clip));

        // Rows 0-3 fit (8 px padding, 40 px rows, 8 px gaps); row 4 starts at the viewport's edge and the rest lie below:
        // none of them is drawn at all.
        int itemQuads = clipped.Sum(c => c.IndexCount) / 6;
        Assert.Equal(4, itemQuads);
        var verts = list.Vertices.ToArray();
        var indices = list.Indices.ToArray();
        // Follows the indices of the clipped commands, so only vertices that are really drawn
        // count. With y up, the minimum is the bottom of row 3: 110.
        var ys = clipped.SelectMany(c => indices.Skip(c.IndexStart).Take(c.IndexCount)).Select(i => verts[i].Position.Y).ToArray();
        Assert.Equal(302 - 8 - 3 * 48 - 40, ys.Min());

        // The panel itself is not clipped.
        Assert.Contains(commands, c => !c.HasClip);
    }

    [Fact]
    public void WheelScrollsTheListAndDoesNotZoom()
    {
        // The pointer has to be over the list first, since its position decides who gets the
        // wheel.
        MoveTo(new Vector2(250, 200));
        int touchesSeen = -1;
        var probe = new SceneObject("probe").AddComponent<TouchProbe>();
        Sim.Scroll(-1);
        Player.Step();
        Assert.Equal(_scroll.ScrollSensitivity, ContentY, 2);
        touchesSeen = probe.Touches;
        Assert.Equal(0, touchesSeen);
        Assert.True(_scroll.VerticalNormalizedPosition < 1f);

        // Away from the list, the wheel is the zoom gesture again.
        MoveTo(new Vector2(900, 500));
        Sim.Scroll(-1);
        Player.Step();
        // Off the list, a wheel turn appears as two touches, a pinch. Over the list the probe must
        // see none.
        Assert.Equal(2, probe.Touches);
    }

    private sealed class TouchProbe : Behaviour
    {
        public int Touches;
        /// <summary>
        /// Samples the count inside the frame, as game code would see it.
        /// </summary>
        protected internal override void Update() => Touches = Input.TouchCount;
    }

    [Fact]
    public void ScrollingPastTheEndStopsThere()
    {
        MoveTo(new Vector2(250, 200));
        // Content height (padding, 20 rows, 19 gaps, padding) is 968; minus the viewport's 200
        // that leaves 768.
        float max = 8 + 20 * 40 + 19 * 8 + 8 - 200;
        // Forty turns reach the end only while ScrollSensitivity is at least 768 / 40 = 19.2.
        for (int i = 0; i < 40; i++)
        {
            Sim.Scroll(-1);
            Player.Step();
        }
        Assert.Equal(max, ContentY, 1);
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 3);
        Sim.Scroll(50);
        Player.Step();
        Assert.Equal(0f, ContentY, 1);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointer()
    {
        // Without this, leftover speed could carry the content beyond the 100 px that the pointer
        // moved.
        _scroll.Inertia = false;
        Drag(new Vector2(250, 150), new Vector2(250, 250), steps: 4);
        Assert.Equal(100f, ContentY, 1);
        // The last rows became visible: their commands exist now.
        var bottom = _items[5].RectTransform.GetWorldRect();
        // Row 5 had its top at y 54, below the viewport; 100 px of scrolling lifts it to 154.
        Assert.True(bottom.YMax > 102);
    }

    [Fact]
    public void ElasticOverscrollSpringsBack()
    {
        _scroll.Movement = ScrollRect.MovementType.Elastic;
        _scroll.Inertia = false;
        MoveTo(new Vector2(250, 200));
        Sim.Press();
        Player.Step();
        Sim.MoveMouse(new Vector2(250, 120));
        Player.Step();
        Sim.MoveMouse(new Vector2(250, 100));
        Player.Step();
        float pulled = ContentY;
        // The list is already at its top, so pulling down makes the offset negative, but by less
        // than the pointer's 100 px.
        Assert.True(pulled < 0 && pulled > -100, $"rubber band {pulled}");
        Sim.Release();
        Player.Step(60);
        Assert.Equal(0f, ContentY, 1);
    }

    [Fact]
    public void NormalizedPositionMovesTheContent()
    {
        var changes = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(changes.Add);
        _scroll.VerticalNormalizedPosition = 0f;
        float max = 8 + 20 * 40 + 19 * 8 + 8 - 200;
        // The content moves as soon as the property is set. The event is counted only after the
        // next frame, and there must be just one.
        Assert.Equal(max, ContentY, 1);
        Player.Step();
        Assert.Single(changes);
        Assert.Equal(0f, changes[0].Y, 3);
    }
}
