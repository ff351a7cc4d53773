using System.Globalization;
using System.Text;
using BetRunner.Engine.Input;

namespace BetRunner.Engine.UI;

public enum InputContentType
{
    /// <summary>Any characters.</summary>
    Standard = 0,

    /// <summary>A whole number that fits 32 bits: digits and a leading minus sign.</summary>
    IntegerNumber = 1,
}

/// <summary>
/// An editable line of text. A press focuses it; while focused it takes the frame's typed
/// characters, Backspace removes the last character and Enter (or a press elsewhere) ends the
/// edit. Integer fields refuse every character that would not leave a whole number of 32 bits
/// (a lone "-" is allowed while typing). The text graphic shows the value (with a blinking caret
/// while focused), the placeholder shows while the value is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private const float CaretBlinkSeconds = 0.5f;

    private string _value = "";
    private int _characterLimit;

    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the value when the edit ends (Enter, a press elsewhere, losing focus).</summary>
    public event Action<string>? OnEndEdit;

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set => _characterLimit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"character limit of \"{GameObjectOrNull?.Name}\" must be 0 (none) or more");
    }

    /// <summary>The text graphic that shows the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => _value;
        set => Set(Filter(value ?? ""), notify: true);
    }

    /// <summary>The value as a whole number; false when it is empty or not a number.</summary>
    public bool TryGetInt(out int number) =>
        int.TryParse(_value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);

    public void SetValueWithoutNotify(string value) => Set(Filter(value ?? ""), notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable()) Focus();
    }

    /// <summary>Starts editing, ending the edit of any other field.</summary>
    public void Focus()
    {
        if (IsFocused) return;
        var system = Scene.GetFeature<UISystem>();
        system.Focused?.EndEdit();
        IsFocused = true;
        system.Focused = this;
        UpdateDisplay();
    }

    /// <summary>Stops editing and raises <see cref="OnEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var system = Scene.GetFeature<UISystem>();
        if (system.Focused == this) system.Focused = null;
        UpdateDisplay();
        OnEndEdit?.Invoke(_value);
    }

    /// <summary>Applies the frame's typing; the system calls it for the focused field.</summary>
    internal void ProcessTyping(InputState input)
    {
        if (!IsInteractable())
        {
            EndEdit();
            return;
        }

        var value = _value;
        if (input.GetKeyDown(KeyCode.Backspace) && value.Length > 0)
        {
            var elements = StringInfo.ParseCombiningCharacters(value);
            value = value[..elements[^1]];
        }

        foreach (var rune in input.TypedText.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            var candidate = value + rune.ToString();
            if (Accepts(candidate)) value = candidate;
        }

        Set(value, notify: true);
        if (input.GetKeyDown(KeyCode.Enter)) EndEdit();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        EndEdit();
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (IsFocused) UpdateDisplay();
    }

    private bool Accepts(string candidate)
    {
        if (_characterLimit > 0 && new StringInfo(candidate).LengthInTextElements > _characterLimit) return false;
        if (ContentType != InputContentType.IntegerNumber) return true;
        if (candidate == "-") return true;
        return int.TryParse(candidate, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) && !candidate.StartsWith('+');
    }

    /// <summary>Keeps the longest start of a set value that the field accepts.</summary>
    private string Filter(string value)
    {
        if (Accepts(value)) return value;
        var kept = "";
        foreach (var rune in value.EnumerateRunes())
        {
            var candidate = kept + rune.ToString();
            if (!Accepts(candidate)) break;
            kept = candidate;
        }

        return kept;
    }

    private void Set(string value, bool notify)
    {
        var changed = value != _value;
        _value = value;
        UpdateDisplay();
        if (changed && notify) OnValueChanged?.Invoke(value);
    }

    private void UpdateDisplay()
    {
        if (Placeholder is not null) Placeholder.Enabled = _value.Length == 0 && !IsFocused;
        if (TextComponent is null || GameObjectOrNull is null) return;
        var caretOn = IsFocused && (int)(Time.UnscaledTime / CaretBlinkSeconds) % 2 == 0;
        TextComponent.Value = caretOn ? _value + "|" : _value;
    }
}
