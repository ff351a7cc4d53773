using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;
using BetRunner.Game;

namespace BetRunner.Benchmarks;

/// <summary>Building a level of twelve pieces, and one frame of the main scene while the runner walks.</summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private FrameStepper _stepper = null!;
    private Scene _buildScene = null!;
    private RuntimeLevelCreator _creator = null!;
    private readonly LevelData _twelve = new() { levelID = 99, stageIDs = "A, L, R, S, U, D, WL, WR, B, C, S, A" };
    private Scene _game = null!;
    private PlayerController _runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        _buildScene = new Scene(new SceneOptions { Clock = new ManualClock(), Seed = 1 });
        // The stage-item kinds the installers register, for a level creator outside the game.
        var kinds = GameSession.Of(_buildScene).Get<StageItemKinds>();
        RoadModule.AddStageItems(kinds);
        Game.Bets.BetsModule.AddStageItems(kinds);
        Game.Money.MoneyModule.AddStageItems(kinds);
        Game.Finish.FinishModule.AddStageItems(kinds);
        _creator = _buildScene.CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
        BuildLevel(); // templates are read once, as in the game

        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _game = _stepper.Scene;
        GameApp.BuildScene(_game, new GameStartOptions());
        var manager = GameManager.Instance!;
        while (manager.CurrentGameState != GameState.Menu) Step();
        manager.StartGameplay();
        _runner = _game.FindObjectOfType<PlayerController>()!;
        for (var i = 0; i < 120; i++) Step(); // props placed, runner at speed
        // Walk slowly from here on, so the many measured frames never reach the road's end; a
        // frame costs the same at any speed.
        _runner.StopTime(0.01f, 0.02f);
        Step();
    }

    [Benchmark]
    public void BuildLevel()
    {
        var level = _creator.CreateLevel(_twelve);
        _buildScene.Destroy(level.GameObject);
        _buildScene.RunFrame();
    }

    [Benchmark]
    public void RunningLevelFrame()
    {
        Step();
        if (_runner.IsRoadFinished) throw new InvalidOperationException("the road ended during the benchmark");
    }

    private void Step() => _stepper.Step();
}
