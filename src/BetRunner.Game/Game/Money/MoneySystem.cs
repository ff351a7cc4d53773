using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Money;

/// <summary>
/// The banked balance: a list of 1000-based units (entry i has exponent 3 × i), loaded from and
/// saved to <see cref="MoneySave"/>. Additions carry and payments borrow between the units; after
/// every change the units are put back in the range 0..999 without changing the value, so the
/// texts always name the right unit and affordability never lets the balance go negative.
/// The highest unit bounds the balance: a carry out of it is lost.
/// </summary>
public sealed class MoneySystem : Component, Flow.IMoneyUnitNames
{
    /// <summary>The carry threshold between two units.</summary>
    public int increaseAmount = 1000;

    /// <summary>The balance, lowest unit first; the names come from the scene data.</summary>
    public readonly List<UnitMoney> moneys;

    public MoneySystem(IEnumerable<UnitMoney> units)
    {
        ArgumentNullException.ThrowIfNull(units);
        moneys = units.Select(u => new UnitMoney(u)).ToList();
        if (moneys.Count == 0) throw new ArgumentException("the balance needs at least one money unit", nameof(units));
        for (var i = 0; i < moneys.Count; i++) moneys[i].exponent = 3 * i;
    }

    /// <summary>Raised once per outside call of <see cref="AddMoney"/> with the added amount.</summary>
    public static event Action<int>? OnMoneyAdded
    {
        add => State.OnMoneyAdded += value;
        remove => State.OnMoneyAdded -= value;
    }

    /// <summary>Raised once per outside call of <see cref="RemoveMoney"/>, and with 0 by <see cref="RefreshRightUpMoney"/>.</summary>
    public static event Action<int>? OnMoneySpend
    {
        add => State.OnMoneySpend += value;
        remove => State.OnMoneySpend -= value;
    }

    /// <summary>The live money system, published when it is created.</summary>
    public static MoneySystem? Instance { get => State.Instance; private set => State.Instance = value; }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<int>? OnMoneyAdded;
        public Action<int>? OnMoneySpend;
        public MoneySystem? Instance;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>
    /// The exponent of the bill in use, as the bill denomination keeps it; without one the bills
    /// are ones at exponent 0.
    /// </summary>
    public Func<int>? BillExponentProvider { get; set; }

    /// <summary>Exponent of the bill denomination in use (0 until the denominations say otherwise).</summary>
    public int CurrentBillExponent => BillExponentProvider?.Invoke() ?? 0;

