using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

/// <summary>Base of the data passed to UI event handlers.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Set by a handler that took the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>The object currently selected in the event system.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelected;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// One pointer's state as the handlers see it. Positions in screen pixels, origin bottom-left, y up. The mouse's
/// left, right and middle buttons are the pointers -1, -2 and -3 (the left button is also touch 0).
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel notches this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>True between begin drag and end drag.</summary>
    public bool Dragging { get; set; }
    /// <summary>Whether a drag waits for the event system's pixel threshold; a handler may clear it when the drag is initialised.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Whether releasing over the pressed object counts as a click (cleared when a drag takes over).</summary>
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    /// <summary>The object the pointer is over (the first raycast hit).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received pointer down (or would receive the click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object hit when the button went down, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>Objects that received pointer enter and not yet exit, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"Pointer {PointerId} {Button} at {Position} press {PressPosition} drag {Dragging} over '{PointerEnter?.Name}'";
}

/// <summary>Marker of all UI event handler interfaces.</summary>
public interface IEventSystemHandler;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called on the drag target when the button goes down, before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called every frame on the selected object, after the pointer events (text fields read keys here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>
/// Sends events to handler components. An object handles an event when one of its enabled behaviours implements the
/// interface; every such component on the object receives it, in component order.
/// </summary>
public static class ExecuteEvents
{
    private static readonly List<Component> Scratch = [];
    private static int _depth;

    /// <summary>Calls <paramref name="call"/> on every handler of <typeparamref name="T"/> on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        // Handlers may add or remove components: walk a copy. Nested sends stack their range after ours.
        var list = Scratch;
        int start = list.Count;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) list.Add(comps[i]);
        int end = list.Count;
        bool any = end > start;
        _depth++;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = list[i];
                if (c.IsDestroyed || c is not Behaviour { IsActiveAndEnabled: true }) continue;
                try { call((T)(object)c, data); }
                catch (Exception e) { Logging.Log.Error($"{typeof(T).Name} on '{target.Name}' failed: {e}"); }
            }
        }
        finally
        {
            _depth--;
            list.RemoveRange(start, end - start);
        }
        return any;
    }

    /// <summary>True when the object has an enabled handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> up through its parents that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Sends to the first object up the hierarchy that handles <typeparamref name="T"/> and returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(root);
        if (h != null) Execute(h, data, call);
        return h;
    }

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
}
