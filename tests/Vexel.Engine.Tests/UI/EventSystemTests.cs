/*
 * Drives simulated mouse input through whole frames and checks which objects get pointer events,
 * and in which order. In the first class, Recorder components write each event as a line of text
 * into a shared list that tests compare with the expected sequence. The second class covers
 * raycasts where controls or canvases overlap, through button clicks or by calling RaycastAll
 * directly. Screen positions use the same frame as the numbers given to Place for controls
 * directly under a canvas.
 */
using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.UI;

public class EventSystemTests : UiTest
{
    /// <summary>
    /// Static because the nested Recorder has no reference to the test object. Tests of one class
    /// run one after another, so they don't mix their lines.
    /// </summary>
    private static readonly List<string> Log = [];

    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnPointerEnter(PointerEventData e) => Log.Add($"{Name} enter");
        public void OnPointerExit(PointerEventData e) => Log.Add($"{Name} exit");
        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name} down {e.Button}");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name} up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name} click");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name} begin {e.PressPosition.X}");
        public void OnDrag(PointerEventData e) => Log.Add($"{Name} drag {e.Dragging}");
        public void OnEndDrag(PointerEventData e) => Log.Add($"{Name} end");
    }

    /// <summary>
    /// Drops the lines left by the previous test, since the list outlives the test object.
    /// </summary>
    public EventSystemTests() => Log.Clear();

    /// <summary>
    /// With recorder set to false the box can still be hit by the pointer but writes no lines.
    /// </summary>
    private Image Box(Transform parent, string name, float x, float y, float w, float h, bool recorder = true)
    {
        var img = UiFactory.CreateImage(parent, name);
        Place(img, x, y, w, h);
        if (recorder) img.SceneObject.AddComponent<Recorder>();
        return img;
    }

    [Fact]
    public void EnterAndExitFollowThePointerThroughTheHierarchy()
    {
        var panel = Box(Root, "panel", 100, 100, 400, 200);
        var a = Box(panel.Transform, "a", 10, 10, 100, 100);
        var b = Box(panel.Transform, "b", 200, 10, 100, 100);
        // Place works in the parent's frame: a and b sit inside the panel.
        MoveTo(CenterOf(a));
        // The innermost object comes first, then its parents.
        Assert.Equal(new[] { "a enter", "panel enter" }, Log);
        Log.Clear();
        MoveTo(CenterOf(b));
        // The panel holds both boxes, so it is neither left nor entered again.
        Assert.Equal(new[] { "a exit", "b enter" }, Log);
        Log.Clear();
        // Below both boxes, which end at y = 210, but still inside the panel, which reaches to
        // 300. Only the box is left.
        MoveTo(new Vector2(150, 280));
        Assert.Equal(new[] { "b exit" }, Log);
        Log.Clear();
        MoveTo(new Vector2(900, 700));
        Assert.Equal(new[] { "panel exit" }, Log);
    }

    [Fact]
    public void HiddenHoveredObjectsAreForgotten()
    {
        var a = Box(Root, "a", 100, 100, 100, 100);
        MoveTo(CenterOf(a));
        a.SceneObject.SetActive(false);
        Player.Step();
        a.SceneObject.SetActive(true);
        Player.Step();
        // Hiding the hovered box sends no exit. Once it is shown again under the resting pointer,
        // it gets a new enter.
        Assert.Equal(new[] { "a enter", "a enter" }, Log);
    }

    [Fact]
    public void PointerOverAControlIsReported()
    {
        var a = Box(Root, "a", 100, 100, 100, 100, recorder: false);
        MoveTo(CenterOf(a));
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
        Assert.Same(a.SceneObject, EventSystem.Current.PointerHits[0].GameObject);
        MoveTo(new Vector2(700, 700));
        Assert.False(EventSystem.Current.IsPointerOverGameObject());
    }

    [Fact]
    public void ClickDownUpAndDragInOrder()
    {
        var a = Box(Root, "a", 100, 100, 200, 200);
        Click(CenterOf(a));
        Assert.Equal(new[] { "a enter", "a down Left", "a up", "a click" }, Log);

        Log.Clear();
        // The pointer is already over the box from the click, so no enter comes first. Begin
        // reports where the press happened, 150, not where the pointer had got to, and each of the
        // two steps gives one drag.
        Drag(new Vector2(150, 150), new Vector2(250, 150), steps: 2);
        // The object that handles both the press and the drag keeps its press: released over it, it is clicked too.
        Assert.Equal(new[] { "a down Left", "a begin 150", "a drag True", "a drag True", "a up", "a click", "a end" }, Log);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClick()
    {
        var a = Box(Root, "a", 100, 100, 100, 100);
        var b = Box(Root, "b", 400, 100, 100, 100, recorder: false);
        MoveTo(CenterOf(a));
        Sim.Press();
        Player.Step();
        // Jump without intermediate frames past the threshold; the drag starts, but a is its own drag target.
        Sim.MoveMouse(CenterOf(b));
        Player.Step();
        Sim.Release();
        Player.Step();
        // A click needs the release to hit the pressed object. The up still goes to the object
        // that took the press, although the pointer is over the other box by then.
        Assert.DoesNotContain("a click", Log);
        Assert.Contains("a up", Log);
    }

    [Fact]
    public void SmallMovesBelowTheThresholdStillClick()
    {
        var a = Box(Root, "a", 100, 100, 100, 100);
        // Only 6 px in total, so the press stays a click and no drag starts.
        Drag(new Vector2(150, 150), new Vector2(156, 150), steps: 3);
        Assert.Contains("a click", Log);
        Assert.DoesNotContain(Log, l => l.Contains("begin"));
    }

    [Fact]
    public void RightButtonPressesWithoutMovingTheLeftPointer()
    {
        var a = Box(Root, "a", 100, 100, 100, 100);
        MoveTo(CenterOf(a));
        // Button 1 is the right one. The list must hold no Left line, which shows that the buttons
        // are tracked apart.
        Sim.Press(1);
        Player.Step();
        Sim.Release(1);
        Player.Step();
        Assert.Equal(new[] { "a enter", "a down Right", "a up", "a click" }, Log);
    }

    [Fact]
    public void DraggingAListFromItsButtonCancelsTheButton()
    {
        var scroll = UiFactory.CreateScrollView(Root, "List");
        Place(scroll, 100, 100, 300, 400);
        var button = UiFactory.CreateButton(scroll.Content!.Transform, "Item", "项目", size: new Vector2(280, 44));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Lets the layout place the button before its centre is read.
        Player.Step();
        var c = CenterOf(button);
        // The drag goes to the scroll view around the button, not to the button itself, so the
        // button loses its press and the release gives no click.
        Drag(c, c + new Vector2(0, 60), steps: 3);
        Assert.Equal(0, clicks);
        // Once the short list has sprung back, a plain click works.
        Player.Step(60);
        // The centre is read again because the list has moved since c was taken.
        Click(CenterOf(button));
        Assert.Equal(1, clicks);
    }
}