    /// <summary>Creates the money system on its own scene object, with the unit names of the content data.</summary>
    public static MoneySystem Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var units = MoneyUnits.Load(scene.Resources);
        return scene.CreateObject("MoneySystem").AddComponent(new MoneySystem(units));
    }

    /// <summary>Loads the save classes and the balance from them.</summary>
    public void Initialize()
    {
        SaveManager.Store = Scene.Prefs;
        SaveManager.LoadAllClasses();
        LoadMoneys();
    }

    /// <summary>Fills the units from the saved amounts; a new player starts with 10 in the lowest unit.</summary>
    public void LoadMoneys()
    {
        var saved = MoneySave.moneys ??= [];
        for (var i = 0; i < moneys.Count; i++)
        {
            if (saved.Count <= i) saved.Add(i == 0 ? 10 : 0);
            moneys[i].amount = saved[i];
            moneys[i].exponent = 3 * i;
        }

        // Texts saved before the units were kept in range may hold 1000 or more, or less than 0.
        Normalize();
    }

    /// <summary>Copies the units into <see cref="MoneySave"/> and saves it.</summary>
    public void SaveMonies()
    {
        var saved = MoneySave.moneys ??= [];
        for (var i = 0; i < moneys.Count; i++)
        {
            if (saved.Count <= i) saved.Add(moneys[i].amount);
            else saved[i] = moneys[i].amount;
        }

        SaveManager.SaveClass(typeof(MoneySave));
    }

    /// <summary>Adds <paramref name="amount"/> at <paramref name="exponent"/>; <paramref name="call"/> is 0 for an outside call.</summary>
    public void AddMoney(int amount, int exponent, int call)
    {
        if (UnitAt(exponent) is null) return;
        AddStep(amount, exponent, call);
        Normalize();
        if (call == 0) State.OnMoneyAdded?.Invoke(amount);
        SaveMonies();
    }

    /// <summary>
    /// Banks <paramref name="value"/> (a pile's money, a reward) into the balance: every 1000-based
    /// digit of it goes into its own unit with the carries between the units, as one outside
    /// addition (one <see cref="OnMoneyAdded"/>, one save). What lies beyond the highest unit is
    /// lost, with a warning, like any carry out of it.
    /// </summary>
    public void Bank(MoneyValue value)
    {
        if (value.Amount < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "only money can be banked, not a debt");
        Span<int> digits = stackalloc int[7];
        var n = value.UnitDigits(digits);
        var lost = 0L;
        for (var i = 0; i < n; i++)
        {
            var exponent = value.Exponent + 3 * i;
            if (UnitAt(exponent) is not null)
            {
                AddStep(digits[i], exponent, 1);
                continue;
            }

            // The units are contiguous: this digit and all above it have no unit.
            for (var j = n - 1; j >= i; j--) lost = lost * 1000 + digits[j];
            break;
        }

        Normalize();
        if (lost > 0) LogLostCarry(lost);
        State.OnMoneyAdded?.Invoke(value.AmountAsInt);
        SaveMonies();
    }

    /// <summary>Pays <paramref name="amount"/> at <paramref name="exponent"/> when the balance can afford it.</summary>
    public void RemoveMoney(int amount, int exponent, int call) => TryRemoveMoney(amount, exponent, call);

    /// <summary>Whether <paramref name="amount"/> at exponent <paramref name="index"/> can be paid, by its own unit or one single higher unit.</summary>
    public bool IsMoneyExist(int amount, int index, bool searchInBiggerMoneys)
    {
        var unit = UnitAt(index);
        if (unit is null) return false;
        if (unit.amount >= amount) return true;
        if (!searchInBiggerMoneys) return false;
        while (true)
        {
            var need = amount / 1000 + (unit.amount < amount % 1000 ? 1 : 0);
            index += 3;
            unit = UnitAt(index);
            if (unit is null) return false;
            if (unit.amount >= need) return true;
            amount = need;
        }
    }

    /// <summary>Multiplies every unit's amount (as it was before the call) by <paramref name="multiplier"/>.</summary>
    public void MultiplyMoney(float multiplier)
    {
        // Work from the amounts before the call, so the carries of lower units are not multiplied again.
        var before = moneys.Select(u => u.amount).ToArray();
        for (var i = 0; i < before.Length; i++)
        {
            var d = before[i] * multiplier - before[i];
            if (d > 0) AddMoney((int)d, 3 * i, 0);
            else RemoveMoney((int)-d, 3 * i, 0);
        }
    }

    /// <summary>A copy of the highest unit holding more than 0, or of the lowest unit.</summary>
    public UnitMoney GetCurrentMoney()
    {
        for (var i = moneys.Count - 1; i > 0; i--)
            if (moneys[i].amount > 0) return new UnitMoney(moneys[i]);
        return new UnitMoney(moneys[0]);
    }

    public int GetMoneyAmount(int index) => index >= 0 && index < moneys.Count ? moneys[index].amount : 0;

    /// <summary>The balance as the money panels show it: the highest unit with two decimals from the unit below, then its name.</summary>
    public string GetMoneyStringAlternative()
    {
        var c = GetCurrentMoney();
        var v = c.amount;
        if (c.exponent > 0) v = moneys[c.exponent / 3 - 1].amount + v * 1000;
        return MathUtils.GetMoneyStringWithDecimal(v, 2) + c.displayName;
    }

    /// <summary>The balance text as it would read after paying <paramref name="moneyToSpend"/> at the current bill exponent; the balance is left as it is.</summary>
    public string GetMoneyStringForLeftMoney(int moneyToSpend)
    {
        var e = BillExponentProvider?.Invoke() ?? 0;
        var paid = TryRemoveMoney(moneyToSpend, e, 1);
        var text = GetMoneyStringAlternative();
        if (paid) AddMoney(moneyToSpend, e, 1);
        return text;
    }

    /// <summary>
    /// The long form of the balance, from unit <paramref name="startExponent"/> (or the highest)
    /// down: units after the first padded to three digits and joined by points, until
    /// <paramref name="precision"/> units are written, when the last unit's name ends the text.
    /// </summary>
    public string GetMoneyString(float precision, int startExponent) => MathUtils.GetGroupsString(moneys, precision, startExponent);

    public string GetMoneyNameFromExponent(int exponent)
    {
        var unit = UnitAt(exponent);
        if (unit is not null) return unit.displayName ?? "";
        Log.Error($"no money unit for exponent {exponent}: {MoneyUnits.ResourcePath} names {moneys.Count} units (exponents 0 to {3 * (moneys.Count - 1)})");
        return "";
    }

    public string GetExponentDisplayName(int exponent) => GetMoneyNameFromExponent(exponent);

    /// <summary>The reward count: the ceiling of <paramref name="count"/> × <paramref name="mult"/> in single precision.</summary>
    public int GetRewardMuilt(int count, float mult)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"====count={count};   mult={mult}"));
        var product = (float)count * mult;
        return (int)MathF.Ceiling(product);
    }

    /// <summary>Makes the money displays refresh.</summary>
    public void RefreshRightUpMoney() => State.OnMoneySpend?.Invoke(0);

    /// <summary>The balance for the run report: the unit amounts, lowest first, and the balance text.</summary>
    public JsonNode ReportNode() => new JsonObject
    {
        ["units"] = new JsonArray(moneys.Select(u => (JsonNode?)JsonValue.Create(u.amount)).ToArray()),
        ["text"] = GetMoneyStringAlternative(),
    };

    protected override void Awake()
    {
        Instance = this;
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private UnitMoney? UnitAt(int exponent)
    {
        if (exponent < 0) return null;
        var i = exponent / 3;
        return i < moneys.Count ? moneys[i] : null;
    }

    private void AddStep(int amount, int exponent, int call)
    {
        var u = UnitAt(exponent);
        if (u is null) return;
        var total = (long)u.amount + amount;
        if (total >= increaseAmount)
        {
            var k = amount < 1000 ? 1 : amount / 1000;
            total -= 1000L * k;
            u.amount = ClampToInt(total);
            if (UnitAt(exponent + 3) is null) LogLostCarry(k);
            else AddStep(k, exponent + 3, call + 1);
            return;
        }

        u.amount = ClampToInt(total);
    }

    private bool TryRemoveMoney(int amount, int exponent, int call)
    {
        if (UnitAt(exponent) is null) return false;
        if (!IsMoneyExist(amount, exponent, true))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"You don't have enough money {amount} {exponent} {GetMoneyString(7, -1)}"));
            return false;
        }

        RemoveStep(amount, exponent, call);
        Normalize();
        if (call == 0) State.OnMoneySpend?.Invoke(amount);
        SaveMonies();
        return true;
    }

    private void RemoveStep(int amount, int exponent, int call)
    {
        var u = UnitAt(exponent);
        if (u is null) return;
        if (!IsMoneyExist(amount, exponent, true))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"You don't have enough money {amount} {exponent} {GetMoneyString(7, -1)}"));
            return;
        }

        var total = (long)u.amount - amount;
        if (total < 0)
        {
            var k = amount < 1000 ? 1 : amount / 1000;
            total += 1000L * k;
            u.amount = ClampToInt(total);
            RemoveStep(k, exponent + 3, call + 1);
            return;
        }

        u.amount = ClampToInt(total);
    }

    /// <summary>
    /// Puts every unit in 0..999 without changing the value: overfull units carry into the unit
    /// above, negative ones borrow from it. What the highest unit cannot hold is lost; a balance
    /// that would be negative as a whole becomes 0.
    /// </summary>
    private void Normalize()
    {
        long carry = 0;
        for (var i = 0; i < moneys.Count; i++)
        {
            var value = moneys[i].amount + carry;
            carry = Math.DivRem(value, 1000, out var rest);
            if (rest < 0) { rest += 1000; carry--; }
            moneys[i].amount = (int)rest;
        }

        if (carry > 0)
        {
            LogLostCarry(carry);
        }
        else if (carry < 0)
        {
            Log.Warning("the balance was below zero; it is set to 0");
            foreach (var u in moneys) u.amount = 0;
        }
    }

    private void LogLostCarry(long carry) =>
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"the balance reached beyond its highest unit ({MoneyUnits.ResourcePath} names {moneys.Count} units); {carry} of the next unit was lost"));

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
