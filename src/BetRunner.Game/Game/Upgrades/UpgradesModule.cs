using System.Text.Json.Nodes;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Upgrades;

/// <summary>
/// The two upgrades and the game-wide A/B state: the price tables (Content/Upgrades/upgrades.json),
/// the upgrade controller (handed to the game manager), the effects on the stacks, the level order
/// and the bill thresholds, and the A/B controller, created last so every listener hears the
/// state the command line asks for, and the bot's purchases in the menu. Reports "upgrades" and "abState".
/// </summary>
public sealed class UpgradesModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var tables = UpgradeTables.Load(game.Content, MoneyUnits.Load(game.Content).Count);

        var go = game.Scene.CreateObject("Upgrades");
        var upgrades = game.Offer(go.AddComponent<UpgradeController>());
        upgrades.Configure(tables);
        upgrades.moneySystem = game.Find<MoneySystem>();
        if (game.Find<GameManager>() is { } manager) manager.upgradeController = upgrades;

        var effects = go.AddComponent<UpgradeEffects>();
        effects.upgradeController = upgrades;
        effects.gameplayController = game.Find<GameplayController>();
        effects.levelController = game.Find<LevelController>();
        effects.moneyController = game.Find<MoneyController>();

        var ab = game.Offer(go.AddComponent<ABTestController>());
        ab.startState = game.Options.AbState;

        game.Bot.Add(new UpgradeBot());

        game.Report.Add("upgrades", () => new JsonObject
        {
            ["bet"] = upgrades.GetCurrentLevel(UpgradeType.Bet),
            ["finish"] = upgrades.GetCurrentLevel(UpgradeType.Finish),
        });
        game.Report.Add("abState", () => ABTestController.NameOf(ABTestController.StateOf(game.Session)));
    }
}
