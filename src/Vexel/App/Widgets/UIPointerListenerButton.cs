using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>Reports press and release of the button on its object (a before/after button held down). Main thread, in the input stage.</summary>
public sealed class UIPointerListenerButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [NonCopied] public bool _pressed;

    public UiEvent onPointerDown { get; } = new();
    public UiEvent onPointerUp { get; } = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pressed = true;
        onPointerDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pressed = false;
        onPointerUp.Invoke();
    }
}
