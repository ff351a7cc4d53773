using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Pressed = 1,
    Disabled = 2,
}

/// <summary>
/// Base of the controls: can be switched off with <see cref="Interactable"/> (also by a canvas
/// group above it), and tints its target graphic for the normal, pressed and disabled looks.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private UISystem? _system;
    private Graphic? _targetGraphic;
    private bool _targetGraphicSet;
    private bool _interactable = true;
    private Color _normalColor = Color.White;
    private Color _pressedColor = new(0.78f, 0.78f, 0.78f);
    private Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    private bool _isPointerDown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            QueueRefresh();
        }
    }

    /// <summary>The graphic tinted by the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphicSet ? _targetGraphic : GetComponent<Graphic>();
        set
        {
            if (_targetGraphic is not null && _targetGraphic != value)
            {
                _targetGraphic.Tint = Color.White;
                // Another control may tint the graphic given up.
                _system?.QueueRefreshAll();
            }

            _targetGraphic = value;
            _targetGraphicSet = true;
            QueueRefresh();
        }
    }

    public Color NormalColor
    {
        get => _normalColor;
        set => SetColor(ref _normalColor, value);
    }

    public Color PressedColor
    {
        get => _pressedColor;
        set => SetColor(ref _pressedColor, value);
    }

    public Color DisabledColor
    {
        get => _disabledColor;
        set => SetColor(ref _disabledColor, value);
    }

    public SelectionState State { get; private set; } = SelectionState.Normal;

    /// <summary>Raised when the look changes (normal, pressed, disabled).</summary>
    public event Action<SelectionState>? StateChanged;

    /// <summary>The pointer that pressed this control is still held.</summary>
    public bool IsPointerDown
    {
        get => _isPointerDown;
        private set
        {
            if (_isPointerDown == value) return;
            _isPointerDown = value;
            QueueRefresh();
        }
    }

    // The system's bookkeeping of the switched-on controls (see UISystem.RefreshStates).
    internal int RefreshOrder { get; set; }

    internal bool RefreshQueued { get; set; }

    internal bool InSystem { get; set; }

    /// <summary>A graphic of this control's object came or went: it may be the one to tint now.</summary>
    internal void OnGraphicsChanged() => QueueRefresh();

    private void QueueRefresh() => _system?.QueueRefresh(this);

    private void SetColor(ref Color field, Color value)
    {
        if (field == value) return;
        field = value;
        QueueRefresh();
    }

    private float _pressedScale = 1f;

    /// <summary>
    /// The size the control is drawn at while pressed, 0.5 to 1 of its own (1 keeps it still); it
    /// eases there and back in real time. It keeps catching presses over its full size.
    /// </summary>
    public float PressedScale
    {
        get => _pressedScale;
        set => _pressedScale = float.IsFinite(value) && value is >= 0.5f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"pressed scale of \"{GameObjectOrNull?.Name}\" must be 0.5 to 1");
    }

    /// <summary>The scale the control is drawn at this frame: 1 at rest, <see cref="PressedScale"/> held down.</summary>
    public float VisualScale { get; private set; } = 1f;

    /// <summary>How fast the drawn scale follows the press: the share of the way left that remains after 1/60 s is e^(-rate/60).</summary>
    private const float PressEaseRate = 30f;

    /// <summary>One frame of the press animation; the system calls it once a frame.</summary>
    internal void StepPressScale(float dt)
    {
        var target = State == SelectionState.Pressed ? _pressedScale : 1f;
        if (VisualScale == target) return;
        var next = target + (VisualScale - target) * MathF.Exp(-PressEaseRate * dt);
        VisualScale = MathF.Abs(next - target) < 0.002f ? target : next;
    }

    /// <summary>Interactable itself, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && GroupsAllow();

    // What the groups above say, asked twice a frame of every control: walked up once and kept
    // until a group changes or an object moves in the tree (or the control is switched on again).
    private bool _groupsAllow;
    private bool _groupsKnown;
    private int _groupsVersion;
    private int _hierarchyVersion;

    private bool GroupsAllow()
    {
        var groups = _system?.GroupsVersion ?? 0;
        var hierarchy = Scene.HierarchyVersion;
        if (_groupsKnown && groups == _groupsVersion && hierarchy == _hierarchyVersion) return _groupsAllow;
        _groupsAllow = UISystem.GroupsAllowInteraction(Transform);
        _groupsVersion = groups;
        _hierarchyVersion = hierarchy;
        _groupsKnown = _system is not null;
        return _groupsAllow;
    }

    public virtual void OnPointerDown(PointerEventData data) => IsPointerDown = true;

    public virtual void OnPointerUp(PointerEventData data) => IsPointerDown = false;

    /// <summary>Brings the look in line with the state; the system calls it after routing and after the late updates.</summary>
    internal void RefreshState(bool pointerOver)
    {
        var state = !IsInteractable() ? SelectionState.Disabled : IsPointerDown && pointerOver ? SelectionState.Pressed : SelectionState.Normal;
        var target = TargetGraphic;
        if (target is not null) target.Tint = state switch { SelectionState.Pressed => PressedColor, SelectionState.Disabled => DisabledColor, _ => NormalColor };
        if (state == State) return;
        State = state;
        StateChanged?.Invoke(state);
    }

    protected override void OnEnable()
    {
        _groupsKnown = false;
        _system = Scene.GetFeature<UISystem>();
        _system.AddSelectable(this);
        RefreshState(false);
    }

    protected override void OnDisable()
    {
        IsPointerDown = false;
        VisualScale = 1f;
        _system?.RemoveSelectable(this);
    }
}

/// <summary>A control that runs its <see cref="OnClick"/> handlers when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The size a button is drawn at while held down.</summary>
    public const float DefaultPressedScale = 0.92f;

    public Button() => PressedScale = DefaultPressedScale;

    public event Action? OnClick;

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) OnClick?.Invoke();
    }

    /// <summary>Runs the click handlers as a press would (for keys and scripted input).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick?.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it and the checkmark graphic shows the on state.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _checkmark;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown (enabled) while the toggle is on, hidden while off.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            if (value is not null) value.Enabled = _isOn;
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (to show a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_checkmark is not null) _checkmark.Enabled = value;
        if (_isOn == value) return;
        _isOn = value;
        if (notify) OnValueChanged?.Invoke(value);
    }
}
