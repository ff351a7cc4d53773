using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Finish;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.Finish;

/// <summary>
/// The whole game with its balance on an in-memory store, played by hand: the run is started from
/// the menu and the runner walks the first level to its end, where both hands' bills gather into
/// the finish's pile. Nothing taps, so the mechanism waits.
/// </summary>
internal sealed class FinishFixture
{
    public FinishFixture(string? finish = null, BetRunner.Game.Ads.AdAnswer ads = BetRunner.Game.Ads.AdAnswer.Watch)
    {
        Test = new TestScene(Preferences.InMemory());
        Report = new RunReport();
        GameApp.BuildScene(Test.Scene, new GameStartOptions { Report = Report, Finish = finish, Ads = ads, AdPlayer = BetRunner.Game.Ads.AdPlayer.Service });
        Test.StepUntil(() => Game.CurrentGameState == GameState.Menu, 1000);
        Test.Step();
    }

    public TestScene Test { get; }

    public RunReport Report { get; }

    public GameManager Game => GameManager.Instance!;

    public MoneySystem Balance => MoneySystem.Instance!;

    public FinishController Finish => Test.Scene.FindObjectOfType<FinishController>()!;

    public GameplayPanel Panel => Test.Scene.FindObjectOfType<GameplayPanel>(includeInactive: true)!;

    public GoldenWheelTurn Offer => Test.Scene.FindObjectOfType<GoldenWheelTurn>(includeInactive: true)!;

    public FinishWheel Wheel => (FinishWheel)Finish.ActiveFinishBet!;

    /// <summary>The balance's lowest units as one number (what the first levels bank fits in them).</summary>
    public long BalanceValue => Balance.moneys[0].amount + 1000L * Balance.moneys[1].amount + 1_000_000L * Balance.moneys[2].amount;

    /// <summary>Starts the run and steps until the road has ended and every carried bill is in the pile.</summary>
    public FinishFixture ToPile()
    {
        Game.StartGameplay();
        Test.StepUntil(() =>
        {
            // The first coin toss stops for its hint: a click closes it, as a player would.
            if (Panel.IsTipOpen && !Test.Input.Held) Test.Input.ClickWithinOneFrame(new System.Numerics.Vector2(270, 480));
            return Game.levelController!.Runner!.IsRoadFinished;
        }, 6000);
        Test.StepUntil(() => Finish.Pile.Count > 0 && CarriedBills() == 0, 600);
        Test.StepUntil(() => Finish.Pile.All(m => !m.IsMoving), 300);
        return this;
    }

    /// <summary>Steps <paramref name="frames"/> frames, closing the first coin toss's hint when it opens.</summary>
    public void StepClosingTips(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Panel.IsTipOpen && !Test.Input.Held) Test.Input.ClickWithinOneFrame(new System.Numerics.Vector2(270, 480));
            Test.Step();
        }
    }

    public int CarriedBills()
    {
        var stacks = new List<MoneyStack>();
        Game.levelController!.Runner!.GameObject.GetComponentsInChildren(stacks);
        return stacks.Sum(s => s.GetMoneyCount());
    }
}
