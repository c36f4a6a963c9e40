/*
 * Drag handlers move the panel freely, and Update then pulls it back inside limits that Start
 * takes from the panel's world rectangle and the screen size. The clamp runs each frame, dragging
 * or not, so it also limits moves made by other code. Without a RectTransform nothing moves.
 */
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>
/// A panel that follows the finger and stays on screen: its centre is kept at least half its size from every
/// screen edge. Sizes in screen pixels. Main thread.
/// </summary>
public sealed class UIfollow : Behaviour, IBeginDragHandler, IDragHandler
{
    [NonCopied] public Vector3 offset;
    [NonCopied] public RectTransform? rt;
    [NonCopied] public Vector3 pos;
    [NonCopied] public float minWidth, maxWidth, minHeight, maxHeight;
    [NonCopied] public float rangeX, rangeY;

    protected override void Start()
    {
        rt = SceneObject.GetComponent<RectTransform>();
        pos = Transform.Position;
        if (rt == null) return;
        var r = rt.GetWorldRect();
        minWidth = r.Width / 2;
        maxWidth = Screen.Width - r.Width / 2;
        minHeight = r.Height / 2;
        maxHeight = Screen.Height - r.Height / 2;
        Log.Info(rt.Rect.ToString());
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Stores the gap from pointer to panel, which OnDrag adds back so the panel does not jump
        // to the finger.
        if (rt != null && RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, eventData.Position, out var world))
            offset = Transform.Position - world;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (rt != null && RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, eventData.Position, out var world))
            Transform.Position = world + offset;
    }

    protected override void Update()
    {
        if (rt == null) return;
        var p = Transform.Position;
        // Math.Clamp throws when min exceeds max, hence the Max: a 1200 wide panel on a 1080
        // screen has limits 600 and 480, and X stays at 600.
        rangeX = Math.Clamp(p.X, minWidth, MathF.Max(minWidth, maxWidth));
        rangeY = Math.Clamp(p.Y, minHeight, MathF.Max(minHeight, maxHeight));
        Transform.Position = new Vector3(rangeX, rangeY, 0);
    }
}
