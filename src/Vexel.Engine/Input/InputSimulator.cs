using System.Numerics;
using Vexel.Engine.Runtime;

namespace Vexel.Engine.Input;

/// <summary>
/// A scripted input source for headless tests: set what the next frame should see, then step the player.
/// Held states (pointer position, buttons, keys) last until changed; scroll, pinch, typed text, key taps and
/// dropped files apply to the next frame only. Main thread only.
/// </summary>
public sealed class InputSimulator : IInputSource
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _keys = new bool[InputFrame.KeyCount];
    private readonly List<Key> _taps = [], _releaseNext = [];
    private readonly List<Key> _repeats = [];
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<string> _drops = [];
    private Vector2 _scroll;
    private float _pinch;

    private readonly Player _player;

    /// <summary>Creates the simulator and makes it the input source of <paramref name="player"/> (the current player when null).</summary>
    public InputSimulator(Player? player = null)
    {
        _player = player ?? Player.Current ?? throw new InvalidOperationException("InputSimulator needs a player.");
        Input.Attach(_player, this);
    }

    /// <summary>Runs frames of the player (1/60 s each).</summary>
    public void Step(int frames = 1) => _player.Step(frames);

    /// <summary>Moves there, presses and releases: three frames.</summary>
    public void Click(Vector2 screenPoint, int button = 0)
    {
        MoveMouse(screenPoint);
        Step();
        Press(button);
        Step();
        Release(button);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, int button = 0)
    {
        MoveMouse(from);
        Step();
        Press(button);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            MoveMouse(Vector2.Lerp(from, to, i / (float)Math.Max(1, steps)));
            Step();
        }
        Release(button);
        Step();
    }

    /// <summary>Types the text in one frame.</summary>
    public void TypeAndStep(string text)
    {
        Type(text);
        Step();
    }

    /// <summary>Taps a key: down for one frame, up in the next.</summary>
    public void TapAndStep(Key key)
    {
        TapKey(key);
        Step(2);
    }

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    public void MoveMouse(Vector2 position) => MousePosition = position;

    public void MoveMouse(float x, float y) => MousePosition = new Vector2(x, y);

    public void SetButton(int button, bool held) => _buttons[button] = held;

    public void Press(int button = 0) => _buttons[button] = true;

    public void Release(int button = 0) => _buttons[button] = false;

    /// <summary>Wheel notches for the next frame; y positive away from the user.</summary>
    public void Scroll(float y, float x = 0f) => _scroll += new Vector2(x, y);

    /// <summary>Trackpad pinch for the next frame, in wheel-notch equivalents (positive spreads).</summary>
    public void Pinch(float amount) => _pinch += amount;

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void TapKey(Key key) => _taps.Add(key);

    /// <summary>An auto-repeat of a held key in the next frame.</summary>
    public void RepeatKey(Key key) => _repeats.Add(key);

    /// <summary>Characters typed in the next frame.</summary>
    public void Type(string text) => _text.Append(text);

    public void DropFiles(params string[] paths) => _drops.AddRange(paths);

    void IInputSource.Poll(InputFrame frame)
    {
        frame.MousePosition = MousePosition;
        for (int b = 0; b < 3; b++) frame.MouseHeld[b] = _buttons[b];
        foreach (var k in _releaseNext) _keys[(int)k] = false;
        _releaseNext.Clear();
        foreach (var k in _taps)
        {
            _keys[(int)k] = true;
            _releaseNext.Add(k);
        }
        _taps.Clear();
        Array.Copy(_keys, frame.KeysHeld, _keys.Length);
        foreach (var k in _repeats) frame.KeysRepeated[(int)k] = true;
        _repeats.Clear();
        frame.Scroll = _scroll;
        frame.Pinch = _pinch;
        _scroll = Vector2.Zero;
        _pinch = 0f;
        frame.Text.Append(_text);
        _text.Clear();
        frame.DroppedFiles.AddRange(_drops);
        _drops.Clear();
    }
}
