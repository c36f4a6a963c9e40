using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>
/// Drags a panel with smoothing: each frame while dragging, the body moves half way to where the pointer holds it;
/// when the drag ends it stays where it is. Main thread.
/// </summary>
public sealed class UIDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The dragged graphic; set in the scene.</summary>
    public RectTransform? Body;
    /// <summary>The rectangle of its canvas (the body's parent); set in the scene.</summary>
    public RectTransform? CanvasRectangle;

    [NonCopied] public bool dragging;
    [NonCopied] public Vector2 targetPosition;
    [NonCopied] public Vector2 offset;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Body == null || CanvasRectangle == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(CanvasRectangle, eventData.Position, out var local)) return;
        offset = Body.AnchoredPosition - local;
        // Start from where the body is, so the first frame does not pull it toward a stale target.
        targetPosition = Body.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || CanvasRectangle == null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(CanvasRectangle, eventData.Position, out var local))
            targetPosition = local + offset;
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    protected override void Update()
    {
        if (!dragging || Body == null) return;
        var p = Body.AnchoredPosition;
        Body.AnchoredPosition = p + (targetPosition - p) * 0.5f;
    }
}
