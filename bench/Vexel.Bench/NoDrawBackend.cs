using Vexel.Engine.Rendering;

namespace Vexel.Bench;

/// <summary>A backend that accepts everything and draws nothing (the null backend would clear a 1 MP buffer).</summary>
internal sealed class NoDrawBackend : NullRenderBackend
{
    public override void RenderFrame() { }
}
