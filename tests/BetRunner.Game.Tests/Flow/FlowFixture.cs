using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Flow;

/// <summary>The game's main scene built from the shipped content, on a manual clock.</summary>
internal sealed class FlowFixture
{
    public FlowFixture(Preferences? prefs = null, Action<MainScene.Parts>? beforeFirstFrame = null, string channel = "def")
    {
        Test = prefs is null ? new TestScene() : new TestScene(prefs);
        Report = new RunReport();
        Parts = MainScene.Build(Test.Scene, new GameStartOptions { Report = Report, Channel = channel });
        // The money texts of the panels need unit names; the balance itself is not part of this scene.
        Parts.GameManager.MoneyUnits = new TestMoneyUnits(0);
        beforeFirstFrame?.Invoke(Parts);
        Changes = [];
        Parts.GameManager.OnGameStateChanged += (from, to) => Changes.Add((from, to));
    }

    public TestScene Test { get; }

    public MainScene.Parts Parts { get; }

    public RunReport Report { get; }

    public GameManager Game => Parts.GameManager;

    public List<(GameState From, GameState To)> Changes { get; }

    public GlobalPublisherSdk Sdk => Test.Scene.GetFeature<GlobalPublisherSdk>();

    /// <summary>Steps until the menu is shown; the state changes seen so far are cleared.</summary>
    public FlowFixture ToMenu()
    {
        Test.StepUntil(() => Game.CurrentGameState == GameState.Menu, 1000);
        Test.Step();
        Changes.Clear();
        return this;
    }
}

/// <summary>Unit names K, M, B... over a plain first unit, at a chosen bill exponent.</summary>
internal sealed class TestMoneyUnits(int exponent) : IMoneyUnitNames
{
    private static readonly string[] Names = ["", "K", "M", "B", "T"];

    public int CurrentBillExponent => exponent;

    public string GetExponentDisplayName(int e) => Names[e / 3];
}
