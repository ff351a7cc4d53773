using BetRunner.Engine;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;

namespace BetRunner.Game.Bets;

/// <summary>
/// The opening bet made in the menu: the slider sets how many bills the runner starts with (laid
/// into the hands at once), and the start of the run takes their value from the balance.
/// Amounts are in the bet's unit, 10 to the bill's exponent.
/// </summary>
public sealed class StartBetHandler : Component
{
    public static event Action? OnMoneySpend
    {
        add => State.OnMoneySpend += value;
        remove => State.OnMoneySpend -= value;
    }

    public static event Action<int, int>? OnBetStarted
    {
        add => State.OnBetStarted += value;
        remove => State.OnBetStarted -= value;
    }

    public static event Action<int, int>? OnBetMoneySet
    {
        add => State.OnBetMoneySet += value;
        remove => State.OnBetMoneySet -= value;
    }

    public static event Action<int>? OnCurrentMoneyChanged
    {
        add => State.OnCurrentMoneyChanged += value;
        remove => State.OnCurrentMoneyChanged -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action? OnMoneySpend;
        public Action<int, int>? OnBetStarted;
        public Action<int, int>? OnBetMoneySet;
        public Action<int>? OnCurrentMoneyChanged;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public MoneyStack? leftHand;
    public MoneyStack? rightHand;
    public int maxMoneyCount = 80;
    public GameplayController? gameplayController;

    private int _maxMoney;
    private int _money;
    private int _moneyLeft;
    private int _min;
    private int _max;
    private int _moneyToSpend;
    private int _exponent;
    private bool _betSetted;
    private bool _subscribed;
    private UnitMoney _currentMaxUnitMoney = new();

    public int Min => _min;

    public int Max => _max;

    public int MaxMoney => _maxMoney;

    public int MoneyToSpend => _moneyToSpend;

    public int MoneyLeft => _moneyLeft;

    /// <summary>The opening bet as money: the bills' worth at the bill's exponent.</summary>
    public MoneyValue Bet => new(_moneyToSpend, Bill.Exponent);

    // The bill the bet is counted in; the limits treat a bill of no value as worth 1.
    private static MoneyValue Bill
    {
        get
        {
            var bill = MoneyController.CurrentBill;
            return bill.Amount < 1 ? new MoneyValue(1, bill.Exponent) : bill;
        }
    }

    protected override void Start()
    {
        ReadBalance();
        StartBet.OnSliderValueChanged += UpdateMoney;
        StartBet.OnSliderValueChanged += BetChanged;
        if (gameplayController is not null) gameplayController.OnGameplayStarted += SetMoney;
        MoneySystem.OnMoneySpend += UpdateLimits;
        _subscribed = true;
        _maxMoney = Math.Max(20, maxMoneyCount - 2 * (int)MoneyController.currency);
        SetLimits();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        StartBet.OnSliderValueChanged -= BetChanged;
        if (!_subscribed) return;
        _subscribed = false;
        StartBet.OnSliderValueChanged -= UpdateMoney;
        if (gameplayController is not null) gameplayController.OnGameplayStarted -= SetMoney;
        MoneySystem.OnMoneySpend -= UpdateLimits;
    }

    private void ReadBalance()
    {
        _money = 0;
        _exponent = 0;
        if (MoneySystem.Instance is not { } system) return;
        _currentMaxUnitMoney = system.GetCurrentMoney();
        _exponent = _currentMaxUnitMoney.exponent;
        _money = _exponent == 0
            ? _currentMaxUnitMoney.amount
            : _currentMaxUnitMoney.amount * 1000 + system.GetMoneyAmount(_exponent / 3 - 1);
    }

    /// <summary>The slider's limits from the balance; the hands get the middle position's bills.</summary>
    public void SetLimits()
    {
        ReadBalance();
        var value = Bill;
        var bill = (int)value.Amount;
        var billExponent = value.Exponent;
        _min = 2 * bill;
        int max;
        if (_exponent == 0 || _exponent - billExponent == 3) max = Clamp(bill * (_money / bill), bill);
        else if (_exponent == billExponent) max = Clamp(_money / (bill * 1000) * bill, bill);
        else max = _maxMoney * bill;
        _max = max;
        State.OnBetMoneySet?.Invoke(_min, _max);
        UpdateMoneyNoAnim(0.5f);
    }

    private int Clamp(int value, int bill) => Math.Clamp(value, 2 * bill, Math.Max(2 * bill, _maxMoney * bill));

    /// <summary>Bills for slider position <paramref name="value"/> (0..1), and the money they cost.</summary>
    public int GetBetMoney(float value)
    {
        var bill = Bill;
        var bills = Math.Clamp((int)(_max * value) / (int)bill.Amount, 2, Math.Max(2, _maxMoney));
        _moneyToSpend = MoneyValue.OfBills(2 * (bills / 2), bill).AmountAsInt;
        _moneyLeft = _money - _moneyToSpend;
        State.OnCurrentMoneyChanged?.Invoke(_moneyToSpend);
        return bills;
    }

    /// <summary>The slider moved: the hands get the new count of bills, one by one, with sound.</summary>
    public void UpdateMoney(float value) => LayOut(value, animate: true);

    public void UpdateMoneyNoAnim(float value) => LayOut(value, animate: false);

    private void LayOut(float value, bool animate)
    {
        var perHand = GetBetMoney(value) / 2;
        var grew = false;
        var shrank = false;
        foreach (var hand in new[] { leftHand, rightHand })
        {
            if (hand is null) continue;
            while (hand.GetMoneyCount() < perHand)
            {
                grew = true;
                if (animate) hand.AddMoney(Money.Money.MoneyAmount.Current);
                else hand.AddMoneyNoAnim(Money.Money.MoneyAmount.Current);
            }

            while (hand.GetMoneyCount() > perHand)
            {
                shrank = true;
                hand.DestroyMoney(0.01f);
            }
        }

        // Only the slider's own moves are heard; laying out the bet for a new menu is silent.
        if (animate && grew) SoundManager.inst.PlaySound(SoundNames.MoneyGrow);
        if (animate && shrank) SoundManager.inst.PlaySound(SoundNames.MoneyDecrease);

        leftHand?.UpdateMoney();
        rightHand?.UpdateMoney();
    }

    private void BetChanged(float value)
    {
        _ = value;
        if (_betSetted) return;
        _betSetted = true;
        Scene.GetFeature<GlobalPublisherSdk>().CustomEvent("BetSliderUsed");
    }

    /// <summary>Money was spent in the menu: new limits, the middle position again.</summary>
    public void UpdateLimits(int spent)
    {
        _ = spent;
        SetLimits();
        UpdateMoney(0.5f);
    }

    /// <summary>The run starts: the bet is taken from the balance and announced.</summary>
    public void SetMoney()
    {
        Unsubscribe();
        var bet = Bet;
        MoneySystem.Instance?.RemoveMoney(bet.AmountAsInt, bet.Exponent, 1);
        State.OnMoneySpend?.Invoke();
        State.OnBetStarted?.Invoke(bet.AmountAsInt, bet.Exponent);
    }
}
