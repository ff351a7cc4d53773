using System.Text.Json.Nodes;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UI;

namespace BetRunner.Game.Leaderboards;

/// <summary>
/// The leaderboard and the finish panels: the names ("Leaderboard/names.txt") and the chart's
/// swing ("Finish/chart.json"), the wealth (<see cref="LeaderBoardSave"/>), the success and fail
/// panels with their boards, the multiplier chart and the emoji, the report keys "wealth" and
/// "worldRank", and the bot on both panels. Needs the flow and the interface; the balance when
/// there is one.
/// </summary>
public sealed class LeaderboardModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var names = LeaderboardNames.Load(game.Content);
        var chart = ChartContent.Load(game.Content);
        var units = MoneyUnits.Load(game.Content);
        var scene = game.Scene;
        var manager = game.Require<GameManager>();
        var ui = game.Require<UIManager>();
        var levels = game.Find<LevelController>();
        var balance = game.Find<MoneySystem>();

        var wealth = game.Offer(scene.CreateObject("Leaderboard Save").AddComponent(new LeaderBoardSave(units)));
        var parts = new FinishPanelsBuilder.BoardParts(names, wealth, manager, levels, balance);
        var currency = scene.FindObjectOfType<CurrencyPanel>(includeInactive: true);
        var success = FinishPanelsBuilder.BuildSuccess(scene, ui.Transform, parts, chart, currency);
        var fail = FinishPanelsBuilder.BuildFail(scene, ui.Transform, parts);
        game.Panels.Add(GameState.FinishSuccess, success);
        game.Panels.Add(GameState.FinishFail, fail);
        game.Offer(success);
        game.Offer(fail);

        game.Report.Add("wealth", () => new JsonObject
        {
            ["text"] = wealth.GetMoneyStringAlternative(2),
            ["value"] = wealth.Value(),
        });
        // Read without writing: the report is written after the preferences are closed.
        game.Report.Add("worldRank", () => scene.Prefs.HasKey(PlayerPrefKeys.WorldRank) ? scene.Prefs.GetInt(PlayerPrefKeys.WorldRank, 1076) : 1076);
        game.Bot.Add(new FinishPanelsBot(success, fail));
    }
}
