/*
 * Installs the runner by handing its template to the level controller, and adds a report that
 * counts the bills in each hand of whichever runner is current when the report is asked for.
 */
using System.Text.Json.Nodes;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Runner;

/// <summary>The runner: its template, which the level controller instantiates for each level. Reports "hands".</summary>
public sealed class RunnerModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var levels = game.Require<LevelController>();
        levels.playerControllerTemplate = RunnerTemplate.Load(game.Content);
        game.Report.Add("hands", () => HandsReport(levels));
    }

    private static JsonNode HandsReport(LevelController levels)
    {
        var left = 0;
        var right = 0;
        // Before a runner exists both counts stay 0, so the report has the same shape at any time.
        if (levels.playerController is { } runner)
        {
            foreach (var stack in runner.GetComponentsInChildren<MoneyStack>())
            {
                if (stack.isLeft) left = stack.GetMoneyCount();
                else right = stack.GetMoneyCount();
            }
        }

        return new JsonObject { ["left"] = left, ["right"] = right };
    }
}
