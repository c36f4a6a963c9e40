/*
 * Drives an InputField with simulated clicks, text and keys, and checks its text, events, caret,
 * selection and drawn vertices. xUnit creates a new instance of the class per test, so the
 * constructor gives each test a fresh decimal field and two empty event lists. A test sets up the
 * field, calls Focus so that typing reaches it, sends input through the inherited helpers, then
 * reads the field or the lists. Tests that need letters, or digits without number rules, switch
 * ContentType before typing.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.Input;
using Vexel.Engine.UI;

public class InputFieldTests : UiTest
{
    private readonly InputField _field;
    /// <summary>
    /// Both lists keep the events in order with their text, so a test can check the number of
    /// events as well as their content.
    /// </summary>
    private readonly List<string> _endEdits = [], _changes = [];

    public InputFieldTests()
    {
        _field = UiFactory.CreateInputField(Root, "Input_x", "输入数值", InputField.InputContentType.DecimalNumber);
        Place(_field, 100, 600, 160, 40);
        _field.OnEndEdit.AddListener(_endEdits.Add);
        _field.OnValueChanged.AddListener(_changes.Add);
        Player.Step();
    }

    /// <summary>
    /// Goes through a real pointer click. That click also selects the existing text, so the next
    /// Type replaces it.
    /// </summary>
    private void Focus() => Click(CenterOf(_field));

    /// <summary>
    /// Refused characters drop out one by one while the rest is kept: in "1.2.3" only the second
    /// point goes, giving "1.23". A minus counts only at the start, full-width digits and points
    /// become ASCII, and "-.5" gets no leading zero.
    /// </summary>
    [Theory]
    [InlineData("-1.5", "-1.5")]
    [InlineData("12.25", "12.25")]
    [InlineData("abc", "")]
    [InlineData("1a2", "12")]
    [InlineData("1.2.3", "1.23")]
    [InlineData("1-2", "12")]
    [InlineData("--1", "-1")]
    [InlineData("-.5", "-.5")]
    [InlineData("１．５", "1.5")]
    public void DecimalContentKeepsOnlyANumber(string typed, string expected)
    {
        Focus();
        Type(typed);
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void IntegerContentRefusesThePoint()
    {
        _field.ContentType = InputField.InputContentType.IntegerNumber;
        Focus();
        Type("-3.7");
        // Only the point is dropped and the 7 after it still arrives, so the result is -37 and not
        // a truncated -3.
        Assert.Equal("-37", _field.Text);
    }

    [Fact]
    public void EnterEndsTheEditOnceWithTheText()
    {
        Focus();
        Assert.True(_field.IsFocused);
        Type("-1.5");
        Tap(Key.Enter);
        Assert.Equal(new[] { "-1.5" }, _endEdits);
        Assert.False(_field.IsFocused);
        Assert.Null(EventSystem.Current!.CurrentSelected);
        // Enter has already ended the edit and cleared the selection, so this click on empty space
        // must not raise a second end event.
        Click(new Vector2(900, 100));
        Assert.Single(_endEdits);
    }

    [Fact]
    public void TypingAndEnterInTheSameFrameStillEndsWithTheTypedText()
    {
        Focus();
        // Text and key are both queued before a single Step. The field has to take in the text
        // before it handles Enter, or the event would miss "2.5".
        Sim.Type("2.5");
        Sim.TapKey(Key.KeypadEnter);
        Player.Step();
        Assert.Equal(new[] { "2.5" }, _endEdits);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEdit()
    {
        var button = UiFactory.CreateButton(Root, "Save", "保存");
        Place(button, 400, 600, 120, 40);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Focus();
        Type("8");
        Click(CenterOf(button));
        Assert.Equal(new[] { "8" }, _endEdits);
        // One click does two jobs: it ends the edit and still reaches the button.
        Assert.Equal(1, clicks);
        Assert.False(_field.IsFocused);

        Focus();
        Type("9");
        Click(new Vector2(1000, 50));
        // The second edit reports "9" and not "89", because focusing again selected the old text.
        Assert.Equal(new[] { "8", "9" }, _endEdits);
    }

    [Fact]
    public void FocusSelectsAllSoTypingReplaces()
    {
        _field.Text = "3.0";
        // Drops any event raised by the assignment above, so the list holds only what typing
        // causes.
        _changes.Clear();
        Focus();
        Assert.True(_field.HasSelection);
        Type("4");
        Assert.Equal("4", _field.Text);
        // Replacing the selection counts as one change; no empty text is reported in between.
        Assert.Equal(new[] { "4" }, _changes);
    }

    [Fact]
    public void EditingKeysMoveAndDelete()
    {
        _field.ContentType = InputField.InputContentType.Standard;
        Focus();
        Type("12345");
        // Two steps left put the caret between 3 and 4, so Backspace removes the 3 and Delete then
        // removes the 4.
        Tap(Key.Left);
        Tap(Key.Left);
        Tap(Key.Backspace);
        Assert.Equal("1245", _field.Text);
        Tap(Key.Delete);
        Assert.Equal("125", _field.Text);
        Tap(Key.Home);
        Type("0");
        Assert.Equal("0125", _field.Text);
        // Shift stays down while End is tapped, which selects "125" after the caret. It is
        // released before Backspace deletes that selection.
        Sim.SetKey(Key.LeftShift, true);
        Tap(Key.End);
        Sim.SetKey(Key.LeftShift, false);
        Tap(Key.Backspace);
        Assert.Equal("0", _field.Text);
    }

    [Fact]
    public void EscapeRestoresTheTextFromBeforeTheEdit()
    {
        _field.Text = "1.0";
        Focus();
        Type("7");
        Tap(Key.Escape);
        Assert.Equal("1.0", _field.Text);
        Assert.True(_field.WasCanceled);
        // Cancelling still raises the end event, with the restored text; WasCanceled is what tells
        // it apart from a normal end.
        Assert.Equal(new[] { "1.0" }, _endEdits);
    }

    [Fact]
    public void CharacterLimitStopsTyping()
    {
        _field.CharacterLimit = 3;
        Focus();
        Type("12345");
        Assert.Equal("123", _field.Text);
    }

    [Fact]
    public void SecondClickPlacesTheCaretAtThePointer()
    {
        _field.ContentType = InputField.InputContentType.Standard;
        _field.Text = "abcdef";
        // This first click selects everything, so it takes another click to place the caret.
        Focus();
        // Click near the left edge of the text: the caret goes to the start.
        Click(new Vector2(111, 620));
        Assert.False(_field.HasSelection);
        Assert.Equal(0, _field.CaretPosition);
        Type("X");
        Assert.Equal("Xabcdef", _field.Text);
    }

    [Fact]
    public void FocusDrawsTheSelectionThenABlinkingCaret()
    {
        var sel = new Color32(1, 2, 3, 80);
        var caret = new Color32(200, 10, 20, 255);
        _field.SelectionColor = sel;
        _field.CaretColor = caret;
        _field.Text = "3.0";
        Focus();
        // Counts vertices by colour. The two test colours are distinctive, and one quad gives four
        // vertices.
        int Count(Color32 c) => Canvas.DrawList.Vertices.ToArray().Count(v => v.Color == c);
        Assert.Equal(4, Count(sel));
        // No caret is drawn while a selection exists.
        Assert.Equal(0, Count(caret));

        Type("4");
        Assert.Equal(0, Count(sel));
        Assert.Equal(4, Count(caret));
        // 0.85 blinks per second: hidden for the second half of each blink.
        Player.Step(36);
        // A blink lasts 1 / 0.85 = 1.18 s, so 36 steps must run just past its half (0.59 s) and 72
        // just past its end.
        Assert.Equal(0, Count(caret));
        Player.Step(36);
        Assert.Equal(4, Count(caret));

        Tap(Key.Enter);
        Assert.Equal(0, Count(caret));
    }

    [Fact]
    public void PlaceholderShowsOnlyWhileEmpty()
    {
        Assert.True(_field.Placeholder!.Enabled);
        _field.Text = "5";
        // No frame runs in between: setting Text updates the placeholder and the text component at
        // once.
        Assert.False(_field.Placeholder.Enabled);
        Assert.Equal("5", _field.TextComponent!.Content);
    }
}
