/*
 * Tests the static Instance accessor that ActiveScene and AppMain share: which component it
 * returns, when it makes an object itself, what it logs and when it answers null. Most tests place
 * components by hand, read Instance, then compare identity, names and captured log lines.
 * Destruction is followed by a Player.Step before its effect is read. The final theory uses the
 * AppMain instance to run the notch layout against a substituted safe area.
 */
using System.Numerics;
using Vexel.App;
using Vexel.App.Pages;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Tests.App;

public class SceneSingletonTests : AppTest
{
    private const string Duplicate = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.";
    private const string Quit = "[Singleton] Instance 'ActiveScene' already destroyed on application quit. Won't create again - returning null.";

    [Fact]
    public void FindsThePlacedComponentOnce()
    {
        var placed = new SceneObject("Pages").AddComponent<ActiveScene>();
        Assert.Same(placed, ActiveScene.Instance);
        Assert.Same(placed, ActiveScene.Instance);
        // The lookup writes this message, so one line after two reads shows that the second read
        // did not search again.
        Assert.Single(LogCapture.Lines, l => l.Message == "[Singleton] Using instance already created: Pages");
    }

    [Fact]
    public void CreatesAKeptObjectWhenTheSceneHasNone()
    {
        var created = AppMain.Instance!;
        Assert.Equal("(singleton) AppMain", created.Name);
        Assert.Same(SceneManager.KeptScene, created.SceneObject.Scene);
        Assert.Same(created, AppMain.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AppMain>());
        // Created means awake: the app settings are applied.
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.KeepScreenAwake);
        // Loading another scene must not take the instance along, which is why it has to live in
        // KeptScene.
        SceneManager.LoadScene("Other");
        Assert.Same(created, AppMain.Instance);
        Assert.True(created.IsAlive);
    }

    [Fact]
    public void TwoInTheSceneIsAnErrorAndTheFirstIsReturned()
    {
        var first = new SceneObject("A").AddComponent<ActiveScene>();
        new SceneObject("B").AddComponent<ActiveScene>();
        Assert.Same(first, ActiveScene.Instance);
        Assert.True(LogCapture.Contains(Duplicate, LogLevel.Error));
    }

    [Fact]
    public void InactiveComponentsAreNotFound()
    {
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<ActiveScene>();
        // Hidden before the first read of Instance, so the lookup misses it and makes a new object
        // instead.
        hidden.SetActive(false);
        var got = ActiveScene.Instance!;
        Assert.Equal("(singleton) ActiveScene", got.Name);
    }

    [Fact]
    public void DestroyingTheInstanceEndsTheAccessorButAStrayDuplicateDoesNot()
    {
        var real = new SceneObject("Real").AddComponent<ActiveScene>();
        var stray = new SceneObject("Stray").AddComponent<ActiveScene>();
        Assert.Same(real, ActiveScene.Instance);
        // Destroying a component that Instance does not return must leave IsQuitting false;
        // otherwise a stray duplicate would shut the accessor down.
        EngineObject.Destroy(stray.SceneObject);
        Player.Step();
        Assert.Same(real, ActiveScene.Instance);
        Assert.False(ActiveScene.IsQuitting);

        EngineObject.Destroy(real.SceneObject);
        Player.Step();
        Assert.Null(ActiveScene.Instance);
        Assert.True(LogCapture.Contains(Quit, LogLevel.Warning));
        // No ghost is created on the way out.
        Assert.Empty(EngineObject.FindObjectsOfType<ActiveScene>());
    }

    /// <summary>
    /// An inset of 30 counts as a notch yet shifts nothing, while 100 shifts by 60, so the flag and
    /// the size are checked separately.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(100f, true, 60f)]
    [InlineData(30f, true, 0f)]
    public void NotchMovesBothRectanglesRight(float safeX, bool notch, float shift)
    {
        var canvas = UiFactory.CreateCanvas();
        var a = UiFactory.CreateObject("a", canvas.Transform);
        var b = UiFactory.CreateObject("b", canvas.Transform);
        b.AnchoredPosition = new Vector2(10, 5);
        var app = AppMain.Instance!;
        app.rect1 = a;
        app.rect2 = b;
        // SafeArea is static, so the finally block restores it for later tests.
        var old = AppMain.SafeArea;
        AppMain.SafeArea = () => new Rect(safeX, 0, 1280 - safeX, 800);
        try
        {
            // No Player.Step follows, so the routine must finish its layout work inside
            // StartRoutine.
            app.StartRoutine(app.InitNotchiOS());
            Assert.Equal(notch, app._hasNotch);
            Assert.Equal(shift, app._notchSize);
            Assert.Equal(new Vector2(shift, 0), a.AnchoredPosition);
            Assert.Equal(new Vector2(10 + shift, 5), b.AnchoredPosition);
        }
        finally { AppMain.SafeArea = old; }
    }
}
