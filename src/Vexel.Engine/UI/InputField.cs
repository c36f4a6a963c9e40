/*
 * Edits one line of text through focus, pointer and key events, and draws its caret and selection
 * with a nested graphic. Selection or a click leads to Activate, which saves the text for Escape
 * and selects everything; OnUpdateSelected then turns input into edits while _focused is true.
 * Typed and deleted characters pass through Replace and SetText, which update the label before
 * raising OnValueChanged. Deactivate is the single way out, and its _focused guard keeps OnEndEdit
 * to one call per edit. InputCaret reads the field's private state and is redrawn when the field
 * marks it dirty.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

using Input = Vexel.Engine.Input.Input;
using Key = Vexel.Engine.Input.Key;

/// <summary>
/// A one-line text entry. A click focuses it and selects everything (typing replaces the text); a further click
/// places the caret; dragging selects. While focused it takes typed characters (checked against
/// <see cref="ContentType"/> and <see cref="CharacterLimit"/>), Backspace, Delete, Left, Right (with Shift to
/// select), Home, End and Ctrl+A. Enter ends the edit (then <see cref="OnSubmit"/>), Escape ends it restoring the
/// text it had when focused; clicking anywhere else ends it too. Every end raises <see cref="OnEndEdit"/> with the
/// text once. Keys are read in the event system's update of the selected object (input stage).
/// </summary>
public class InputField : Selectable, IBeginDragHandler, IDragHandler, IUpdateSelectedHandler
{
    public enum InputContentType
    {
        /// <summary>Any printable character.</summary>
        Standard,
        /// <summary>Digits with an optional leading minus.</summary>
        IntegerNumber,
        /// <summary>Digits, one decimal point and an optional leading minus ("-1.5").</summary>
        DecimalNumber,
        /// <summary>Letters and digits.</summary>
        Alphanumeric,
        /// <summary>Any printable character, shown as asterisks.</summary>
        Password,
    }

    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private InputContentType _contentType;
    [SerializeField] private int _characterLimit;
    [SerializeField] private string _text = "";
    [SerializeField] private bool _readOnly;
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private float _caretWidth = 1.5f;
    [SerializeField] private Color _caretColor = UiTheme.Caret;
    [SerializeField] private Color _selectionColor = UiTheme.Selection;

    private bool _focused, _wasCanceled, _caretVisible;
    /// <summary>
    /// The text at the moment of focus, put back when Escape cancels the edit.
    /// </summary>
    private string _originalText = "";
    /// <summary>
    /// Both are UTF-16 indexes into _text, from 0 to its length. The selection is the span between
    /// them in either order, so code that needs its bounds takes the minimum and maximum; equal
    /// values mean no selection.
    /// </summary>
    private int _caretPos, _anchorPos;
    private float _blinkStart;
    private InputCaret? _caret;

    /// <summary>Raised whenever the text changes with notification (typing, or setting <see cref="Text"/>).</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends: Enter, Escape or focus lost. Main thread, input stage.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text after <see cref="OnEndEdit"/> when Enter ended the edit.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    public InputContentType ContentType { get => _contentType; set { _contentType = value; UpdateLabel(); } }

    /// <summary>Most characters allowed (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        // The new limit is stored before the text is cut. Shortening the text notifies listeners,
        // and a limit of 0 cuts nothing.
        set { _characterLimit = Math.Max(0, value); if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], true); }
    }

    /// <summary>Focusable and selectable but not editable.</summary>
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = value; }

    public float CaretWidth { get => _caretWidth; set => _caretWidth = value; }
    public Color CaretColor { get => _caretColor; set => _caretColor = value; }
    public Color SelectionColor { get => _selectionColor; set => _selectionColor = value; }

    /// <summary>True while the field takes keys.</summary>
    public bool IsFocused => _focused;

    /// <summary>True when the last edit ended with Escape.</summary>
    public bool WasCanceled => _wasCanceled;

    public int CaretPosition
    {
        get => _caretPos;
        // Moves both ends, so it drops any selection.
        set { _caretPos = _anchorPos = Math.Clamp(value, 0, _text.Length); CaretChanged(); }
    }

    /// <summary>Where the selection started (equals <see cref="CaretPosition"/> without a selection).</summary>
    public int SelectionAnchorPosition
    {
        get => _anchorPos;
        // Moves only the anchor. To select by code, set CaretPosition first: caret 5 and then
        // anchor 2 selects the characters from 2 up to 5.
        set { _anchorPos = Math.Clamp(value, 0, _text.Length); CaretChanged(); }
    }

    public bool HasSelection => _anchorPos != _caretPos;

    internal bool CaretVisible => _caretVisible;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// All text changes end here. Null becomes an empty string, text over the limit is cut, and an
    /// equal text returns without touching the label or raising the event. The content type is not
    /// checked, since only typed characters go through Validate.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (string.Equals(_text, value, StringComparison.Ordinal)) return;
        _text = value;
        // A shorter text could leave the caret or anchor past its end, where later slicing would
        // throw, so both are pulled back before listeners run.
        _caretPos = Math.Min(_caretPos, _text.Length);
        _anchorPos = Math.Min(_anchorPos, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Focuses the field (as a click does): the event system selects it and all text is selected.</summary>
    public void ActivateInputField()
    {
        // Selecting the object can already focus the field through OnSelect, and the direct call
        // to Activate then returns at once. The direct call matters when the object is still
        // selected but its edit has ended, because no new selection happens then.
        if (EventSystem.Current is { } es && es.CurrentSelected != SceneObject) es.SetSelectedGameObject(SceneObject);
        Activate();
    }

    /// <summary>Ends editing now, raising <see cref="OnEndEdit"/> when it was focused.</summary>
    public void DeactivateInputField() => Deactivate(false);

    private void Activate()
    {
        // Returning when already focused keeps _originalText from being overwritten in the middle
        // of an edit.
        if (_focused || !IsActive() || !IsInteractable()) return;
        _focused = true;
        _wasCanceled = false;
        _originalText = _text;
        _anchorPos = 0;
        _caretPos = _text.Length;
        // The caret object must exist before CaretChanged marks it dirty.
        EnsureCaret();
        CaretChanged();
    }

    private void Deactivate(bool cancel)
    {
        if (!_focused) return;
        // Cleared before any event is raised, so a listener that deselects or disables the field
        // comes back here and returns without a second OnEndEdit.
        _focused = false;
        _wasCanceled = cancel;
        // Restoring the text raises OnValueChanged if the edit had changed it, and this happens
        // before OnEndEdit, which therefore reports the restored text.
        if (cancel) SetText(_originalText, true);
        _anchorPos = _caretPos;
        _caretVisible = false;
        _caret?.SetVerticesDirty();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void Awake() => UpdateLabel();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit before the base class disables the object, so listeners still get their
        // OnEndEdit.
        Deactivate(false);
        base.OnDisable();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_focused) return;
        // The caret shows during the first half of each blink period. At rate 0.85, 0.5 s after
        // the last caret change gives 0.425, visible, and 1 s gives 0.85, hidden. A rate of 0 or
        // less keeps it on, and a selection hides it.
        bool visible = !HasSelection && (_caretBlinkRate <= 0 || (Time.RealtimeSinceStartup - _blinkStart) * _caretBlinkRate % 1f < 0.5f);
        // Redraws only when the state flips, not on each frame.
        if (visible != _caretVisible)
        {
            _caretVisible = visible;
            _caret?.SetVerticesDirty();
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        // Read before the calls below, which may give the field focus. The first click thus keeps
        // the select-all made by Activate, and only a later click places the caret.
        bool hadFocus = _focused;
        base.OnPointerDown(eventData);
        ActivateInputField();
        if (hadFocus)
        {
            int index = IndexAt(eventData.Position);
            _caretPos = index;
            // Holding Shift leaves the anchor, so the click extends the selection.
            if (!Input.Shift) _anchorPos = index;
            CaretChanged();
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerButton.Left) return;
        // Only the caret follows the pointer; the anchor stays put and the span between them
        // becomes the selection.
        _caretPos = IndexAt(eventData.Position);
        CaretChanged();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Activate();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Runs on any loss of selection. After Enter or Escape the edit is already over, so this
        // call does nothing.
        Deactivate(false);
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var typed = Input.InputString;
        // Typed characters are applied before the editing keys. Control characters in the input
        // string are dropped by Append, so Backspace and Enter act only through the key checks
        // below.
        for (int i = 0; i < typed.Length; i++) Append(typed[i]);

        bool shift = Input.Shift;
        if (Input.GetKeyRepeat(Key.Backspace)) DeleteBackward();
        if (Input.GetKeyRepeat(Key.Delete)) DeleteForward();
        // Without Shift, an arrow key collapses a selection to its edge instead of stepping: with
        // caret 5 and anchor 2, Left goes to 2 and Right goes to 5.
        if (Input.GetKeyRepeat(Key.Left)) MoveCaret(HasSelection && !shift ? Math.Min(_caretPos, _anchorPos) : StepBack(_caretPos), shift);
        if (Input.GetKeyRepeat(Key.Right)) MoveCaret(HasSelection && !shift ? Math.Max(_caretPos, _anchorPos) : StepForward(_caretPos), shift);
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        if (Input.GetShortcutDown(Key.A)) { _anchorPos = 0; _caretPos = _text.Length; CaretChanged(); }

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            // The edit closes first, then OnSubmit is raised, then the object is deselected.
            // Releasing earlier would not repeat OnEndEdit, but it would let deselection run
            // before the submit listeners.
            Deactivate(false);
            OnSubmit.Invoke(_text);
            Release();
        }
        else if (Input.GetKeyDown(Key.Escape))
        {
            Deactivate(true);
            Release();
        }
        eventData.Use();
    }

    private void Release()
    {
        if (EventSystem.Current is { } es && es.CurrentSelected == SceneObject) es.SetSelectedGameObject(null);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caretPos = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchorPos = _caretPos;
        CaretChanged();
    }

    /// <summary>
    /// Steps over a surrogate pair as one unit, so the caret does not land inside an emoji. In a
    /// text of 'a', one emoji and 'b', the emoji takes indexes 1 and 2, and stepping back from 3
    /// gives 1. StepForward mirrors this, from 1 to 3.
    /// </summary>
    private int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int StepForward(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private void DeleteBackward()
    {
        if (_readOnly) return;
        if (HasSelection) { ReplaceSelection(""); return; }
        if (_caretPos == 0) return;
        int from = StepBack(_caretPos);
        Replace(from, _caretPos, "");
    }

    private void DeleteForward()
    {
        if (_readOnly) return;
        if (HasSelection) { ReplaceSelection(""); return; }
        if (_caretPos >= _text.Length) return;
        Replace(_caretPos, StepForward(_caretPos), "");
    }

    private void Append(char ch)
    {
        if (_readOnly || ch < ' ' || ch == '\u007f') return;
        int lo = Math.Min(_caretPos, _anchorPos), hi = Math.Max(_caretPos, _anchorPos);
        // The limit and the content rules are checked against the text without the selection,
        // because typing replaces it. With limit 5, "hello" and "ll" selected, the rest has 3
        // characters and the new one is accepted.
        string rest = string.Concat(_text.AsSpan(0, lo), _text.AsSpan(hi));
        if (_characterLimit > 0 && rest.Length >= _characterLimit) return;
        char v = Validate(rest, lo, ch);
        if (v == '\0') return;
        Replace(lo, hi, v.ToString());
    }

    private void ReplaceSelection(string with)
    {
        int lo = Math.Min(_caretPos, _anchorPos), hi = Math.Max(_caretPos, _anchorPos);
        Replace(lo, hi, with);
    }

    private void Replace(int from, int to, string with)
    {
        string next = string.Concat(_text.AsSpan(0, from), with, _text.AsSpan(to));
        // Set before SetText so that OnValueChanged listeners see the new caret, and SetText can
        // still clamp it.
        _caretPos = _anchorPos = from + with.Length;
        SetText(next, true);
        // Needed even when SetText returns early, as when a selected "a" is replaced by "a": the
        // text is equal but the selection is gone.
        CaretChanged();
    }

    /// <summary>The character to insert at <paramref name="pos"/> of <paramref name="text"/> (the text without the selection), or '\0' to refuse.</summary>
    private char Validate(string text, int pos, char ch)
    {
        if (_contentType is InputContentType.IntegerNumber or InputContentType.DecimalNumber)
        {
            // Chinese input methods type full-width digits and punctuation.
            if (ch is >= '\uff10' and <= '\uff19') ch = (char)('0' + (ch - '\uff10'));
            else if (ch is '\u3002' or '\uff0e') ch = '.';
            else if (ch is '\uff0d' or '\u2212') ch = '-';
        }
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
            case InputContentType.DecimalNumber:
                bool leadingMinus = text.Length > 0 && text[0] == '-';
                // Nothing may stand before a leading minus, so a digit at position 0 of "-5" is
                // refused.
                if (ch is >= '0' and <= '9') return pos == 0 && leadingMinus ? '\0' : ch;
                if (ch == '-') return pos == 0 && !leadingMinus ? ch : '\0';
                // A comma is accepted as a decimal point and stored as '.', so typing "1,5" gives
                // "1.5". A second point, or one in front of the minus, is refused.
                if (_contentType == InputContentType.DecimalNumber && ch is '.' or ',')
                    return text.Contains('.') || (pos == 0 && leadingMinus) ? '\0' : '.';
                return '\0';
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    private int IndexAt(Vector2 screen)
    {
        // Without a label the caret goes to the end, and if the screen point cannot be converted
        // it stays where it was.
        if (_textComponent == null) return _text.Length;
        var layout = _textComponent.UpdateLayout();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, out var local)) return _caretPos;
        return Math.Clamp(layout.GetCaretIndexAt(_textComponent.LocalToLayout(local)), 0, _text.Length);
    }

    private void CaretChanged()
    {
        // Restarting the blink period makes the caret visible straight after each move or
        // keystroke.
        _blinkStart = Time.RealtimeSinceStartup;
        _caretVisible = _focused && !HasSelection;
        _caret?.SetVerticesDirty();
    }

    private void UpdateLabel()
    {
        if (_textComponent != null)
            _textComponent.Content = _contentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }

    private void EnsureCaret()
    {
        // Reuses a living caret, then adopts a child named "Caret" that has the component, and
        // creates one only as a last step, so refocusing does not pile up children. Without a text
        // component _caret may stay null, hence the null checks where it is used.
        if (_caret is { IsDestroyed: false } || _textComponent == null) return;
        var existing = _textComponent.Transform.Find("Caret")?.SceneObject.GetComponent<InputCaret>();
        if (existing != null)
        {
            _caret = existing;
            _caret.Owner = this;
            return;
        }
        var go = new SceneObject("Caret", _textComponent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        _caret = go.AddComponent<InputCaret>();
        _caret.Owner = this;
        _caret.RaycastTarget = false;
    }

    /// <summary>Draws the selection and the caret of its field over the field's text.</summary>
    internal sealed class InputCaret : MaskableGraphic
    {
        internal InputField? Owner;

        protected internal override void OnPopulateMesh(VertexHelper vh)
        {
            var f = Owner;
            if (f == null || !f._focused || f._textComponent == null) return;
            var text = f._textComponent;
            // The points below are computed in the text's local space but used as this object's
            // own vertices. The two agree only if the stretched caret object has the same pivot.
            RectTransform.Pivot = text.RectTransform.Pivot;
            var layout = text.UpdateLayout(CanvasScale);
            float lh = layout.LineHeight;
            if (f.HasSelection)
            {
                Color32 sc = f._selectionColor;
                int lo = Math.Min(f._caretPos, f._anchorPos), hi = Math.Max(f._caretPos, f._anchorPos);
                var a = layout.GetCaretPosition(lo, out int la);
                var b = layout.GetCaretPosition(hi, out int lb);
                for (int line = la; line <= lb && line < layout.Lines.Count; line++)
                {
                    var l = layout.Lines[line];
                    float x0 = line == la ? a.X : l.X, x1 = line == lb ? b.X : l.X + l.Width;
                    var p0 = text.LayoutToLocal(new Vector2(x0, l.Top - lh));
                    var p1 = text.LayoutToLocal(new Vector2(x1, l.Top));
                    vh.AddRect(p0.X, p0.Y, p1.X, p1.Y, sc);
                }
            }
            else if (f._caretVisible)
            {
                var c = layout.GetCaretPosition(f._caretPos, out _);
                var p0 = text.LayoutToLocal(new Vector2(c.X, c.Y - lh));
                var p1 = text.LayoutToLocal(new Vector2(c.X, c.Y));
                float w = f._caretWidth;
                vh.AddRect(p0.X, p0.Y, p0.X + w, p1.Y, f._caretColor);
            }
        }
    }
}
