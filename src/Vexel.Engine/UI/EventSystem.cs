using System.Numerics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

using Input = Vexel.Engine.Input.Input;

/// <summary>
/// Turns the pointer into UI events. Once per frame in the input stage (after <see cref="Input"/> took the
/// frame, before Update) it raycasts the pointer against the graphics of all canvases (topmost first: higher sort
/// order, then later in hierarchy), then sends, for each mouse button: pointer down (and selection), up, click
/// (released over the object that took the press), begin drag (past <see cref="PixelDragThreshold"/>), drag and
/// end drag; enter and exit as the pointer moves between objects (to each object of the parent chain that
/// changed); scroll to the first scroll handler under the pointer (which withdraws the wheel's synthetic zoom
/// touches); and finally <see cref="IUpdateSelectedHandler.OnUpdateSelected"/> to the selected object. A drag that
/// starts on another object than the press (a list dragged from one of its buttons) cancels the press: the pressed
/// object gets pointer up and no click. One event system is current at a time.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [SerializeField] private int _pixelDragThreshold = 10;

    private readonly PointerEventData?[] _pointers = new PointerEventData?[3];
    private readonly List<RaycastResult> _hits = [];
    private BaseEventData? _baseData;
    private bool _selecting;
    private SceneObject? _selected;

    /// <summary>The event system that processes input, or null.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels the pointer must move after pressing before a drag begins.</summary>
    public int PixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = Math.Max(0, value); }

    /// <summary>The selected object (a focused text field), or null.</summary>
    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>True while a selection change is being announced.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>The raycast hits of the pointer this frame, topmost first.</summary>
    public IReadOnlyList<RaycastResult> PointerHits => _hits;

    /// <summary>The left button's pointer data (position, hover, press and drag state).</summary>
    public PointerEventData LeftPointer => Pointer(0);

    /// <summary>True when the pointer is over a raycast-target graphic of any canvas (as of this frame's input stage).</summary>
    public bool IsPointerOverGameObject() => _hits.Count > 0;

    /// <summary>Same as <see cref="IsPointerOverGameObject()"/>; the mouse is the only pointer.</summary>
    public bool IsPointerOverGameObject(int pointerId) => _hits.Count > 0;

    /// <summary>Raycasts a screen point against all canvases now, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        UiSystem.UpdateLayout();
        UiRaycaster.RaycastAll(screenPoint, results);
    }

    /// <summary>Changes the selection: the old object gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting) return;
        var current = CurrentSelected;
        if (current == selected) return;
        data ??= BaseData();
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(current, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    protected internal override void OnEnable()
    {
        if (Current == null || !Current.IsActiveAndEnabled) Current = this;
        Input.EnsureAttached();
        Input.Updated -= Process;
        Input.Updated += Process;
        UiSystem.EnsureHooked();
    }

    // An event system made before the player existed attaches on its first frame.
    protected internal override void Update() => Input.EnsureAttached();

    protected internal override void OnDisable()
    {
        Input.Updated -= Process;
        if (Current == this) Current = null;
        foreach (var p in _pointers)
        {
            if (p == null) continue;
            p.Hovered.Clear();
            p.PointerEnter = p.PointerPress = p.RawPointerPress = p.PointerDrag = null;
            p.Dragging = false;
        }
    }

    private BaseEventData BaseData()
    {
        _baseData ??= new BaseEventData(this);
        _baseData.Reset();
        return _baseData;
    }

    private PointerEventData Pointer(int button) =>
        _pointers[button] ??= new PointerEventData(this) { PointerId = -1 - button, Button = (PointerButton)button };

    internal void Process()
    {
        if (Current == null || !Current.IsActiveAndEnabled) Current = this;
        if (Current != this) return;
        UiSystem.UpdateLayout();
        var pos = Input.MousePosition;
        var delta = Input.MouseDelta;
        UiRaycaster.RaycastAll(pos, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        var over = hit.GameObject;

        for (int b = 0; b < 3; b++)
        {
            var data = Pointer(b);
            data.Reset();
            data.Position = pos;
            data.Delta = delta;
            data.ScrollDelta = Vector2.Zero;
            data.PointerCurrentRaycast = hit;
            if (Input.GetMouseButtonDown(b)) Press(data, over);
            if (Input.GetMouseButtonUp(b)) Release(data, over);
        }

        var left = Pointer(0);
        HandleEnterExit(left, over);
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButton(b)) Drag(Pointer(b));

        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            left.ScrollDelta = scroll;
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            if (handler != null)
            {
                ExecuteEvents.Execute(handler, left, ExecuteEvents.ScrollHandler);
                Input.ConsumeScroll();
            }
        }

        if (CurrentSelected is { } sel) ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.UpdateSelectedHandler);
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        if (data.Button == PointerButton.Left)
        {
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (selectHandler != CurrentSelected) SetSelectedGameObject(null, data);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.RealtimeSinceStartup;
        if (pressed != null && pressed == data.PointerPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.Dragging)
        {
            float threshold = data.UseDragThreshold ? _pixelDragThreshold : 0f;
            if ((data.PressPosition - data.Position).LengthSquared() < threshold * threshold && data.UseDragThreshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (data.PointerPress != data.PointerDrag && data.PointerPress != null)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        // Forget objects that died or were hidden while hovered, telling the live ones.
        for (int i = data.Hovered.Count - 1; i >= 0; i--)
        {
            var h = data.Hovered[i];
            if (h.IsDestroyed || !h.ActiveInHierarchy)
            {
                data.Hovered.RemoveAt(i);
                if (data.PointerEnter == h) data.PointerEnter = null;
            }
        }
        if (data.PointerEnter == newEnter && (newEnter != null || data.Hovered.Count == 0)) return;

        if (newEnter == null || data.PointerEnter == null)
        {
            for (int i = 0; i < data.Hovered.Count; i++)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (newEnter == null) return;
        }

        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.Transform; t != null && t.SceneObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        int insertAt = 0;
        for (var t = newEnter.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Insert(Math.Min(insertAt++, data.Hovered.Count), t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            if (b.Transform.IsChildOf(x)) return x.SceneObject;
        return null;
    }
}
