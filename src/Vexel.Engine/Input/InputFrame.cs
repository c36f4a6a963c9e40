using System.Numerics;
using System.Text;

namespace Vexel.Engine.Input;

/// <summary>
/// Raw input of one frame as a source reports it. Held states persist between polls; the event parts
/// (presses, releases, repeats, scroll, pinch, text, dropped files) are cleared by <see cref="Input"/>
/// before each poll. Positions are screen pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition;

    /// <summary>Whether each mouse button (0 left, 1 right, 2 middle) is down now.</summary>
    public readonly bool[] MouseHeld = new bool[3];

    /// <summary>Set by sources that queue events: a press seen since the last poll, even if already released.</summary>
    public readonly bool[] MousePressed = new bool[3];

    /// <summary>Set by sources that queue events: a release seen since the last poll.</summary>
    public readonly bool[] MouseReleased = new bool[3];

    /// <summary>Wheel movement since the last poll in notches; y positive away from the user.</summary>
    public Vector2 Scroll;

    /// <summary>Trackpad pinch since the last poll in wheel-notch equivalents; positive spreads the fingers (zoom in).</summary>
    public float Pinch;

    /// <summary>Whether each key is down now, indexed by <see cref="Key"/>.</summary>
    public readonly bool[] KeysHeld = new bool[KeyCount];

    /// <summary>Keys pressed since the last poll (may already be released again).</summary>
    public readonly bool[] KeysPressed = new bool[KeyCount];

    /// <summary>Keys that auto-repeated since the last poll while held.</summary>
    public readonly bool[] KeysRepeated = new bool[KeyCount];

    /// <summary>Characters typed since the last poll, already composed by the platform.</summary>
    public readonly StringBuilder Text = new();

    /// <summary>Full paths of files dropped on the window since the last poll.</summary>
    public readonly List<string> DroppedFiles = [];

    internal void ClearEvents()
    {
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        Array.Clear(KeysPressed);
        Array.Clear(KeysRepeated);
        Scroll = Vector2.Zero;
        Pinch = 0f;
        Text.Clear();
        DroppedFiles.Clear();
    }

    internal void ClearAll()
    {
        ClearEvents();
        Array.Clear(MouseHeld);
        Array.Clear(KeysHeld);
        MousePosition = Vector2.Zero;
    }
}

/// <summary>Where input comes from: the window backend, or <see cref="InputSimulator"/> in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state of the frame that starts. Main thread, at the start of the input stage.</summary>
    void Poll(InputFrame frame);
}
