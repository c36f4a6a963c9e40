using System.Numerics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.Input;
using Vexel.Engine.UI;

/// <summary>A 1280 x 800 screen with one canvas at scale 1, an event system and scripted input.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly InputSimulator Sim;
    protected readonly Canvas Canvas;

    protected UiTest()
    {
        Screen.Width = 1280;
        Screen.Height = 800;
        Sim = new InputSimulator(Player);
        Canvas = UiFactory.CreateCanvas();
        Player.Step();
    }

    public override void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 800;
        base.Dispose();
    }

    /// <summary>Puts a control's rectangle at screen pixels [x, x + w] x [y, y + h] (the canvas is at scale 1).</summary>
    protected static RectTransform Place(Component c, float x, float y, float w, float h)
    {
        var rt = c.SceneObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    protected static Vector2 CenterOf(Component c) => RectTransformUtility.ScreenCenter(c.SceneObject.GetComponent<RectTransform>()!);

    protected void MoveTo(Vector2 p)
    {
        Sim.MoveMouse(p);
        Player.Step();
    }

    protected void Click(Vector2 p) => Sim.Click(p);

    protected void Drag(Vector2 from, Vector2 to, int steps = 4) => Sim.Drag(from, to, steps);

    protected void Type(string text) => Sim.TypeAndStep(text);

    protected void Tap(Key key) => Sim.TapAndStep(key);

    protected Transform Root => Canvas.Transform;
}
