using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>Reports pointer down (start drag), up (end drag), enter and exit on a slider, each with the slider of the same object. Main thread, in the input stage.</summary>
public sealed class SliderDrag : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public SliderEndDragEvent onEndDrag { get; } = new();
    public SliderEndDragEvent onStartDrag { get; } = new();
    public SliderEndDragEvent onPointerEnter { get; } = new();
    public SliderEndDragEvent onPointerExit { get; } = new();

    private Slider? Slider => GetComponent<Slider>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Raise(onStartDrag);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Raise(onEndDrag);
    }

    public void OnPointerEnter(PointerEventData eventData) => Raise(onPointerEnter);

    public void OnPointerExit(PointerEventData eventData) => Raise(onPointerExit);

    private void Raise(SliderEndDragEvent e)
    {
        if (Slider is { } s) e.Invoke(s);
    }
}
