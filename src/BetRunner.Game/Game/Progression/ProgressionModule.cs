using System.Text.Json.Nodes;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Progression;

/// <summary>
/// Progression rewards: the meta city's milestone bar (Content/Progression/milestones.json), the
/// unlockable station kinds (Content/Progression/rewarded_bets.json) with their progress and the
/// station slots that wait for them, and the progress panel of the won level. Needs the flow and
/// the interface; unlocks cities through the meta city when it is installed first. Reports
/// "rewardedBets" and "progression".
/// </summary>
public sealed class ProgressionModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        // Designer data first: a broken file stops the start with its name and field.
        var bets = RewardedBetSettings.Load(game.Content, BetStations.Names);
        var milestones = ProgressionListData.Load(game.Content);
        // The stage pieces are read later, at the start: their locked slots are checked against this list.
        RewardedBetChecker.KnownBets = bets;

        var manager = game.Require<GameManager>();
        var levels = game.Require<LevelController>();
        var panel = ProgressionPanelBuilder.Build(game.Scene, game.Find<UI.UIManager>()?.Transform, out var root);
        var controller = root.AddComponent<ProgressionController>();
        controller.meta = milestones;
        controller.levelController = levels;
        var progresser = root.AddComponent<RewardedBetProgresser>();
        progresser.rewardedBetSettings = bets;
        progresser.unitProgress = bets.unitProgress;
        panel.gameManager = manager;
        panel.Bind();
        game.Offer(panel);
        game.Offer(controller);
        game.Offer(progresser);

        // The won level's panel shows the bar before its board.
        if (game.Find<UI.FinishSuccessPanel>() is { } success)
        {
            success.levelController = levels;
            success.metaController = game.Find<global::Meta.Scripts.MetaController>();
            success.AttachProgression(panel);
        }

        var scene = game.Scene;
        game.Report.Add("rewardedBets", () =>
        {
            // The save's values live in the scene's session; the report may be written from outside its frame.
            scene.MakeCurrent();
            return RewardedBetsNode();
        });
        game.Report.Add("progression", () => ProgressionNode(controller));
        game.Bot.Add(new ProgressionBot(panel));
    }

    /// <summary>"rewardedBets": the unlocked kinds' ids, the kind being filled and its percent.</summary>
    public static JsonObject RewardedBetsNode()
    {
        var unlocked = new JsonArray();
        foreach (var id in RewardedBetSaveData.UnlockedBetItemIds) unlocked.Add((JsonNode?)id);
        return new JsonObject
        {
            ["unlocked"] = unlocked,
            ["progressItem"] = RewardedBetSaveData.ProgressItemId,
            ["percent"] = RewardedBetSaveData.ProgressPercent,
        };
    }

    /// <summary>"progression": the milestone the next win counts towards (null past the last or outside the meta variant) and whether the last is reached.</summary>
    public static JsonObject ProgressionNode(ProgressionController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        return new JsonObject { ["next"] = controller.NextMilestone(), ["completed"] = controller.ProgressCompleted };
    }
}
