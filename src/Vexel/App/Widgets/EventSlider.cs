using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>A slider that, after its own handling of pointer down and up, calls <see cref="onPointerDown"/> / <see cref="onPointerUp"/> with the event. Main thread, in the input stage.</summary>
public class EventSlider : Slider
{
    public Action<PointerEventData>? onPointerDown;
    public Action<PointerEventData>? onPointerUp;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        onPointerDown?.Invoke(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onPointerUp?.Invoke(eventData);
    }

    /// <summary>A slider in the theme's look (<see cref="UiFactory.CreateSlider"/>) whose control is an event slider.</summary>
    public static EventSlider Create(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f, Vector2? size = null)
    {
        var plain = UiFactory.CreateSlider(parent, name, min, max, value, size);
        var go = plain.SceneObject;
        var (target, fill, handle, dir) = (plain.TargetGraphic, plain.FillRect, plain.HandleRect, plain.Direction);
        EngineObject.DestroyImmediate(plain);
        var slider = go.AddComponent<EventSlider>();
        slider.TargetGraphic = target;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Direction = dir;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
