using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Tweening;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UI;

namespace BetRunner.Game.Slot;

/// <summary>
/// The slot machine's stake panel: the opening bet's slider and five texts (lowest, middle and
/// highest stake, the chosen stake over the handle, the balance left after it), the bet button,
/// and the result line under the reels. The bet button only takes presses while the balance can
/// pay the chosen stake.
/// </summary>
public sealed class SlotBet : Component
{
    public const float TutorialSeconds = 4f;
    public const float RewardSeconds = 1.5f;
    public const string TryAgain = "Try Again";

    public static event Action<float>? OnSliderValueChanged
    {
        add => State.OnSliderValueChanged += value;
        remove => State.OnSliderValueChanged -= value;
    }

    public static event Action<UnitMoney>? OnBetPlaced
    {
        add => State.OnBetPlaced += value;
        remove => State.OnBetPlaced -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<float>? OnSliderValueChanged;
        public Action<UnitMoney>? OnBetPlaced;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public Slider? slider;
    public SlotEnergy? slotEnergy;
    public GameObject? content;
    public Button? betButton;
    public Text? minMoney;
    public Text? maxMoney;
    public Text? midMoney;
    public Text? currentMoney;
    public Text? moneyLeft;
    public Text? rewardEarned;
    public GameObject? tutorial;

    /// <summary>The stake card's title; the level-2 hint takes its place while it shows, inside the card.</summary>
    public GameObject? betTitle;
    public UnitMoney currentBetMoney = new();

    /// <summary>The stake rules, asked whether the chosen stake can be paid.</summary>
    public SlotBetController? slotBetController;

    /// <summary>The level number, for the slider's hint on level 2.</summary>
    public LevelController? levelController;

    private bool _listening;
    private bool _subscribed;
    private Tween _tutorialTween;
    private Tween _rewardTween;

    protected override void Start()
    {
        tutorial?.SetActive(false);
        betTitle?.SetActive(true);
        rewardEarned?.GameObject.SetActive(false);
        SlotBetController.OnBetMoneySet += UpdateTexts;
        SlotBetController.OnCurrentMoneyChanged += UpdateCurrentMoney;
        SlotController.OnSlotFinished += ResetSlot;
        SlotController.OnSlotRewardEarned += ShowReward;
        if (slotEnergy is not null) slotEnergy.OnEnergyGained += ActivateSlotBet;
        if (betButton is not null) betButton.OnClick += BetPlaced;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        StopBet();
        _tutorialTween.Kill();
        _rewardTween.Kill();
        if (!_subscribed) return;
        SlotBetController.OnBetMoneySet -= UpdateTexts;
        SlotBetController.OnCurrentMoneyChanged -= UpdateCurrentMoney;
        SlotController.OnSlotFinished -= ResetSlot;
        SlotController.OnSlotRewardEarned -= ShowReward;
        if (slotEnergy is not null) slotEnergy.OnEnergyGained -= ActivateSlotBet;
        if (betButton is not null) betButton.OnClick -= BetPlaced;
    }

    private bool HasEnergy => slotEnergy?.HasEnergy() ?? SlotEnergy.slotEnergy > 0;

    /// <summary>The panel opens (or a unit arrived): the stake controls, or the out-of-energy panel.</summary>
    public void ActivateSlotBet()
    {
        if (!HasEnergy)
        {
            content?.SetActive(false);
            slotEnergy?.ActivateNoMoreEnergy();
            return;
        }

        content?.SetActive(true);
        SetBet();
    }

    public void UpdateTexts(int min, int max)
    {
        var e = MoneyController.CurrentBill.Exponent;
        var maxText = StartBet.Limit(max, e);
        SetText(minMoney, StartBet.Limit(min, e));
        SetText(maxMoney, maxText);
        var half = max / 2;
        string mid;
        if (max >= 2000) mid = MathUtils.GetMoneyStringWithDecimal(half, 2) + StartBet.Unit(e + 3);
        else if (min == max) mid = maxText;
        else mid = StartBet.Below1000(half, e);
        SetText(midMoney, mid);
        SetText(currentMoney, mid);
        SetText(moneyLeft, StartBet.LeftText(half));
        slider?.SetValueWithoutNotify(0.5f);
    }

    /// <summary>The chosen stake: its text, the balance left, whether it can be paid; kept as money at the bill's exponent.</summary>
    public void UpdateCurrentMoney(int m)
    {
        var e = MoneyController.CurrentBill.Exponent;
        SetText(currentMoney, m < 1000 ? m.ToString(CultureInfo.InvariantCulture) + StartBet.Unit(e) : MathUtils.GetMoneyStringWithDecimal(m, 2) + StartBet.Unit(e + 3));
        SetText(moneyLeft, StartBet.LeftText(m));
        currentBetMoney = new UnitMoney { amount = m, exponent = e };
        if (betButton is not null) betButton.Interactable = CanPay(m);
    }

    private bool CanPay(int m) => slotBetController?.CanPay(m) ?? m > 0;

    /// <summary>The slider at its middle, following the handle; on level 2 the hint for four seconds.</summary>
    public void SetBet()
    {
        slider?.SetValueWithoutNotify(0.5f);
        if (slider is not null && !_listening)
        {
            slider.OnValueChanged += UpdateSliderValue;
            _listening = true;
        }

        UpdateSliderValue(0.5f);
        if (levelController?.levelCount == 2 && tutorial is not null)
        {
            tutorial.SetActive(true);
            betTitle?.SetActive(false);
            _tutorialTween.Kill();
            _tutorialTween = Tween.DelayedCall(Scene, TutorialSeconds, () =>
            {
                tutorial.SetActive(false);
                betTitle?.SetActive(true);
            }, realTime: true).SetTarget(this);
        }
    }

    public void UpdateSliderValue(float v)
    {
        // The chosen stake's text rides above the handle.
        SliderBuilder.PlaceOverHandle(currentMoney, slider);

        State.OnSliderValueChanged?.Invoke(v);
    }

    public void StopBet()
    {
        if (slider is not null && _listening) slider.OnValueChanged -= UpdateSliderValue;
        _listening = false;
    }

    /// <summary>The bet button: one unit of energy and the stake go into a spin; a stake the balance cannot pay places nothing.</summary>
    public void BetPlaced()
    {
        if (!HasEnergy)
        {
            ActivateSlotBet();
            return;
        }

        if (!CanPay(currentBetMoney.amount)) return;
        slotEnergy?.UseEnergy();
        State.OnBetPlaced?.Invoke(currentBetMoney);
        content?.SetActive(false);
    }

    /// <summary>The result line: "2X Earned", "1.5X Earned" or "Try Again", for a moment.</summary>
    public void ShowReward(float reward)
    {
        if (rewardEarned is null) return;
        rewardEarned.Value = RewardText(reward);
        rewardEarned.GameObject.SetActive(true);
        _rewardTween.Kill();
        _rewardTween = Tween.DelayedCall(Scene, RewardSeconds, () => rewardEarned.GameObject.SetActive(false)).SetTarget(this);
    }

    public static string RewardText(float reward) =>
        reward == 0f ? TryAgain : reward.ToString(CultureInfo.InvariantCulture) + "X Earned";

    /// <summary>A spin is over: the controls again, or the out-of-energy panel.</summary>
    public void ResetSlot()
    {
        if (!HasEnergy)
        {
            content?.SetActive(false);
            slotEnergy?.ActivateNoMoreEnergy();
            return;
        }

        content?.SetActive(true);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
