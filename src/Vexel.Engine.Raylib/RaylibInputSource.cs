using System.Numerics;
using System.Text;
using Vexel.Engine.Input;
using Rl = Raylib_cs;

namespace Vexel.Engine.Raylib;

/// <summary>
/// Reads the window's input from raylib once a frame (raylib collects the events when the previous frame was
/// presented). The pointer is converted to framebuffer pixels with the origin at the bottom-left; the left button
/// is the single finger and the wheel the two-finger zoom, as <see cref="Input"/> derives them. Main thread.
/// </summary>
public sealed unsafe class RaylibInputSource : IInputSource
{
    /// <summary>Engine keys by raylib key code (GLFW codes, below 512).</summary>
    private static readonly (Key Key, int Code)[] Keys = BuildKeyTable();
    private static readonly Key[] ByCode = BuildLookup();

    private static Key[] BuildLookup()
    {
        var map = new Key[512];
        foreach (var (key, code) in Keys) map[code] = key;
        return map;
    }

    private static (Key, int)[] BuildKeyTable()
    {
        var list = new List<(Key, int)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, 'A' + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, '0' + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, 320 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, 290 + i));
        list.AddRange(new (Key, int)[]
        {
            (Key.KeypadPeriod, (int)Rl.KeyboardKey.KpDecimal), (Key.KeypadMinus, (int)Rl.KeyboardKey.KpSubtract),
            (Key.KeypadPlus, (int)Rl.KeyboardKey.KpAdd), (Key.KeypadEnter, (int)Rl.KeyboardKey.KpEnter),
            (Key.Up, (int)Rl.KeyboardKey.Up), (Key.Down, (int)Rl.KeyboardKey.Down),
            (Key.Left, (int)Rl.KeyboardKey.Left), (Key.Right, (int)Rl.KeyboardKey.Right),
            (Key.Enter, (int)Rl.KeyboardKey.Enter), (Key.Escape, (int)Rl.KeyboardKey.Escape),
            (Key.Backspace, (int)Rl.KeyboardKey.Backspace), (Key.Delete, (int)Rl.KeyboardKey.Delete),
            (Key.Tab, (int)Rl.KeyboardKey.Tab), (Key.Space, (int)Rl.KeyboardKey.Space),
            (Key.Insert, (int)Rl.KeyboardKey.Insert), (Key.Home, (int)Rl.KeyboardKey.Home), (Key.End, (int)Rl.KeyboardKey.End),
            (Key.PageUp, (int)Rl.KeyboardKey.PageUp), (Key.PageDown, (int)Rl.KeyboardKey.PageDown),
            (Key.Minus, (int)Rl.KeyboardKey.Minus), (Key.Period, (int)Rl.KeyboardKey.Period), (Key.Comma, (int)Rl.KeyboardKey.Comma),
            (Key.LeftShift, (int)Rl.KeyboardKey.LeftShift), (Key.RightShift, (int)Rl.KeyboardKey.RightShift),
            (Key.LeftControl, (int)Rl.KeyboardKey.LeftControl), (Key.RightControl, (int)Rl.KeyboardKey.RightControl),
            (Key.LeftAlt, (int)Rl.KeyboardKey.LeftAlt), (Key.RightAlt, (int)Rl.KeyboardKey.RightAlt),
            (Key.LeftSuper, (int)Rl.KeyboardKey.LeftSuper), (Key.RightSuper, (int)Rl.KeyboardKey.RightSuper),
        });
        return list.ToArray();
    }

    /// <summary>The engine key for a raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key MapKey(int raylibKey) => (uint)raylibKey < (uint)ByCode.Length ? ByCode[raylibKey] : Key.None;

    /// <summary>
    /// A pointer position as raylib reports it (window coordinates, origin top-left, in the units of
    /// <c>GetScreenWidth</c>) in framebuffer pixels with the origin bottom-left.
    /// </summary>
    public static Vector2 ToFramebuffer(Vector2 window, Vector2 windowSize, Vector2 framebufferSize)
    {
        float sx = windowSize.X > 0 ? framebufferSize.X / windowSize.X : 1f;
        float sy = windowSize.Y > 0 ? framebufferSize.Y / windowSize.Y : 1f;
        return new Vector2(window.X * sx, framebufferSize.Y - window.Y * sy);
    }

    void IInputSource.Poll(InputFrame frame)
    {
        var window = new Vector2(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        var fb = new Vector2(Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
        frame.MousePosition = ToFramebuffer(Rl.Raylib.GetMousePosition(), window, fb);

        for (int b = 0; b < 3; b++)
        {
            var button = (Rl.MouseButton)b;
            frame.MouseHeld[b] = Rl.Raylib.IsMouseButtonDown(button);
            if (Rl.Raylib.IsMouseButtonPressed(button)) frame.MousePressed[b] = true;
            if (Rl.Raylib.IsMouseButtonReleased(button)) frame.MouseReleased[b] = true;
        }

        // raylib's wheel is positive away from the user, as the engine's is.
        frame.Scroll += Rl.Raylib.GetMouseWheelMoveV();

        foreach (var (key, code) in Keys)
        {
            var k = (Rl.KeyboardKey)code;
            frame.KeysHeld[(int)key] = Rl.Raylib.IsKeyDown(k);
            if (Rl.Raylib.IsKeyPressed(k)) frame.KeysPressed[(int)key] = true;
            if (Rl.Raylib.IsKeyPressedRepeat(k)) frame.KeysRepeated[(int)key] = true;
        }
        // raylib queues presses: a tap pressed and released between two frames still counts as pressed.
        for (int code = Rl.Raylib.GetKeyPressed(); code != 0; code = Rl.Raylib.GetKeyPressed())
            if (MapKey(code) is var key and not Key.None) frame.KeysPressed[(int)key] = true;

        Span<char> utf16 = stackalloc char[2];
        for (int c = Rl.Raylib.GetCharPressed(); c != 0; c = Rl.Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(c, out var rune) || Rune.IsControl(rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            frame.Text.Append(utf16[..n]);
        }

        if (Rl.Raylib.IsFileDropped()) ReadDrops(frame);
    }

    private static void ReadDrops(InputFrame frame)
    {
        var files = Rl.Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < files.Count; i++)
            {
                var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]);
                if (!string.IsNullOrEmpty(path)) frame.DroppedFiles.Add(path);
            }
        }
        finally { Rl.Raylib.UnloadDroppedFiles(files); }
    }
}
