using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>
/// Adds pointer down and up callbacks to the slider on its object. Components receive events in component order,
/// so adding this after the slider makes the slider handle each event first. Main thread, in the input stage.
/// </summary>
public sealed class EventSlider : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action<PointerEventData>? onPointerDown;
    public Action<PointerEventData>? onPointerUp;

    public Slider? Slider => GetComponent<Slider>();

    protected override void Awake()
    {
        var comps = SceneObject.Components;
        int mine = -1, slider = -1;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] == this) mine = i;
            else if (comps[i] is Slider && slider < 0) slider = i;
        }
        if (slider < 0 || slider > mine) Log.Warning("EventSlider needs a slider added before it: " + Name);
    }

    public void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(eventData);
}
