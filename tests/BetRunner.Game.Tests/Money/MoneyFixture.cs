/*
 * Sets up a money system over in-memory or given preferences for the tests of the balance. The
 * balance must be stored before the system is created, and disposal resets the shared save state
 * for the next test.
 */
using BetRunner.Engine.Persistence;
using BetRunner.Game.Money;

namespace BetRunner.Game.Tests.Money;

/// <summary>A scene with a money system of four units ("", K, M, B) and listeners that record its events.</summary>
internal sealed class MoneyFixture : IDisposable
{
    /// <summary>
    /// The position gives the exponent, three per step: "K" at index 1 is 3 and "B" at index 3 is
    /// 9.
    /// </summary>
    public static readonly string[] UnitNames = ["", "K", "M", "B"];

    public MoneyFixture(params int[] units)
        : this(Preferences.InMemory(), units)
    {
    }

    public MoneyFixture(Preferences prefs, params int[] units)
    {
        SaveState.Reset(prefs);
        if (units.Length > 0) SaveState.StoreBalance(prefs, units);
        Game = new GameTestScene(prefs);
        Money = Game.Scene.CreateObject("MoneySystem")
            .AddComponent(new MoneySystem(UnitNames.Select((n, i) => new UnitMoney(0, 3 * i, n))));
        // The events belong to the type, not to the instance.
        MoneySystem.OnMoneyAdded += Added.Add;
        MoneySystem.OnMoneySpend += Spent.Add;
    }

    public GameTestScene Game { get; }

    public MoneySystem Money { get; }

    public List<int> Added { get; } = [];

    public List<int> Spent { get; } = [];

    public int[] Units => Money.moneys.Select(u => u.amount).ToArray();

    public void Dispose() => SaveState.Reset();
}
