using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Engine.Persistence;
using BetRunner.Game;
using BetRunner.Game.Flow;
using BetRunner.Game.UI;

namespace BetRunner.Benchmarks;

/// <summary>
/// The menu of level 4 with both upgrades on offer: a whole refresh (level, energy, bet panel,
/// both upgrade buttons, the hint), and one frame of the main scene while the menu is shown
/// (its pulses and highlights animating, nothing else changing).
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private FrameStepper _stepper = null!;
    private MenuPanel _menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("Level", 4);
        prefs.SetInt("HasShown", 1);
        prefs.SetString("MoneySave", "{\"moneys\":[500,40],\"leaderboardMoneys\":[]}");
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1, Preferences = prefs }));
        GameApp.BuildScene(_stepper.Scene, new GameStartOptions());
        var manager = GameManager.Instance!;
        while (manager.CurrentGameState != GameState.Menu) _stepper.Step();
        _menu = _stepper.Scene.FindObjectOfType<MenuPanel>(includeInactive: true)!;
        _stepper.Step(120);
    }

    [Benchmark]
    public void RefreshMenuPanle() => _menu.RefreshMenuPanle();

    [Benchmark]
    public void MenuFrame() => _stepper.Step();
}
