using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Leaderboards;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;
using BetRunner.Game.Upgrades;
using BetRunner.Testing;

namespace BetRunner.Game.Tests.Leaderboard;

/// <summary>
/// The whole game with its balance and wealth on a store of the test's own, in the menu. A level
/// is played by hand: its start takes the opening bet, <see cref="Pay"/> stands for the finish's
/// reward (a pile of so many bills), and the run is finished as won or lost.
/// </summary>
internal sealed class LeaderboardFixture
{
    public LeaderboardFixture(Preferences? prefs = null, ABTestController.ABTestState? ab = null, AdAnswer ads = AdAnswer.Watch, string channel = "def")
    {
        Prefs = prefs ?? Preferences.InMemory();
        Test = new TestScene(Prefs);
        GameApp.BuildScene(Test.Scene, new GameStartOptions { Report = Report, AbState = ab, Ads = ads, AdPlayer = AdPlayer.Service, Channel = channel });
        Test.StepUntil(() => Game.CurrentGameState == GameState.Menu, 1000);
        Test.Step();
    }

    public Preferences Prefs { get; }

    public TestScene Test { get; }

    public RunReport Report { get; } = new();

    public GameManager Game => GameManager.Instance!;

    public MoneySystem Balance => MoneySystem.Instance!;

    public LeaderBoardSave Wealth => LeaderBoardSave.Instance!;

    public UIManager UI => Test.Scene.FindObjectOfType<UIManager>()!;

    public FinishSuccessPanel Success => (FinishSuccessPanel)UI.PanelFor(GameState.FinishSuccess)!;

    public FinishFailPanel Fail => (FinishFailPanel)UI.PanelFor(GameState.FinishFail)!;

    public Leaderboards.Leaderboard Board => Success.leaderboard!;

    public GlobalPublisherSdk Sdk => Test.Scene.GetFeature<GlobalPublisherSdk>();

    public DesktopAdService Ads => Test.Scene.FindObjectOfType<DesktopAdService>()!;

    /// <summary>The balance's three lowest units as one number.</summary>
    public long BalanceValue => Balance.moneys[0].amount + 1000L * Balance.moneys[1].amount + 1_000_000L * Balance.moneys[2].amount;

    /// <summary>Starts the level from the menu: the opening bet leaves the balance and the wealth.</summary>
    public LeaderboardFixture Start()
    {
        Game.StartGameplay();
        Test.Step();
        return this;
    }

    /// <summary>The finish paid out: its pile holds <paramref name="bills"/> bills of the level's bill.</summary>
    public LeaderboardFixture Pay(int bills)
    {
        Board.AddReward(bills);
        return this;
    }

    public LeaderboardFixture Finish(bool won)
    {
        Game.gameplayController!.FinishGameplay(won);
        Test.Step();
        return this;
    }

    /// <summary>Presses done once it shows, then steps until the menu.</summary>
    public void Done(int maxFrames = 3000)
    {
        FinishSteps.StepUntil(Test, () => Success.doneButton!.GameObject.ActiveSelf, 300);
        Success.doneButton!.Press();
        FinishSteps.StepUntilState(Test, Game, GameState.Menu, maxFrames);
    }
}
