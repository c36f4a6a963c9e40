using System.Numerics;
using Vexel.Engine.Runtime;

namespace Vexel.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions in screen pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public float DeltaTime;
    public int TapCount;
}

/// <summary>
/// The input state of the current frame, read on the main thread. It is taken once per frame at the start of
/// the player's input stage (before UI events and Update) from <see cref="Source"/>.
/// <para>
/// Desktop mapping: the left mouse button is the single finger (touch 0: Began on press, Moved or Stationary
/// while held, Ended on release). The wheel and a trackpad pinch are the two-finger zoom: in a frame with zoom
/// input there are two synthetic touches (finger ids 0 and 1) on a horizontal line through the pointer, both
/// in phase Moved, whose distance grows by 10 % per notch towards the user's zoom-in (wheel away from the
/// user, fingers spreading) and shrinks for zoom-out. The distance persists between gestures (64 to 4096 px),
/// so code comparing it with the previous pinch sees the right direction; at a limit further steps that way
/// produce no touches. When a UI scroll handler uses the wheel in that frame the synthetic touches are
/// withdrawn (<see cref="ConsumeScroll"/>), so scrolling a list does not zoom the view. The raw values stay
/// available as <see cref="MouseScrollDelta"/> and <see cref="PinchDelta"/>.
/// </para>
/// </summary>
public static class Input
{
    private const float SpreadMin = 64f, SpreadMax = 4096f, SpreadStep = 1.1f;

    private static readonly InputFrame Frame = new();
    private static readonly bool[] MouseNow = new bool[3], MousePrev = new bool[3], MouseDown = new bool[3], MouseUp = new bool[3];
    private static readonly bool[] KeyNow = new bool[InputFrame.KeyCount], KeyPrev = new bool[InputFrame.KeyCount];
    private static readonly bool[] KeyDownNow = new bool[InputFrame.KeyCount], KeyUpNow = new bool[InputFrame.KeyCount], KeyRepeatNow = new bool[InputFrame.KeyCount];
    private static readonly Touch[] TouchBuffer = new Touch[2];
    private static readonly List<string> Dropped = [];
    private static Player? _player;
    private static bool _firstPoll = true, _mouseTouchActive, _mouseTouchPendingEnd, _synthPinch;
    private static Vector2 _mousePrev;
    private static float _spread = 200f, _spreadBefore = 200f;
    private static int _touchCount;
    private static Touch _mouseTouch;

    /// <summary>Where each frame's input is read; null gives a still mouse and no keys.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>Raised in the input stage right after the frame's state was taken; the event system runs here.</summary>
    public static event Action? Updated;

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame in notches; y positive away from the user.</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Trackpad pinch this frame in wheel-notch equivalents; positive spreads (zoom in).</summary>
    public static float PinchDelta { get; private set; }

    /// <summary>When false, at most one touch is reported (no synthetic pinch).</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static bool TouchSupported => true;

    public static int TouchCount => _touchCount;

    /// <summary>Characters typed this frame ("" when none).</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>Full paths of files dropped on the window this frame.</summary>
    public static IReadOnlyList<string> DroppedFiles => Dropped;

    public static bool AnyKey { get; private set; }

