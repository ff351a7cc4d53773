using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Bets;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;
using BetRunner.Game;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Benchmarks;

/// <summary>
/// One frame of the main scene during a run with 200 bills in each hand while both piles change
/// every frame: a bill flies each way between the hands, one is added and one shredded on each;
/// and the same with a bet station's show playing beside the runner (the props in motion are
/// <see cref="MoneyPropBenchmarks"/>).
/// </summary>
[MemoryDiagnoser]
public class MoneyBenchmarks
{
    private FrameStepper _stepper = null!;
    private Scene _game = null!;
    private PlayerController _runner = null!;
    private MoneyStack _left = null!;
    private MoneyStack _right = null!;
    private Bet? _show;

    [GlobalSetup]
    public void Setup()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _game = _stepper.Scene;
        GameApp.BuildScene(_game, new GameStartOptions());
        var manager = GameManager.Instance!;
        while (manager.CurrentGameState != GameState.Menu) Step();
        Step();
        manager.StartGameplay();
        _runner = _game.FindObjectOfType<PlayerController>()!;
        var stacks = _runner.GameObject.GetComponentsInChildren<MoneyStack>();
        _left = stacks.First(s => s.isLeft);
        _right = stacks.First(s => !s.isLeft);
        while (_left.GetMoneyCount() < 200) _left.AddMoneyNoAnim(Bill.MoneyAmount.Current);
        while (_right.GetMoneyCount() < 200) _right.AddMoneyNoAnim(Bill.MoneyAmount.Current);
        // Walk very slowly, so the many measured frames never reach the first gate.
        _runner.StopTime(0.01f, 0.00001f);
        // Warm up: pools, effect instances and lists reach their working sizes.
        for (var i = 0; i < 400; i++) RunningFrameWithChangingPiles();
    }

    /// <summary>
    /// The same scene with the busiest bet station's show started beside the runner: nine bubbles
    /// drifting, the crowd cheering, the lamps lit. Its animators pose every frame for as long as
    /// the scene runs, as they do while the show plays.
    /// </summary>
    [GlobalSetup(Target = nameof(RunningFrameWithAShowPlaying))]
    public void SetupShow()
    {
        Setup();
        var pieces = new StageLibrary(_game.Resources, GameSession.Of(_game).Get<StageItemKinds>());
        var station = _game.Instantiate(pieces.GetTemplate("BubbleBet"));
        station.Transform.Position = _runner.Transform.Position + new System.Numerics.Vector3(0f, 0f, 2f);
        _show = station.GetComponentInChildren<Bet>()!;
        Step();
        _show.StartBet(true);
        for (var i = 0; i < 400; i++) RunningFrameWithChangingPiles();
    }

    /// <summary>Places the stage piece <paramref name="kind"/> two ahead of the runner and steps a frame.</summary>
    internal GameObject PlaceStation(string kind)
    {
        var pieces = new StageLibrary(_game.Resources, GameSession.Of(_game).Get<StageItemKinds>());
        var station = _game.Instantiate(pieces.GetTemplate(kind));
        station.Transform.Position = _runner.Transform.Position + new System.Numerics.Vector3(0f, 0f, 2f);
        Step();
        return station;
    }

    [Benchmark]
    public void RunningFrameWithAShowPlaying()
    {
        if (_show is not { IsStarted: true }) throw new InvalidOperationException("the show did not start");
        RunningFrameWithChangingPiles();
    }

    [Benchmark]
    public void RunningFrameWithChangingPiles()
    {
        _left.SendMoney();
        _right.SendMoney();
        _left.AddMoney(Bill.MoneyAmount.Current);
        _right.AddMoney(Bill.MoneyAmount.Current);
        _left.DestroyMoney();
        _right.DestroyMoney();
        Step();
        if (_left.GetMoneyCount() != 200 || _right.GetMoneyCount() != 200) throw new InvalidOperationException($"the piles drifted from 200 bills each: {_left.GetMoneyCount()} and {_right.GetMoneyCount()} in {GameManager.Instance?.CurrentGameState}, jobs {_left.PendingJobs}/{_right.PendingJobs}, level {GameManager.Instance?.levelController?.levelCount}, bill {MoneyController.currency}, travelled {_runner.Percent} of path {_runner.SplineIndex}");
    }

    private void Step() => _stepper.Step();
}
