using System.Globalization;
using System.Text;
using BetRunner.Engine;
using BetRunner.Game.Money;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Leaderboards;

/// <summary>
/// The player's wealth: a second balance of thousand-groups beside the spendable one, used only by
/// the leaderboard and the menu's wealth line. Group i holds the amount at exponent 3 × i with the
/// unit name of the money units; the amounts are kept in <see cref="MoneySave.leaderboardMoneys"/>.
/// A first launch starts with 10 in group 0.
/// </summary>
public sealed class LeaderBoardSave : Component
{
    /// <summary>The groups, lowest first.</summary>
    public readonly List<UnitMoney> moneys;

    /// <summary>The carry threshold between two groups.</summary>
    public int increaseAmount = 1000;

    public LeaderBoardSave(IEnumerable<UnitMoney> units)
    {
        ArgumentNullException.ThrowIfNull(units);
        moneys = units.Select(u => new UnitMoney(u)).ToList();
        if (moneys.Count == 0) throw new ArgumentException("the wealth needs at least one money group", nameof(units));
        for (var i = 0; i < moneys.Count; i++) moneys[i].exponent = 3 * i;
    }

    /// <summary>The live wealth, published when it is created.</summary>
    public static LeaderBoardSave? Instance { get => State.Instance; private set => State.Instance = value; }

    private sealed class SessionState
    {
        public LeaderBoardSave? Instance;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    protected override void Awake()
    {
        Instance = this;
        // Scenes built without the balance have not loaded the saved money yet.
        if (!SaveManager.HasStore)
        {
            SaveManager.Store = Scene.Prefs;
            SaveManager.LoadClass(typeof(MoneySave));
        }

        LoadMoneys();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fills the groups from the saved amounts; a missing entry is 10 for group 0, 0 above.</summary>
    public void LoadMoneys()
    {
        var saved = MoneySave.leaderboardMoneys ??= [];
        for (var i = 0; i < moneys.Count; i++)
        {
            if (saved.Count <= i) saved.Add(i == 0 ? 10 : 0);
            moneys[i].amount = saved[i];
            moneys[i].exponent = 3 * i;
        }
    }

    /// <summary>Copies every group into <see cref="MoneySave.leaderboardMoneys"/> and saves the class.</summary>
    public void SaveMonies()
    {
        var saved = MoneySave.leaderboardMoneys ??= [];
        for (var i = 0; i < moneys.Count; i++)
        {
            if (saved.Count <= i) saved.Add(moneys[i].amount);
            else saved[i] = moneys[i].amount;
        }

        if (SaveManager.HasStore) SaveManager.SaveClass(typeof(MoneySave));
    }

    /// <summary>Adds <paramref name="amount"/> at <paramref name="exponent"/>, carrying whole thousands upwards; saves.</summary>
    public void AddMoney(int amount, int exponent)
    {
        if (GroupAt(exponent) is null) return;
        AddStep(amount, exponent);
        SaveMonies();
    }

    /// <summary>
    /// Removes <paramref name="amount"/> at <paramref name="exponent"/>. When the wealth covers it,
    /// a group that went negative borrows just enough thousands from the next; without cover the
    /// group is left negative (the wealth shows a debt rather than taking money it does not have
    /// from the groups above). Saves.
    /// </summary>
    public void RemoveMoney(int amount, int exponent, int call)
    {
        if (exponent < 0 || GroupAt(exponent) is null) return;
        RemoveStep(amount, exponent, call);
        SaveMonies();
    }

    /// <summary>Whether <paramref name="amount"/> at exponent <paramref name="index"/> is covered, by its group or (when searching) the groups above.</summary>
    public bool IsMoneyExist(int amount, int index, bool searchInBiggerMoneys)
    {
        while (true)
        {
            var group = GroupAt(index);
            if (group is null) return false;
            if (group.amount >= amount) return true;
            if (!searchInBiggerMoneys) return false;
            var next = amount / 1000 + (group.amount - amount % 1000 < 0 ? 1 : 0);
            index += 3;
            amount = next;
        }
    }

    /// <summary>A copy of the highest group holding more than 0, or of group 0.</summary>
    public UnitMoney GetCurrentMoney()
    {
        for (var i = moneys.Count - 1; i > 0; i--)
            if (moneys[i].amount > 0) return new UnitMoney(moneys[i]);
        return new UnitMoney(moneys[0]);
    }

    public int GetMoneyAmount(int index) => index >= 0 && index < moneys.Count ? moneys[index].amount : 0;

    public string GetMoneyNameFromExponent(int exponent) => GroupAt(exponent)?.displayName ?? "";

    /// <summary>The wealth as the menu shows it: the highest group with <paramref name="decimalCount"/> decimals from the group below, then its name.</summary>
    public string GetMoneyStringAlternative(int decimalCount)
    {
        var c = GetCurrentMoney();
        var v = c.amount;
        if (c.exponent > 0) v = moneys[c.exponent / 3 - 1].amount + v * 1000;
        return MathUtils.GetMoneyStringWithDecimal(v, decimalCount) + c.displayName;
    }

    /// <summary>The long form, from group <paramref name="startExponent"/> (or the highest) down, as the balance writes it.</summary>
    public string GetMoneyString(float precision, int startExponent) => MathUtils.GetGroupsString(moneys, precision, startExponent);

    /// <summary>The wealth as one number of money (group i counts 1000^i), for reports.</summary>
    public double Value()
    {
        var v = 0d;
        for (var i = moneys.Count - 1; i >= 0; i--) v = v * 1000d + moneys[i].amount;
        return v;
    }

    private UnitMoney? GroupAt(int exponent)
    {
        if (exponent < 0) return null;
        var i = exponent / 3;
        return i < moneys.Count ? moneys[i] : null;
    }

    private void AddStep(int amount, int exponent)
    {
        var group = GroupAt(exponent);
        if (group is null) return;
        var total = (long)group.amount + amount;
        if (total >= increaseAmount && GroupAt(exponent + 3) is not null)
        {
            // Every whole thousand moves up, so the group ends within 0..999.
            var carry = total / increaseAmount;
            group.amount = (int)(total - carry * increaseAmount);
            AddStep(ClampToInt(carry), exponent + 3);
            return;
        }

        group.amount = ClampToInt(total);
    }

    private void RemoveStep(int amount, int exponent, int call)
    {
        var group = GroupAt(exponent);
        if (group is null) return;
        var enough = IsMoneyExist(amount, exponent, true);
        var total = (long)group.amount - amount;
        if (enough && total < 0 && GroupAt(exponent + 3) is not null)
        {
            // Just enough thousands to bring the group back to 0..999.
            var borrow = (-total + increaseAmount - 1) / increaseAmount;
            group.amount = (int)(total + borrow * increaseAmount);
            RemoveStep(ClampToInt(borrow), exponent + 3, call + 1);
            return;
        }

        group.amount = ClampToInt(total);
    }

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
