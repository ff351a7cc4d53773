/*
 * Turns pointer positions into a number in a range and shows that number by moving the anchors of
 * a fill and a handle rectangle. UISystem delivers the press first and then a drag call for each
 * frame the touch is held; both share the grab offset taken at the press. DragTo converts the
 * pointer to a fraction of the slide area, and NormalizedValue converts the fraction to a value.
 * Every value change ends in Set, which limits, stores and draws it before listeners hear of it.
 */
using System.Numerics;

namespace BetRunner.Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 and 1 by default) chosen
/// by dragging. The fill rectangle stretches from the start of its parent to the value; the
/// handle sits at the value within its parent (the slide area). Pressing the handle drags it from
/// where it was taken; pressing elsewhere on the slider jumps the value to the pointer.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    /// <summary>
    /// Pointer minus handle centre at the press, in canvas units; DragTo subtracts it so a handle
    /// taken off-centre does not jump.
    /// </summary>
    private Vector2 _grabOffset;

    public event Action<float>? OnValueChanged;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        // Running the current value through Set again pulls it into the new range, so changing a
        // limit can raise OnValueChanged: with a maximum of 10, raising the minimum to 5 moves a
        // value of 3 to 5.
        set { _min = RequireFinite(value, "minimum"); Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = RequireFinite(value, "maximum"); Set(_value, notify: true); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue
    {
        // A range of almost no width reads as 0 instead of dividing by zero. A reversed range
        // still works because both differences change sign: from 10 to 0, the value 7 gives -3 /
        // -10 = 0.3.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        _grabOffset = Vector2.Zero;
        if (data.CanvasPosition is { } p && _handleRect is not null && _handleRect.IsActiveAndEnabled && _handleRect.Rect.Contains(p))
            _grabOffset = p - _handleRect.Rect.Center;
        else
            DragTo(data);
    }

    public void OnDrag(PointerEventData data) => DragTo(data);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void DragTo(PointerEventData data)
    {
        // UISystem checks interactability only at the press, so it is checked again here for a
        // slider switched off mid-drag.
        if (!IsInteractable() || data.CanvasPosition is not { } p) return;
        var area = SlideArea();
        var point = p - _grabOffset;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var length = horizontal ? area.Width : area.Height;
        // With no length, 0 / 0 would give NaN, which passes through Clamp and makes Set throw.
        if (length <= 0f) return;
        var t = horizontal ? (point.X - area.X) / length : (point.Y - area.Y) / length;
        t = Math.Clamp(t, 0f, 1f);
        // For an area starting at 100 and 200 wide, a pointer at 150 gives 0.25, or 0.75 when
        // reversed.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    /// <summary>The rectangle the handle moves in (canvas units): the handle's parent, else the fill's parent, else the slider.</summary>
    private Rect SlideArea()
    {
        var area = _handleRect?.ParentRect ?? _fillRect?.ParentRect;
        if (area is not null && area.GameObject != GameObject) return area.Rect;
        // Adds a RectTransform if the slider has none, so this lookup can change the object.
        return (GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>()).Rect;
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"slider \"{GameObjectOrNull?.Name}\" needs a finite value");
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted
        // first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        var changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since a new limit alone shifts the normalized
        // position.
        UpdateVisuals();
        if (changed && notify) OnValueChanged?.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        if (_fillRect is not null)
        {
            var (min, max) = reversed ? (1f - n, 1f) : (0f, n);
            _fillRect.AnchorMin = horizontal ? new Vector2(min, 0f) : new Vector2(0f, min);
            _fillRect.AnchorMax = horizontal ? new Vector2(max, 1f) : new Vector2(1f, max);
        }

        if (_handleRect is not null)
        {
            // Both anchors share this position along the slide axis and span 0 to 1 across it.
            var at = reversed ? 1f - n : n;
            _handleRect.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            _handleRect.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }

    private float RequireFinite(float value, string what) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"slider \"{GameObjectOrNull?.Name}\" needs a finite {what}");
}
