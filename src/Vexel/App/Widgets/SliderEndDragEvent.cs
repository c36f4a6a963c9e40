using Vexel.Engine.UI;

namespace Vexel.App.Widgets;

/// <summary>An event that carries the slider it belongs to.</summary>
public sealed class SliderEndDragEvent : UiEvent<Slider>;
