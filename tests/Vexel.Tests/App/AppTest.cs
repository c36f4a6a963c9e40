using System.Numerics;
using Vexel.App;
using Vexel.App.Orbit;
using Vexel.Engine.Input;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Engine.UI;
using Vexel.Scene.Prefabs;

namespace Vexel.Tests.App;

/// <summary>A 1280 x 800 screen with the built-in prefabs registered, scripted input and clean app statics.</summary>
public abstract class AppTest : EngineTest
{
    protected readonly InputSimulator Sim;

    protected AppTest()
    {
        Screen.Width = 1280;
        Screen.Height = 800;
        SceneSingletons.ResetAll();
        FreeView.ProtectUIGetter = null;
        FreeView.ProtectUISetter = null;
        FreeView.ProtectUI = true;
        BuiltinPrefabs.Register();
        Sim = new InputSimulator(Player);
    }

    public override void Dispose()
    {
        base.Dispose();
        SceneSingletons.ResetAll();
        Screen.Width = 1280;
        Screen.Height = 800;
    }

    /// <summary>Steps frames of 1/60 s until <paramref name="seconds"/> have passed (frames are capped at a third of a second).</summary>
    protected void Wait(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        Player.Step(frames, 1f / 60f);
    }

    /// <summary>Steps frames until the condition holds, giving worker threads (catalogue loads) a moment between frames.</summary>
    protected bool StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Thread.Sleep(1);
            Player.Step();
        }
        return condition();
    }

    protected static Vector2 CenterOf(Component c) => RectTransformUtility.ScreenCenter(c.SceneObject.GetComponent<RectTransform>()!);

    protected void Click(Component c)
    {
        Sim.MoveMouse(CenterOf(c));
        Player.Step();
        Sim.Press();
        Player.Step();
        Sim.Release();
        Player.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Sim.MoveMouse(from);
        Player.Step();
        Sim.Press();
        Player.Step();
        for (int i = 1; i <= steps; i++)
        {
            Sim.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Player.Step();
        }
        Sim.Release();
        Player.Step();
    }
}
