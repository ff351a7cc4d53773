using BetRunner.Engine;
using BetRunner.Game.Money;

namespace BetRunner.Game.Slot;

/// <summary>
/// The slot machine's stake rules, those of the opening bet with these differences: the stake
/// is at most <see cref="maxMoneyCount"/> bills (at least 20) whatever the bill, at least one
/// bill, any count of bills, and no bills are laid into the hands. Amounts are in the bill's unit,
/// 10 to the bill's exponent. A stake the balance cannot pay is never taken.
/// </summary>
public sealed class SlotBetController : Component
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

    public int maxMoneyCount = 80;

    private int _maxMoney;
    private int _money;
    private int _moneyLeft;
    private int _min;
    private int _max;
    private int _moneyToSpend;
    private int _exponent;
    private UnitMoney _currentMaxUnitMoney = new();
    private bool _subscribed;

    public int Min => _min;

    public int Max => _max;

    public int MaxMoney => _maxMoney;

    public int MoneyToSpend => _moneyToSpend;

    public int MoneyLeft => _moneyLeft;

    // The bill the stake is counted in; the limits treat a bill of no value as worth 1.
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
        SlotBet.OnBetPlaced += UpdateAll;
        SlotBet.OnSliderValueChanged += UpdateMoney;
        SlotController.OnSlotFinished += ResetSlot;
        _subscribed = true;
        ReadBalance();
        _maxMoney = MaxBills();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        SlotBet.OnBetPlaced -= UpdateAll;
        SlotBet.OnSliderValueChanged -= UpdateMoney;
        SlotController.OnSlotFinished -= ResetSlot;
    }

    private int MaxBills() => Math.Max(20, maxMoneyCount);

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

    /// <summary>The slider's limits from the balance (one bill up to the opening bet's highest), then the middle position.</summary>
    public void SetLimits()
    {
        ReadBalance();
        _maxMoney = MaxBills();
        var value = Bill;
        var bill = (int)value.Amount;
        var billExponent = value.Exponent;
        _min = bill;
        int max;
        if (_exponent == 0 || _exponent - billExponent == 3) max = Clamp(bill * (_money / bill), bill);
        else if (_exponent == billExponent) max = Clamp(_money / (bill * 1000) * bill, bill);
        else max = _maxMoney * bill;
        _max = max;
        State.OnBetMoneySet?.Invoke(_min, _max);
        GetBetMoney(0.5f);
    }

    private int Clamp(int value, int bill) => Math.Clamp(value, 2 * bill, Math.Max(2 * bill, _maxMoney * bill));

    /// <summary>Bills for slider position <paramref name="value"/> (0..1): at least one, any count; and the money they cost.</summary>
    public int GetBetMoney(float value)
    {
        var bill = Bill;
        var bills = Math.Clamp((int)(_max * value) / (int)bill.Amount, 1, Math.Max(1, _maxMoney));
        _moneyToSpend = MoneyValue.OfBills(bills, bill).AmountAsInt;
        _moneyLeft = _money - _moneyToSpend;
        State.OnCurrentMoneyChanged?.Invoke(_moneyToSpend);
        return bills;
    }

    /// <summary>Whether the balance can pay the chosen stake at the bill's exponent.</summary>
    public bool CanPay() => CanPay(_moneyToSpend);

    public bool CanPay(int amount) =>
        amount > 0 && MoneySystem.Instance is { } system && system.IsMoneyExist(amount, Bill.Exponent, true);

    /// <summary>The slider moved.</summary>
    public void UpdateMoney(float value) => GetBetMoney(value);

    /// <summary>A bet was placed: the stake leaves the balance, with the balance's own spend notice.</summary>
    public void UpdateAll(UnitMoney bet)
    {
        _ = bet;
        if (!CanPay()) return;
        var exponent = Bill.Exponent;
        MoneySystem.Instance!.RemoveMoney(_moneyToSpend, exponent, 0);
        State.OnMoneySpend?.Invoke();
        State.OnBetStarted?.Invoke(_moneyToSpend, exponent);
        ReadBalance();
        _maxMoney = MaxBills();
    }

    /// <summary>A spin is over: new limits from the balance, the slider's middle again.</summary>
    public void ResetSlot()
    {
        ReadBalance();
        _maxMoney = MaxBills();
        SetLimits();
        GetBetMoney(0.5f);
        GetBetMoney(0.5f);
    }
}
