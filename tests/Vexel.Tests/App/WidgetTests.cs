/*
 * Tests the interface widgets against a running player: tree switches, draggable and clamped
 * panels, picker lists, icon items, sliders and held buttons. The constructor prepares a canvas,
 * each test builds its widgets in code, and simulated mouse input or stepped frames drive them.
 * Input is set through Sim first and takes effect in the following Player.Step, so the order of
 * those calls matters. Small recording subclasses expose callbacks that would otherwise leave
 * nothing to assert on.
 */
using System.Numerics;
using Vexel.App.Widgets;
using Vexel.Engine.Assets;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Model;

namespace Vexel.Tests.App;

public class WidgetTests : AppTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no canvas is shared between
    /// tests.
    /// </summary>
    private readonly Canvas _canvas;

    public WidgetTests()
    {
        _canvas = UiFactory.CreateCanvas();
        Player.Step();
    }

    private Transform Root => _canvas.Transform;

    [Fact]
    public void TreeSwitchesShowAndHideTheirOwnContent()
    {
        var tree = UiFactory.CreateObject("Tree", Root, new Vector2(300, 400));
        var switches = new Toggle[3];
        var contents = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            switches[i] = UiFactory.CreateToggle(tree.Transform, $"Switch{i}", $"区域{i}", isOn: true);
            switches[i].SceneObject.AddComponent<UITreeSwitchItem>();
            contents[i] = UiFactory.CreateObject($"Content{i}", tree.Transform, new Vector2(300, 60)).SceneObject;
            contents[i].AddComponent<UITreeContentItem>();
        }
        contents[2].SetActive(false); // hidden items are paired too
        // Added last, when the switches and contents are already children of the tree and can be
        // found and paired by position.
        var control = tree.SceneObject.AddComponent<UITreeControl>();
        Player.Step();

        Assert.Equal(3, control.mSwitchItems.Length);
        Assert.Same(contents[2].GetComponent<UITreeContentItem>(), control.mSwitchItems[2].mContentItem);
        Assert.Same(control, control.mContentItems[1].mParentTree);
        var layout = tree.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        Assert.False(layout.ChildControlWidth || layout.ChildControlHeight || layout.ChildForceExpandWidth || layout.ChildForceExpandHeight);

        switches[1].IsOn = false;
        Assert.True(contents[0].ActiveSelf);
        Assert.False(contents[1].ActiveSelf);
        Assert.False(contents[2].ActiveSelf);
        // Toggle 2 is already on although its content is hidden, so it must go off first for the
        // next assignment to be a real change.
        switches[2].IsOn = false;
        switches[2].IsOn = true;
        Assert.True(contents[2].ActiveSelf);
        Assert.False(contents[1].ActiveSelf);
    }

    [Fact]
    public void ADraggedPanelMovesHalfWayEachFrameAndStaysWhereItIsWhenReleased()
    {
        var body = UiFactory.CreatePanel(Root, "Body", new Vector2(200, 100));
        var drag = body.SceneObject.AddComponent<UIDrag>();
        drag.Body = body.RectTransform;
        drag.CanvasRectangle = _canvas.GetComponent<RectTransform>();
        Player.Step();
        var start = body.RectTransform.AnchoredPosition;

        Sim.MoveMouse(640, 400);
        Player.Step();
        Sim.Press();
        Player.Step();
        Sim.MoveMouse(660, 400); // past the drag threshold: the drag begins here
        Player.Step();
        Assert.True(drag.dragging);
        Assert.Equal(start, body.RectTransform.AnchoredPosition);
        // The drag began at 660, so the target is now 100 to the right. The first frame covers
        // half of that, 50, and the next covers half of the remaining 50, giving 75.
        Sim.MoveMouse(760, 400);
        Player.Step();
        Assert.Equal(start + new Vector2(50, 0), body.RectTransform.AnchoredPosition);
        Player.Step();
        Assert.Equal(start + new Vector2(75, 0), body.RectTransform.AnchoredPosition);
        Sim.Release();
        Player.Step();
        // If the easing went on after the release, these frames would carry the panel on towards
        // 100.
        Player.Step(5);
        Assert.False(drag.dragging);
        Assert.Equal(start + new Vector2(75, 0), body.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void AFollowingPanelStaysOnScreen()
    {
        var panel = UiFactory.CreatePanel(Root, "Follow", new Vector2(200, 100));
        var follow = panel.SceneObject.AddComponent<UIfollow>();
        Player.Step();
        // The limits apply to the panel's centre: half of 200 by 100 is kept free on a 1280 by 800
        // screen, so x runs from 100 to 1180 and y from 50 to 750.
        Assert.Equal((100f, 1180f, 50f, 750f), (follow.minWidth, follow.maxWidth, follow.minHeight, follow.maxHeight));

        Drag(new Vector2(640, 400), new Vector2(1500, 400), 6);
        // The pointer goes to 1500 but the centre stops at 1180, which puts the right edge at 1180
        // + 100 = 1280.
        Assert.Equal(1180f, panel.Transform.Position.X, 2);
        Assert.Equal(1280f, panel.RectTransform.GetWorldRect().XMax, 2);
        Assert.Equal(400f, panel.Transform.Position.Y, 2);
        Assert.Equal(0f, panel.Transform.Position.Z);
        // Starts from where the first drag left the panel, so that the press lands on it. The
        // target of -300 is held at 50, which puts the lower edge at 0.
        Drag(new Vector2(1180, 400), new Vector2(1100, -300), 6);
        Assert.Equal(50f, panel.Transform.Position.Y, 2);
        Assert.Equal(0f, panel.RectTransform.GetWorldRect().YMin, 2);
        Assert.Equal(50f, follow.rangeY, 2);
    }

    [Fact]
    public void ShowItemShowsTheChildrenOfThatNameOnly()
    {
        var holder = UiFactory.CreateObject("Forth", Root);
        var control = holder.SceneObject.AddComponent<ForthFloatControl>();
        var children = new[] { "Eyebrow", "Lips", "Nose" }.Select(n => UiFactory.CreateObject(n, holder.Transform).SceneObject).ToArray();
        // Shares the requested name but sits one level deeper, under a child that gets hidden. Its
        // own flag must stay true, since ShowItem switches direct children only.
        var grandchild = UiFactory.CreateObject("Lips", children[0].Transform).SceneObject;
        // Lies outside the holder, so a match can come from its name alone and not from its
        // identity.
        var request = new SceneObject("Lips");

        control.ShowItem(request);
        Assert.Equal(new[] { false, true, false }, children.Select(c => c.ActiveSelf));
        Assert.True(grandchild.ActiveSelf);

        // A name that no child has hides them all, including the one shown before.
        control.ShowItem(new SceneObject("Ears"));
        Assert.All(children, c => Assert.False(c.ActiveSelf));
    }

    /// <summary>
    /// Keeps the text of each configuration delivered to the list. The base handler is not called,
    /// so no items are built from these plain words.
    /// </summary>
    private sealed class RecordingList : UIItemScrollView
    {
        public readonly List<string> Loaded = [];
        public override void OnLoadConfigDone(AssetHandle<TextAsset> handle) => Loaded.Add(handle.Result!.Text);
    }

    /// <summary>
    /// Gender 1 selects the male list; 0 and -1 both fall to the female one.
    /// </summary>
    [Theory]
    [InlineData(1, "male")]
    [InlineData(0, "female")]
    [InlineData(-1, "female")]
    public void PickerListsLoadTheConfigurationOfTheRolesGender(int gender, string expected)
    {
        AssetCatalogue.RegisterText("Cfg_M", "male");
        AssetCatalogue.RegisterText("Cfg_W", "female");
        var manager = new SceneObject("ModelDataManager").AddComponent<ModelDataManager>();
        manager.Enabled = false;
        manager.roleGender = gender;

        var holder = new SceneObject("List");
        // The list stays inactive until both addresses are set, so that it has them when
        // activation starts its loading.
        holder.SetActive(false);
        var list = holder.AddComponent<RecordingList>();
        list.M_ConfigAddress = "Cfg_M";
        list.W_ConfigAddress = "Cfg_W";
        holder.SetActive(true);
        Assert.True(StepUntil(() => list.Loaded.Count > 0));
        Assert.Equal(new[] { expected }, list.Loaded);
        Assert.Equal(gender == 1 ? "Cfg_M" : "Cfg_W", list.mConfigAddress);

        string? other = null;
        // The flag decides the configuration here, not the role's gender: true loads the male
        // text, false the female. Passing the opposite of the role therefore yields the other
        // text, delivered to the callback.
        list.StartLoadCOnfig(gender != 1, h => other = h.Result!.Text);
        Assert.True(StepUntil(() => other != null));
        Assert.Equal(gender == 1 ? "female" : "male", other);
    }

    [Fact]
    public void ClearDestroysTheItemsAtOnce()
    {
        var list = new SceneObject("List").AddComponent<UIItemScrollView>();
        var items = Enumerable.Range(0, 3).Select(i => new SceneObject($"Item{i}")).ToList();
        list.mItems.AddRange(items);
        list.Clear();
        Assert.Empty(list.mItems);
        // No frame is stepped after Clear, so destruction left until the end of the frame would
        // fail here.
        Assert.All(items, i => Assert.False(i.IsAlive));
    }

    private sealed class RecordingItem : UIIconItem
    {
        public int Clicks;
        public override void OnClick() => Clicks++;
    }

    [Fact]
    public void IconItemsShowTheirIconAndReportClicks()
    {
        var icon = new Texture2D(8, 8) { Name = "icon" };
        AssetCatalogue.RegisterAsset("Icon_Brow01", () => icon);
        var button = UiFactory.CreateButton(Root, "Item", "");
        var raw = UiFactory.CreateRawImage(button.Transform, "Icon", null, new Vector2(32, 32));
        // The icon lies over the button and would otherwise be hit by the pointer in its place.
        raw.RaycastTarget = false;
        // Inactive while the address is filled in, so the item does not start up without it.
        button.SceneObject.SetActive(false);
        var item = button.SceneObject.AddComponent<RecordingItem>();
        item.mIconAddress = "Icon_Brow01";
        button.SceneObject.SetActive(true);
        // Checked before a frame is stepped: the item must find its button and its child image
        // during activation. The texture arrives later, hence the wait below.
        Assert.Same(button, item.mButton);
        Assert.Same(raw, item.mIconImage);

        Assert.True(StepUntil(() => item.bIconLoaded));
        Assert.True(item.bIconLoaded);
        Assert.Same(icon, raw.Texture);
        Click(button);
        Assert.Equal(1, item.Clicks);
    }

    [Fact]
    public void SliderWidgetsReportPointerEventsAfterTheSlider()
    {
        var slider = EventSlider.Create(Root, "Slider", -1, 1, 0, new Vector2(400, 40));
        // SliderDrag sits on the same object as the EventSlider, so both receive the same pointer
        // events and their relative order can be logged.
        var drag = slider.SceneObject.AddComponent<SliderDrag>();
        var events = slider;
        var log = new List<string>();
        drag.onStartDrag.AddListener(s => log.Add($"start {s == slider}"));
        drag.onEndDrag.AddListener(s => log.Add($"end {s == slider}"));
        drag.onPointerEnter.AddListener(_ => log.Add("enter"));
        drag.onPointerExit.AddListener(_ => log.Add("exit"));
        // NaN fails the comparison below, so a callback that never runs cannot pass unnoticed.
        float valueAtDown = float.NaN;
        events.onPointerDown = e => valueAtDown = slider.Value;
        events.onPointerUp = e => log.Add($"up {e.Button}");
        Player.Step();

        // Press near the right end: the slider jumps there before the callback sees it.
        Sim.MoveMouse(CenterOf(slider) + new Vector2(150, 0));
        Player.Step();
        Sim.Press();
        Player.Step();
        Sim.Release();
        Player.Step();
        Sim.MoveMouse(10, 10);
        Player.Step();
        // The press is 150 right of the centre of a 400 wide slider running from -1 to 1, roughly
        // 0.75. The starting value 0 would fail, so the slider must have moved before the
        // callback.
        Assert.True(valueAtDown > 0.5f, $"value at down {valueAtDown}");
        Assert.Equal(new[] { "enter", "start True", "up Left", "end True", "exit" }, log);
    }

    [Fact]
    public void APointerListenerButtonKnowsWhileItIsHeld()
    {
        var button = UIPointerListenerButton.Create(Root, "Compare", "对比");
        var listener = button;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        int downs = 0, ups = 0;
        bool heldSeen = false;
        listener.onPointerDown.AddListener(() => downs++);
        listener.onPointerUp.AddListener(() => ups++);
        Player.Step();
        Sim.MoveMouse(CenterOf(button));
        Player.Step();
        Sim.Press();
        // Holding for three frames must still count as one press, and the flag must last as long
        // as the button is down.
        Player.Step(3);
        heldSeen = listener._pressed;
        Sim.Release();
        Player.Step();
        Assert.True(heldSeen);
        Assert.False(listener._pressed);
        Assert.Equal((1, 1, 1), (downs, ups, clicks));
    }

    /// <summary>
    /// Works against LimitPos by moving the object 5 along x in each update.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        protected override void Update() => Transform.LocalPosition += new Vector3(5, 0, 0);
    }

    [Fact]
    public void LimitPosPutsItselfBackEveryFrame()
    {
        var go = new SceneObject("Pinned");
        // Set before LimitPos is added, so this is the position it has to hold.
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.AddComponent<Pusher>();
        go.AddComponent<LimitPos>();
        // Without LimitPos, four updates would move x from 1 to 21.
        Player.Step(4);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
    }
}