public class CanvasRaycastTests : UiTest
{
    /// <summary>
    /// Low covers x 500 to 700 and y 400 to 460, High covers x 550 to 750 and y 380 to 440. The
    /// point (600, 420) used by the tests is in both, while (520, 450) is only in Low.
    /// </summary>
    private (Button Low, Button High, Canvas Top) Overlap()
    {
        var low = UiFactory.CreateButton(Root, "Low", "低");
        Place(low, 500, 400, 200, 60);
        var top = UiFactory.CreateCanvas("Popup", sortOrder: 5);
        var high = UiFactory.CreateButton(top.Transform, "High", "高");
        Place(high, 550, 380, 200, 60);
        Player.Step();
        return (low, high, top);
    }

    [Fact]
    public void TheHigherSortOrderWinsWhereCanvasesOverlap()
    {
        var (low, high, _) = Overlap();
        var hits = new List<string>();
        low.OnClick.AddListener(() => hits.Add("low"));
        high.OnClick.AddListener(() => hits.Add("high"));
        Click(new Vector2(600, 420));
        Assert.Equal(new[] { "high" }, hits);
        // Outside the popup's button the lower canvas still gets the click.
        Click(new Vector2(520, 450));
        Assert.Equal(new[] { "high", "low" }, hits);

        var order = new List<Canvas>();
        Canvas.GetCanvasesInDrawOrder(order);
        // Draw order runs from bottom to top, so the canvas that wins the click comes last.
        Assert.Equal(new[] { "Canvas", "Popup" }, order.Select(c => c.Name));
    }

    [Fact]
    public void ARaycastTargetSwitchedOffLetsTheClickThrough()
    {
        var (low, high, _) = Overlap();
        var hits = new List<string>();
        low.OnClick.AddListener(() => hits.Add("low"));
        high.OnClick.AddListener(() => hits.Add("high"));
        ((Image)high.TargetGraphic!).RaycastTarget = false;
        // The image is what the raycast hits for the popup's button, so without it the ray finds
        // the lower button at this point.
        Click(new Vector2(600, 420));
        Assert.Equal(new[] { "low" }, hits);
    }

    [Fact]
    public void AGroupThatBlocksNoRaycastsLetsTheClickThrough()
    {
        var (low, high, top) = Overlap();
        int lowClicks = 0;
        low.OnClick.AddListener(() => lowClicks++);
        // The group sits on the popup's root and so applies to the button below it, whose own
        // settings stay as they were.
        top.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Click(new Vector2(600, 420));
        Assert.Equal(1, lowClicks);
    }

    [Fact]
    public void EqualSortOrdersGoByHierarchyOrder()
    {
        var first = UiFactory.CreateCanvas("A");
        var second = UiFactory.CreateCanvas("B");
        var a = UiFactory.CreateButton(first.Transform, "a", "a");
        var b = UiFactory.CreateButton(second.Transform, "b", "b");
        Place(a, 100, 100, 100, 50);
        Place(b, 100, 100, 100, 50);
        Player.Step();
        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new Vector2(150, 125), results);
        // Hits are sorted with the topmost first. Both canvases have the same sort order, so the
        // one later in the hierarchy wins.
        Assert.Equal("b", results[0].GameObject!.Name);

        second.Transform.SetAsFirstSibling();
        // No frame is stepped after the reorder, so the raycast has to see the new order at once.
        // The list still holds the earlier hits, and appending to it would leave "b" in front.
        EventSystem.Current.RaycastAll(new Vector2(150, 125), results);
        Assert.Equal("a", results[0].GameObject!.Name);
    }

    [Fact]
    public void WithinACanvasTheLaterSiblingIsOnTop()
    {
        var under = UiFactory.CreateImage(Root, "under");
        var over = UiFactory.CreateImage(Root, "over");
        Place(under, 0, 0, 200, 200);
        Place(over, 100, 100, 200, 200);
        var results = new List<RaycastResult>();
        // The images share the square from 100 to 200 on both axes, so the point hits both, and
        // the one created later is listed first.
        EventSystem.Current!.RaycastAll(new Vector2(150, 150), results);
        Assert.Equal(new[] { "over", "under" }, results.Select(r => r.GameObject!.Name));
    }
}
