using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Bets;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Runner;
using BetRunner.Game.Tests.Money;
using BetRunner.Game.UI;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.Bets;

/// <summary>
/// The hands of <see cref="HandsFixture"/> on a runner with its collision handler, the hands'
/// input, the camera rig and the five faces, at a stored level number; and stations to walk into.
/// </summary>
internal sealed class BetRunnerFixture : IDisposable
{
    public BetRunnerFixture(int level = 3)
    {
        Hands = new HandsFixture();
        var scene = Scene;
        LevelSaveData.SetLevel(scene.Prefs, level);
        var render = scene.CreateObject("Main Camera");
        Cameras = CameraController.Build(scene, render.AddComponent<Camera>());
        var runner = scene.CreateObject("Runner");
        Runner = runner.AddComponent<PlayerController>();
        Runner.cameraController = Cameras;
        Runner.tracker = scene.CreateObject("Tracker", runner.Transform).Transform;
        Cameras.SetCameraTargets(Runner.tracker);
        Input = runner.AddComponent<MoneyStackInput>();
        Input.leftStack = Hands.Left;
        Input.rightStack = Hands.Right;
        Handler = scene.CreateObject("Trigger Volume", runner.Transform).AddComponent<PlayerCollisionHandler>();
        Handler.playerController = Runner;
        Handler.leftMoneyStack = Hands.Left;
        Handler.rightMoneyStack = Hands.Right;
        Handler.moneyStackInput = Input;
        BetEmojiBursts.Build(scene, runner.Transform, Handler);
        PlayerCollisionHandler.OnFullBet += (bills, _) => FullBets.Add((bills, scene.Time.UnscaledTime));
        PlayerCollisionHandler.OnLoseHugeBet += h => HugeLosses.Add(h);
        PlayerCollisionHandler.OpenTip += open => Tips.Add(open);
        Test.Step();
        Runner.StartPlayer();
    }

    public HandsFixture Hands { get; }

    public TestScene Test => Hands.Test;

    public Scene Scene => Hands.Test.Scene;

    public CameraController Cameras { get; }

    public PlayerController Runner { get; }

    public MoneyStackInput Input { get; }

    public PlayerCollisionHandler Handler { get; }

    public List<(int Bills, float At)> FullBets { get; } = [];

    public List<PlayerCollisionHandler> HugeLosses { get; } = [];

    public List<bool> Tips { get; } = [];

    /// <summary>Bills in each hand, counted into the piles' totals.</summary>
    public void Hold(int left, int right)
    {
        Hands.Fill(Hands.Left, left);
        Hands.Fill(Hands.Right, right);
        Hands.Left.UpdateMoney();
        Hands.Right.UpdateMoney();
    }

    /// <summary>The shipped coin-toss station, built from its stage piece with its hint panel and input in the scene.</summary>
    public (TossBet Bet, GameplayPanel Panel) ShippedTossStation()
    {
        Scene.CreateObject("Input").AddComponent<InputHandler>();
        var panel = Scene.CreateObject("Gameplay Panel").AddComponent<GameplayPanel>();
        var kinds = GameSession.Of(Scene).Get<Game.Road.StageItemKinds>();
        if (!kinds.Types.Contains("bet")) BetsModule.AddStageItems(kinds);
        var piece = Scene.Instantiate(StationShowTests.Library(Scene).GetTemplate("TossBet"));
        return ((TossBet)piece.GetComponentInChildren<Bet>()!, panel);
    }

    /// <summary>A station of <paramref name="betType"/> whose trigger (layer 10) carries its gate.</summary>
    public ProbeStation Station(BetType betType, float speed = 0.4f, bool multiplier = false, int leftAmount = 0, int rightAmount = 0)
    {
        var root = Scene.CreateObject("Station");
        var bet = root.AddComponent<ProbeStation>();
        bet.betType = betType;
        bet.speedMultiplier = speed;
        var gate = GateController.Build(Scene, root.Transform, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(GateOperation.BetGate, leftAmount), new GateOps(GateOperation.BetGate, rightAmount));
        gate.isMultiplierBet = multiplier;
        gate.GameObject.Layer = PlayerCollisionHandler.BetLayer;
        bet.gate = gate;
        Test.Step();
        return bet;
    }

    /// <summary>The runner walks into the station's trigger.</summary>
    public void Enter(Bet bet) => Handler.OnTriggerEnter(bet.gate!.GameObject.RequireComponent<BoxCollider>());

    public void Dispose() => Hands.Dispose();
}

/// <summary>A station whose show the test plays: it reports what the test says.</summary>
internal sealed class ProbeStation : Bet
{
    protected override void Configure()
    {
    }
}
