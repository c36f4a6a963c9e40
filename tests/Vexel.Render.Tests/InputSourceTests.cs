using System.Numerics;
using Vexel.Engine.Input;
using Vexel.Engine.Raylib;

namespace Vexel.Render.Tests;

/// <summary>The window-free parts of the raylib input source: key codes and pointer coordinates.</summary>
public class InputSourceTests
{
    [Theory]
    [InlineData(65, Key.A)]
    [InlineData(90, Key.Z)]
    [InlineData(48, Key.Digit0)]
    [InlineData(57, Key.Digit9)]
    [InlineData(320, Key.Keypad0)]
    [InlineData(330, Key.KeypadPeriod)]
    [InlineData(335, Key.KeypadEnter)]
    [InlineData(257, Key.Enter)]
    [InlineData(259, Key.Backspace)]
    [InlineData(262, Key.Right)]
    [InlineData(263, Key.Left)]
    [InlineData(290, Key.F1)]
    [InlineData(301, Key.F12)]
    [InlineData(45, Key.Minus)]
    [InlineData(46, Key.Period)]
    [InlineData(341, Key.LeftControl)]
    [InlineData(347, Key.RightSuper)]
    [InlineData(96, Key.None)] // grave accent: not an engine key
    [InlineData(-1, Key.None)]
    [InlineData(4096, Key.None)]
    public void RaylibKeyCodesMapToEngineKeys(int code, Key expected) => Assert.Equal(expected, RaylibInputSource.MapKey(code));

    [Fact]
    public void EveryEngineKeyHasOneRaylibCode()
    {
        var mapped = Enum.GetValues<Key>().Where(k => k != Key.None)
            .Where(k => Enumerable.Range(0, 512).Count(c => RaylibInputSource.MapKey(c) == k) == 1);
        Assert.Equal(Enum.GetValues<Key>().Length - 1, mapped.Count());
    }

    [Theory]
    // window point, window size, framebuffer size, expected framebuffer point (origin bottom-left)
    [InlineData(0, 0, 640, 400, 640, 400, 0, 400)]
    [InlineData(100, 50, 640, 400, 640, 400, 100, 350)]
    [InlineData(100, 50, 640, 400, 1280, 800, 200, 700)] // a 2x display: window points are half the pixels
    [InlineData(640, 400, 640, 400, 960, 600, 960, 0)]
    public void PointerGoesToFramebufferPixelsFromTheBottomLeft(float x, float y, float ww, float wh, float fw, float fh, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), RaylibInputSource.ToFramebuffer(new Vector2(x, y), new Vector2(ww, wh), new Vector2(fw, fh)));
}
