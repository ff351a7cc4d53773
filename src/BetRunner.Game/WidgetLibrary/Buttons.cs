using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.UI;

namespace BetRunner.Game.WidgetLibrary;

/// <summary>
/// A button's extras: it shrinks a little while pressed and eases back, and shows its disabled
/// sprite (when one is set) while it takes no presses. It sits beside the object's <see cref="Button"/>.
/// </summary>
public class GenericButton : Component
{
    public const float PressScaleFactor = 0.92f;
    private const float Sharpness = 20f;

    public Sprite? disabledSprite;

    private Button? _button;
    private Image? _image;
    private Sprite? _originalSprite;
    private Vector3 _originalScale = Vector3.One;
    private float _targetScaleFactor = 1f;
    private float _currentScaleFactor = 1f;

    public Button? Button => _button;

    public float CurrentScaleFactor => _currentScaleFactor;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
        _originalSprite = _image?.Sprite;
        _originalScale = Transform.LocalScale;
        if (_button is null) return;
        _button.StateChanged += OnStateChanged;
        // This shrink replaces the button's own pressed look: one press, one shrink.
        _button.PressedScale = 1f;
    }

    protected override void OnDestroy()
    {
        if (_button is not null) _button.StateChanged -= OnStateChanged;
    }

    private void OnStateChanged(SelectionState state)
    {
        _targetScaleFactor = state == SelectionState.Pressed ? PressScaleFactor : 1f;
        if (_image is null) return;
        _image.Sprite = state == SelectionState.Disabled && disabledSprite is not null ? disabledSprite : _originalSprite;
    }

    protected override void Update()
    {
        _currentScaleFactor += (_targetScaleFactor - _currentScaleFactor) * Math.Clamp(Time.UnscaledDeltaTime * Sharpness, 0f, 1f);
        Transform.LocalScale = _originalScale * _currentScaleFactor;
    }
}

/// <summary>
/// The button of a rewarded video: a <see cref="GenericButton"/> with a shine that sweeps across it
/// once every 2 s while it takes presses (the shine's location runs 0..1; −1 hides it).
/// </summary>
public sealed class RewardedButton : GenericButton
{
    public const float ShinyEffectSpeed = 0.5f;

    /// <summary>The shine's stripe, moved across the button by <see cref="ShineLocation"/>.</summary>
    public RectTransform? shine;

    public float ShineLocation { get; private set; }

    protected override void Update()
    {
        base.Update();
        if (Button is { } b && !b.IsInteractable())
        {
            ShineLocation = -1f;
        }
        else
        {
            var next = ShineLocation < 0f ? 0f : ShineLocation + ShinyEffectSpeed * Time.UnscaledDeltaTime;
            ShineLocation = next - MathF.Floor(next);
        }

        if (shine is null) return;
        shine.GameObject.SetActive(ShineLocation >= 0f);
        var width = GetComponent<RectTransform>()?.SizeDelta.X ?? 0f;
        shine.AnchoredPosition = shine.AnchoredPosition with { X = (ShineLocation - 0.5f) * width };
    }
}

/// <summary>A decline button that fades in late: invisible and closed for <see cref="fadeInDelay"/>, then fading in over <see cref="fadeInDuration"/>.</summary>
public sealed class NoThanksButton : Component
{
    public CanvasGroup? parentCanvasGroup;
    public bool playFadeInOnEnable;
    public float fadeInDelay = 1f;
    public float fadeInDuration = 1f;

    private bool _running;
    private float _start;

    public bool IsFading => _running;

    // At start rather than on creation: the builder sets the group after adding the button.
    protected override void Start()
    {
        if (_running || parentCanvasGroup is null || fadeInDuration <= float.Epsilon) return;
        parentCanvasGroup.Alpha = 0f;
        parentCanvasGroup.Interactable = false;
    }

    protected override void OnEnable()
    {
        if (playFadeInOnEnable) PlayFadeIn();
    }

    public void PlayFadeIn()
    {
        _running = true;
        _start = Time.UnscaledTime;
        if (parentCanvasGroup is null) return;
        parentCanvasGroup.Alpha = 0f;
        parentCanvasGroup.Interactable = false;
    }

    protected override void Update()
    {
        if (!_running) return;
        var p = fadeInDuration <= float.Epsilon ? 1f : (Time.UnscaledTime - _start - fadeInDelay) / fadeInDuration;
        if (parentCanvasGroup is not null) parentCanvasGroup.Alpha = Math.Clamp(p, 0f, 1f);
        if (p < 1f) return;
        if (parentCanvasGroup is not null) parentCanvasGroup.Interactable = true;
        _running = false;
    }
}
