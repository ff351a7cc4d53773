using System.Numerics;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine.Persistence;
using BetRunner.Game.UtilityLibrary;
using Meta.Scripts;

namespace BetRunner.Benchmarks;

/// <summary>Saving and loading the money and a meta city of 100 buildings through the save system.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveBenchmarks
{
    private readonly Preferences _prefs = Preferences.InMemory();

    [GlobalSetup]
    public void Setup()
    {
        SaveManager.Store = _prefs;
        MoneySave.moneys = [.. Enumerable.Range(0, 31).Select(i => i * 31 % 1000)];
        MoneySave.leaderboardMoneys = [.. Enumerable.Range(0, 31).Select(i => i * 17 % 1000)];
        MetaSave.Cities = [1, 1, 1, 0, 0];
        MetaSave.Buildings = [.. Enumerable.Range(0, 100).Select(i => new Vector3(i / 20, i % 20, i % 7 + 0.5f))];
        SaveManager.SaveClass(typeof(MoneySave));
        SaveManager.SaveClass(typeof(MetaSave));
    }

    [Benchmark]
    public void SaveMoney() => SaveManager.SaveClass(typeof(MoneySave));

    [Benchmark]
    public void LoadMoney() => SaveManager.LoadClass(typeof(MoneySave));

    [Benchmark]
    public void SaveMeta100Buildings() => SaveManager.SaveClass(typeof(MetaSave));

    [Benchmark]
    public void LoadMeta100Buildings() => SaveManager.LoadClass(typeof(MetaSave));
}
