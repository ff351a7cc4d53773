using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Upgrades;

/// <summary>The whole game with its balance, from a chosen saved level and balance, on a manual clock.</summary>
internal sealed class UpgradesFixture
{
    public UpgradesFixture(int level = 1, int[]? balance = null, ABTestController.ABTestState? ab = null, Action<Preferences>? prefs = null, string channel = "def", BetRunner.Game.Ads.AdAnswer ads = BetRunner.Game.Ads.AdAnswer.Watch)
    {
        Prefs = Preferences.InMemory();
        if (balance is not null) SaveState.StoreBalance(Prefs, balance);
        LevelSaveData.SetLevel(Prefs, level);
        prefs?.Invoke(Prefs);
        Test = new TestScene(Prefs);
        Report = new RunReport();
        GameApp.BuildScene(Test.Scene, new GameStartOptions { Report = Report, Channel = channel, AbState = ab, Ads = ads, AdPlayer = BetRunner.Game.Ads.AdPlayer.Service });
        Game = GameManager.Instance!;
        Money = MoneySystem.Instance!;
    }

    public Preferences Prefs { get; }

    public TestScene Test { get; }

    public RunReport Report { get; }

    public GameManager Game { get; }

    public MoneySystem Money { get; }

    public UpgradeController Upgrades => Game.upgradeController!;

    public Game.UI.MenuPanel Menu => Test.Scene.FindObjectOfType<Game.UI.MenuPanel>(includeInactive: true)!;

    /// <summary>The level and the price of a money button as the player sees them.</summary>
    public static (bool Shown, bool Enabled, string Title, string Value) Look(Game.UI.UpgradeButtons b) =>
        (b.upgradeButton!.GameObject.ActiveInHierarchy, b.upgradeButton.IsEnabled, b.upgradeButton.titleText?.Value ?? "", b.upgradeValue!.Value);

    /// <summary>Steps until the menu is shown and settled.</summary>
    public UpgradesFixture ToMenu()
    {
        Test.StepUntil(() => Game.CurrentGameState == GameState.Menu, 1000);
        Test.Step(2);
        return this;
    }
}