    public static bool AnyKeyDown { get; private set; }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return TouchBuffer[index];
    }

    public static bool GetMouseButton(int button) => (uint)button < 3 && MouseNow[button];

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && MouseDown[button];

    /// <summary>True in the frame the button came up.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && MouseUp[button];

    public static bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);
    public static bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);
    public static bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    public static bool GetKey(Key key) => KeyNow[(int)key];

    /// <summary>True in the frame the key went down (not on auto-repeat).</summary>
    public static bool GetKeyDown(Key key) => KeyDownNow[(int)key];

    public static bool GetKeyUp(Key key) => KeyUpNow[(int)key];

    /// <summary>True when the key went down or auto-repeated this frame: what text editing reacts to.</summary>
    public static bool GetKeyRepeat(Key key) => KeyDownNow[(int)key] || KeyRepeatNow[(int)key];

    public static bool Shift => KeyNow[(int)Key.LeftShift] || KeyNow[(int)Key.RightShift];

    public static bool Alt => KeyNow[(int)Key.LeftAlt] || KeyNow[(int)Key.RightAlt];

    /// <summary>Control held, or Command on macOS: the modifier of shortcuts.</summary>
    public static bool Command =>
        KeyNow[(int)Key.LeftControl] || KeyNow[(int)Key.RightControl] ||
        (OperatingSystem.IsMacOS() && (KeyNow[(int)Key.LeftSuper] || KeyNow[(int)Key.RightSuper]));

    /// <summary>A shortcut such as Ctrl+Z: the key went down this frame while <see cref="Command"/> is held.</summary>
    public static bool GetShortcutDown(Key key) => Command && KeyDownNow[(int)key];

    /// <summary>
    /// "Mouse X" and "Mouse Y": pointer movement this frame in pixels x 0.1; "Mouse ScrollWheel": wheel notches x 0.1;
    /// "Horizontal" and "Vertical": -1, 0 or 1 from the arrow keys.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * 0.1f,
        "Horizontal" => (GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.Down) ? 1f : 0f),
        _ => throw new ArgumentException($"Input axis {axisName} is not set up."),
    };

    /// <summary>
    /// Takes the frame's input from <paramref name="source"/> at the start of every input stage of <paramref name="player"/>.
    /// Attaching to another player clears the state. Call it before anything else subscribes to the input stage.
    /// </summary>
    public static void Attach(Player player, IInputSource? source)
    {
        ArgumentNullException.ThrowIfNull(player);
        Source = source;
        if (_player == player) return;
        if (_player != null) _player.InputStage -= Update;
        _player = player;
        player.InputStage += Update;
        ResetState();
    }

    /// <summary>Attaches to the current player (keeping the source) if nothing is attached to it yet.</summary>
    internal static void EnsureAttached()
    {
        var p = Player.Current;
        if (p != null && p != _player) Attach(p, Source);
    }

    /// <summary>
    /// Withdraws this frame's synthetic zoom touches because a UI control used the wheel. Called by the event system
    /// in the input stage, before Update reads touches.
    /// </summary>
    public static void ConsumeScroll()
    {
        if (!_synthPinch) return;
        _synthPinch = false;
        _spread = _spreadBefore;
        RebuildTouches();
    }

    private static void ResetState()
    {
        Frame.ClearAll();
        Array.Clear(MouseNow); Array.Clear(MousePrev); Array.Clear(MouseDown); Array.Clear(MouseUp);
        Array.Clear(KeyNow); Array.Clear(KeyPrev); Array.Clear(KeyDownNow); Array.Clear(KeyUpNow); Array.Clear(KeyRepeatNow);
        Dropped.Clear();
        _firstPoll = true;
        _mouseTouchActive = _mouseTouchPendingEnd = _synthPinch = false;
        _touchCount = 0;
        _mouseTouch = new Touch { Phase = TouchPhase.Canceled };
        _spread = _spreadBefore = 200f;
        MousePosition = MouseDelta = MouseScrollDelta = Vector2.Zero;
        PinchDelta = 0f;
        InputString = "";
        AnyKey = AnyKeyDown = false;
        MultiTouchEnabled = true;
    }

    /// <summary>Takes one frame of input. Runs at the start of the input stage; tests may call it through the player only.</summary>
    internal static void Update()
    {
        Frame.ClearEvents();
        Source?.Poll(Frame);

        var pos = Frame.MousePosition;
        MouseDelta = _firstPoll ? Vector2.Zero : pos - _mousePrev;
        _mousePrev = pos;
        MousePosition = pos;
        _firstPoll = false;

        for (int b = 0; b < 3; b++)
        {
            MousePrev[b] = MouseNow[b];
            bool held = Frame.MouseHeld[b];
            MouseNow[b] = held;
            MouseDown[b] = Frame.MousePressed[b] || (held && !MousePrev[b]);
            MouseUp[b] = Frame.MouseReleased[b] || (!held && MousePrev[b]);
            // A press and release between two polls still shows both edges in this frame.
            if (MouseDown[b] && !held && !Frame.MouseReleased[b] && !MousePrev[b]) MouseUp[b] = true;
        }

        bool anyKey = false, anyDown = false;
        for (int k = 1; k < KeyNow.Length; k++)
        {
            KeyPrev[k] = KeyNow[k];
            bool held = Frame.KeysHeld[k];
            KeyNow[k] = held;
            KeyDownNow[k] = Frame.KeysPressed[k] || (held && !KeyPrev[k]);
            KeyUpNow[k] = (!held && KeyPrev[k]) || (Frame.KeysPressed[k] && !held);
            KeyRepeatNow[k] = Frame.KeysRepeated[k];
            anyKey |= held;
            anyDown |= KeyDownNow[k];
        }
        AnyKey = anyKey || MouseNow[0] || MouseNow[1] || MouseNow[2];
        AnyKeyDown = anyDown || MouseDown[0] || MouseDown[1] || MouseDown[2];

        InputString = Frame.Text.Length == 0 ? "" : Frame.Text.ToString();
        Dropped.Clear();
        Dropped.AddRange(Frame.DroppedFiles);
        MouseScrollDelta = Frame.Scroll;
        PinchDelta = Frame.Pinch;

        UpdateMouseTouch();
        UpdatePinch();
        RebuildTouches();

        Updated?.Invoke();
    }

    private static void UpdateMouseTouch()
    {
        float dt = Time.UnscaledDeltaTime;
        if (MouseDown[0])
        {
            _mouseTouchActive = true;
            _mouseTouchPendingEnd = !MouseNow[0];
            _mouseTouch = new Touch { FingerId = 0, Position = MousePosition, Phase = TouchPhase.Began, DeltaTime = dt, TapCount = 1 };
        }
        else if (_mouseTouchActive && (MouseUp[0] || _mouseTouchPendingEnd))
        {
            _mouseTouch.DeltaPosition = MousePosition - _mouseTouch.Position;
            _mouseTouch.Position = MousePosition;
            _mouseTouch.Phase = TouchPhase.Ended;
            _mouseTouch.DeltaTime = dt;
            _mouseTouchActive = _mouseTouchPendingEnd = false;
            return;
        }
        else if (_mouseTouchActive && MouseNow[0])
        {
            var d = MousePosition - _mouseTouch.Position;
            _mouseTouch.DeltaPosition = d;
            _mouseTouch.Position = MousePosition;
            _mouseTouch.Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _mouseTouch.DeltaTime = dt;
        }
        else
        {
            _mouseTouchActive = false;
            _mouseTouch.Phase = TouchPhase.Canceled;
        }
    }

    private static void UpdatePinch()
    {
        _synthPinch = false;
        _spreadBefore = _spread;
        float steps = MouseScrollDelta.Y + PinchDelta;
        if (steps == 0f || !MultiTouchEnabled) return;
        float next = Math.Clamp(_spread * MathF.Pow(SpreadStep, steps), SpreadMin, SpreadMax);
        if (next == _spread) return;
        _spread = next;
        _synthPinch = true;
    }

    private static void RebuildTouches()
    {
        if (_synthPinch)
        {
            float half = _spread * 0.5f, halfBefore = _spreadBefore * 0.5f, dt = Time.UnscaledDeltaTime;
            var c = MousePosition;
            TouchBuffer[0] = new Touch { FingerId = 0, Position = c - new Vector2(half, 0), DeltaPosition = new Vector2(halfBefore - half, 0), Phase = TouchPhase.Moved, DeltaTime = dt };
            TouchBuffer[1] = new Touch { FingerId = 1, Position = c + new Vector2(half, 0), DeltaPosition = new Vector2(half - halfBefore, 0), Phase = TouchPhase.Moved, DeltaTime = dt };
            _touchCount = 2;
            return;
        }
        if (_mouseTouchActive || _mouseTouch.Phase == TouchPhase.Ended)
        {
            TouchBuffer[0] = _mouseTouch;
            _touchCount = 1;
        }
        else _touchCount = 0;
    }
}
