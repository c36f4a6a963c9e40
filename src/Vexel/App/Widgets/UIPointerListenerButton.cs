using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>A button that reports press and release (a before/after button held down). Main thread, in the input stage.</summary>
public class UIPointerListenerButton : Button
{
    [NonCopied] public bool _pressed;

    public UiEvent onPointerDown { get; } = new();
    public UiEvent onPointerUp { get; } = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left) return;
        _pressed = true;
        onPointerDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button != PointerButton.Left) return;
        _pressed = false;
        onPointerUp.Invoke();
    }

    /// <summary>A button in the theme's look (<see cref="UiFactory.CreateButton"/>) whose control is a pointer listener button.</summary>
    public static UIPointerListenerButton Create(Transform parent, string name, string label, bool primary = false, Vector2? size = null)
    {
        var plain = UiFactory.CreateButton(parent, name, label, primary, size);
        var go = plain.SceneObject;
        var target = plain.TargetGraphic;
        EngineObject.DestroyImmediate(plain);
        var button = go.AddComponent<UIPointerListenerButton>();
        button.TargetGraphic = target;
        return button;
    }
}
