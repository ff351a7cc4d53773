using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Game;
using BetRunner.Game.Ads;
using BetRunner.Game.Finish;
using BetRunner.Game.Flow;

namespace BetRunner.Benchmarks;

/// <summary>
/// A frame of the finish with a pile of 1,000 bills at the collect point and the wheel spinning,
/// waiting for the tap (the simulation's share: no renderer).
/// </summary>
[MemoryDiagnoser]
public class FinishBenchmarks
{
    private FrameStepper _stepper = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1, Preferences = Engine.Persistence.Preferences.InMemory() }));
        var scene = _stepper.Scene;
        // Plain road pieces only: the first level's coin station would stop time for its hint.
        GameApp.BuildScene(scene, new GameStartOptions { AdPlayer = AdPlayer.Service, Finish = "wheel", Stages = ["A", "B"] });
        var manager = GameManager.Instance!;
        while (manager.CurrentGameState != GameState.Menu) _stepper.Step();
        _stepper.Step();
        manager.StartGameplay();
        for (var i = 0; i < 20000 && manager.levelController!.Runner is not { IsRoadFinished: true }; i++) _stepper.Step();
        var finish = scene.FindObjectOfType<FinishController>()!;
        for (var i = 0; i < 300; i++) _stepper.Step();
        if (finish.Pile.Count == 0) throw new InvalidOperationException($"the road should end with bills in the pile ({manager.CurrentGameState}, road finished {manager.levelController!.Runner?.IsRoadFinished})");
        // A reward that brings the pile to 1,000 bills; it is not the last, so the level goes on.
        finish.GetReward(1000f / finish.Pile.Count, false);
        for (var i = 0; i < 6000 && finish.IsFilling; i++) _stepper.Step();
        for (var i = 0; i < 120; i++) _stepper.Step();
        if (finish.Pile.Count < 1000 || manager.CurrentGameState != GameState.Gameplay)
            throw new InvalidOperationException($"the pile should hold 1,000 bills during the run, not {finish.Pile.Count} in {manager.CurrentGameState}");
    }

    [Benchmark]
    public void FinishFrameWithAPileOf1000Bills() => _stepper.Step();
}
