using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of controls: tracks hover, press and selection from pointer events and tints its
/// <see cref="TargetGraphic"/> by state (<see cref="Colors"/>, fading over <see cref="ColorBlock.FadeDuration"/>).
/// Not interactable (itself or through a <see cref="CanvasGroup"/>) shows the disabled tint and ignores input.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private ColorBlock _colors = UiTheme.Colors;

    private bool _hovered, _pressed, _selected;
    private SelectionState _shown = (SelectionState)(-1);
    private Color _fadeFrom, _fadeTo;
    private float _fadeElapsed, _fadeDuration;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; RefreshState(false); }
    }

    /// <summary>The graphic tinted by state (the background of a button, the box of a toggle).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; _shown = (SelectionState)(-1); RefreshState(true); }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; _shown = (SelectionState)(-1); RefreshState(true); }
    }

    public bool IsPointerInside => _hovered;
    public bool IsPointerDown => _pressed;

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pressed && _hovered ? SelectionState.Pressed :
        _selected ? SelectionState.Selected :
        _hovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Interactable itself and not switched off by an enclosing <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt?.Group is not { } g || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Makes this control the event system's selection.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { AlreadySelecting: false } es) es.SetSelectedGameObject(SceneObject);
    }

    protected internal override void OnEnable() => RefreshState(true);

    protected internal override void OnDisable()
    {
        _hovered = _pressed = _selected = false;
        _shown = (SelectionState)(-1);
        if (_targetGraphic) _targetGraphic!.RendererColor = _colors.Normal;
    }

    protected internal override void Update()
    {
        RefreshState(false);
        if (_fadeElapsed < _fadeDuration && _targetGraphic)
        {
            _fadeElapsed += Time.UnscaledDeltaTime;
            _targetGraphic!.RendererColor = Color.Lerp(_fadeFrom, _fadeTo, _fadeDuration <= 0 ? 1f : _fadeElapsed / _fadeDuration);
        }
    }

    /// <summary>Applies the tint of the current state when it changed.</summary>
    protected void RefreshState(bool instant)
    {
        var state = CurrentSelectionState;
        if (state == _shown) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!_targetGraphic) return;
        var target = state switch
        {
            SelectionState.Highlighted => _colors.Highlighted,
            SelectionState.Pressed => _colors.Pressed,
            SelectionState.Selected => _colors.Selected,
            SelectionState.Disabled => _colors.Disabled,
            _ => _colors.Normal,
        };
        if (instant || _colors.FadeDuration <= 0 || !IsActiveAndEnabled)
        {
            _fadeElapsed = _fadeDuration = 0;
            _targetGraphic!.RendererColor = target;
            return;
        }
        _fadeFrom = _targetGraphic!.RendererColor;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = _colors.FadeDuration;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pressed = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pressed = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        RefreshState(false);
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs when the left button is released over the button it went down on.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on a click while interactable. Main thread, in the input stage.</summary>
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. Its <see cref="Graphic"/> (the checkmark or the "on" background) is shown while on. In a
/// <see cref="ToggleGroup"/> switching one on switches the others off; a group that does not allow all off keeps
/// the last one on: switching it off turns it back on and reports "on" again (as clicking it does).
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private Graphic? _graphic;

    /// <summary>Raised with the new state whenever it is set with notification. Main thread.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; PlayEffect(); }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set => SetGroup(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool send)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActive())
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, send);
            }
        }
        PlayEffect();
        if (send) OnValueChanged.Invoke(_isOn);
    }

    private void SetGroup(ToggleGroup? group, bool setMember)
    {
        _group?.UnregisterToggle(this);
        if (setMember) _group = group;
        if (group != null && IsActive())
        {
            group.RegisterToggle(this);
            if (_isOn) group.NotifyToggleOn(this);
        }
    }

    private void PlayEffect()
    {
        if (_graphic) _graphic!.RendererAlpha = _isOn ? 1f : 0f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetGroup(_group, false);
        PlayEffect();
    }

    protected internal override void OnDisable()
    {
        SetGroup(null, false);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Makes its toggles exclusive: at most one on, and with <see cref="AllowSwitchOff"/> false, exactly one.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool _allowSwitchOff;
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether every toggle may be off.</summary>
    public bool AllowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }

    /// <summary>The registered toggles (enabled ones), in registration order.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Switches every other toggle off because <paramref name="toggle"/> went on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle)) throw new ArgumentException($"Toggle '{toggle.Name}' is not part of ToggleGroup '{Name}'.");
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles.ToArray())
            if (t.IsOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = _allowSwitchOff;
        _allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
        }
        finally { _allowSwitchOff = old; }
    }

    /// <summary>Switches the first toggle on when none is and none may be; keeps only the first of several on.</summary>
    public void EnsureValidState()
    {
        if (!_allowSwitchOff && !AnyTogglesOn() && _toggles.Count != 0)
        {
            _toggles[0].IsOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        var first = GetFirstActiveToggle();
        foreach (var t in _toggles.ToArray())
            if (t != first && t.IsOn) t.IsOn = false;
    }

    protected internal override void Start() => EnsureValidState();

    protected internal override void OnEnable()
    {
        if (Started) EnsureValidState();
    }
}
