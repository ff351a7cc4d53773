using System.Numerics;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine.Persistence;
using BetRunner.Game.UtilityLibrary;
using Meta.Scripts;

namespace BetRunner.Benchmarks;

/// <summary>
/// Saving and loading the money and a meta city of 100 buildings through the save system. The
/// "ToDisk" cases are the game thread's whole share of one save: the class's text into a store
/// that lives in a file, then the frame end's flush of the changed store.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
[MaxColumn]
public class SaveBenchmarks
{
    private readonly Preferences _prefs = Preferences.InMemory();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "betrunner-save-bench-" + Environment.ProcessId);
    private Preferences _disk = null!;

    // The save classes keep their values in a scene's game session: the scene made here is this
    // thread's, for the setup and the measured calls alike.
    private Engine.Scene? _scene;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Engine.Scene(new Engine.SceneOptions { Seed = 1, Preferences = _prefs });
        SaveManager.Store = _prefs;
        MoneySave.moneys = [.. Enumerable.Range(0, 31).Select(i => i * 31 % 1000)];
        MoneySave.leaderboardMoneys = [.. Enumerable.Range(0, 31).Select(i => i * 17 % 1000)];
        MetaSave.Cities = [1, 1, 1, 0, 0];
        MetaSave.Buildings = [.. Enumerable.Range(0, 100).Select(i => new Vector3(i / 20, i % 20, i % 7 + 0.5f))];
        SaveManager.SaveClass(typeof(MoneySave));
        SaveManager.SaveClass(typeof(MetaSave));
        _disk = Preferences.Open(_folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store's writer, where it has one, is stopped before its folder goes.
        ((object)_disk as IDisposable)?.Dispose();
        SaveManager.Store = _prefs;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SaveMoney() => SaveManager.SaveClass(typeof(MoneySave));

    [Benchmark]
    public void LoadMoney() => SaveManager.LoadClass(typeof(MoneySave));

    [Benchmark]
    public void SaveMeta100Buildings() => SaveManager.SaveClass(typeof(MetaSave));

    [Benchmark]
    public void LoadMeta100Buildings() => SaveManager.LoadClass(typeof(MetaSave));

    [Benchmark]
    public void SaveMoneyToDisk()
    {
        SaveManager.Store = _disk;
        MoneySave.moneys[0]++; // a real change, so every save reaches the frame end's flush
        SaveManager.SaveClass(typeof(MoneySave));
        _disk.FlushIfDirty();
        SaveManager.Store = _prefs;
    }

    [Benchmark]
    public void SaveMeta100BuildingsToDisk()
    {
        SaveManager.Store = _disk;
        MetaSave.Cities[4] ^= 1;
        SaveManager.SaveClass(typeof(MetaSave));
        _disk.FlushIfDirty();
        SaveManager.Store = _prefs;
    }
}
