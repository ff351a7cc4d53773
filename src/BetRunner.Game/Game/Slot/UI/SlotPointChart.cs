/*
 * Slides the pay-table board between two target positions and shows only the arrow that applies. A
 * press on an arrow calls Open or Close, which sets IsOpen, swaps the arrows and lets SlideTo
 * start the tween.
 */
using BetRunner.Engine;
using BetRunner.Engine.Tweening;
using BetRunner.Engine.UI;

namespace BetRunner.Game.Slot;

/// <summary>The pay-table board: the forward arrow slides it in, the back arrow slides it out again.</summary>
public sealed class SlotPointChart : Component
{
    public const float SlideSeconds = 0.5f;

    public Button? backArrow;
    public Button? forwardArrow;
    public RectTransform? list;
    public RectTransform? openTarget;
    public RectTransform? closeTarget;

    private Tween _slide;

    /// <summary>
    /// Changes at the press, so it is already true while the board is still sliding in.
    /// </summary>
    public bool IsOpen { get; private set; }

    protected override void Start()
    {
        if (forwardArrow is not null) forwardArrow.OnClick += Open;
        if (backArrow is not null) backArrow.OnClick += Close;
        backArrow?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (forwardArrow is not null) forwardArrow.OnClick -= Open;
        if (backArrow is not null) backArrow.OnClick -= Close;
        _slide.Kill();
    }

    public void Open()
    {
        IsOpen = true;
        backArrow?.GameObject.SetActive(true);
        forwardArrow?.GameObject.SetActive(false);
        SlideTo(openTarget);
    }

    public void Close()
    {
        IsOpen = false;
        forwardArrow?.GameObject.SetActive(true);
        backArrow?.GameObject.SetActive(false);
        SlideTo(closeTarget);
    }

    private void SlideTo(RectTransform? target)
    {
        if (list is null || target is null) return;
        var board = list;
        // A press during a slide would otherwise leave two tweens writing the same position. The
        // new one reads the board's current position, so it turns round from there.
        _slide.Kill();
        _slide = Tween.To(Scene, () => board.AnchoredPosition, v => board.AnchoredPosition = v, target.AnchoredPosition, SlideSeconds).SetEase(Ease.OutCubic).SetTarget(this);
    }
}
