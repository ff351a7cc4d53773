using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Bets;
using BetRunner.Game.Money;

namespace BetRunner.Game.UI;

/// <summary>
/// The opening bet's panel in the menu: a slider from one bill per hand to the most the balance
/// allows, with the lowest, highest and middle bet, the chosen bet and the balance left after it.
/// </summary>
public sealed class StartBet : Component
{
    /// <summary>The slider moved (0..1).</summary>
    public static event Action<float>? OnSliderValueChanged
    {
        add => State.OnSliderValueChanged += value;
        remove => State.OnSliderValueChanged -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<float>? OnSliderValueChanged;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public Slider? slider;
    public Text? minMoney;
    public Text? maxMoney;
    public Text? midMoney;
    public Text? currentMoney;
    public Text? moneyLeft;
    public GameObject? tutorial;

    /// <summary>The card's title; the level-2 hint takes its place while it shows, inside the card.</summary>
    public GameObject? betTitle;

    private bool _listening;
    private bool _initialized;
    private Engine.Tweening.Tween _tutorialTween;

    protected override void Start() => Initialize();

    /// <summary>Follows the opening bet's limits and amount; the menu calls it before the panel is first shown.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        StartBetHandler.OnBetMoneySet += UpdateTexts;
        StartBetHandler.OnCurrentMoneyChanged += UpdateCurrentMoney;
        tutorial?.SetActive(false);
        betTitle?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        StartBetHandler.OnBetMoneySet -= UpdateTexts;
        StartBetHandler.OnCurrentMoneyChanged -= UpdateCurrentMoney;
        StopBet();
        _tutorialTween.Kill();
    }

    public void UpdateTexts(int min, int max)
    {
        var e = MoneyController.CurrentBill.Exponent;
        var maxText = Limit(max, e);
        SetText(minMoney, Limit(min, e));
        SetText(maxMoney, maxText);
        var half = max / 2;
        string mid;
        if (max >= 2000) mid = MathUtils.GetMoneyStringWithDecimal(half, 2) + Unit(e + 3);
        else if (min == max) mid = maxText;
        else mid = Below1000(half, e);
        SetText(midMoney, mid);
        SetText(currentMoney, mid);
        SetText(moneyLeft, LeftText(half));
        slider?.SetValueWithoutNotify(0.5f);
    }

    public void UpdateCurrentMoney(int m)
    {
        var e = MoneyController.CurrentBill.Exponent;
        SetText(currentMoney, m < 1000 ? m.ToString(CultureInfo.InvariantCulture) + Unit(e) : MathUtils.GetMoneyStringWithDecimal(m, 2) + Unit(e + 3));
        SetText(moneyLeft, LeftText(m));
    }

    /// <summary>The menu shows the panel: the middle position, and on level 2 the hint for four seconds.</summary>
    public void SetBet(int levelCount)
    {
        slider?.SetValueWithoutNotify(0.5f);
        if (slider is not null && !_listening)
        {
            slider.OnValueChanged += UpdateSliderValue;
            _listening = true;
        }

        UpdateSliderValue(0.5f);
        if (levelCount == 2 && tutorial is not null)
        {
            tutorial.SetActive(true);
            betTitle?.SetActive(false);
            _tutorialTween.Kill();
            _tutorialTween = Engine.Tweening.Tween.DelayedCall(Scene, 4f, () =>
            {
                tutorial.SetActive(false);
                betTitle?.SetActive(true);
            }, realTime: true).SetTarget(this);
        }
    }

    public void UpdateSliderValue(float v)
    {
        // The chosen bet's text rides above the handle.
        SliderBuilder.PlaceOverHandle(currentMoney, slider);

        State.OnSliderValueChanged?.Invoke(v);
    }

    public void StopBet()
    {
        if (slider is not null && _listening) slider.OnValueChanged -= UpdateSliderValue;
        _listening = false;
    }

    internal static string Limit(int v, int e)
    {
        if (v >= 1000) return MathUtils.GetMoneyStringWithDecimal(v, 2) + Unit(e + 3);
        return Below1000(v, e);
    }

    internal static string Below1000(int v, int e) =>
        e <= 0 ? v.ToString(CultureInfo.InvariantCulture) + Unit(e) : MathUtils.GetMoneyStringWithDecimal(v * 1000, 2) + Unit(e);

    internal static string Unit(int exponent) => MoneySystem.Instance?.GetMoneyNameFromExponent(exponent) ?? "";

    internal static string LeftText(int spend) => MoneySystem.Instance?.GetMoneyStringForLeftMoney(spend) ?? "";

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
