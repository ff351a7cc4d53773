namespace BetRunner.Game.Bets;

/// <summary>
/// The bets along the road: the "gate" and "bet" stage-item kinds (the gates and the bet
/// stations). Reports "gates" (the gate halves that changed a pile) and "bets" (every station's
/// bet in play order: what was drawn, what its show reported, what was applied). Before a station
/// the bot shares the bills as a cautious player would.
/// </summary>
public sealed class BetsModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        AddStageItems(game.StageItems);
        game.Report.Add("gates", () => GateController.AppliedHalves);
        var scene = game.Scene;
        game.Report.Add("bets", () => Bet.PlayedJson(scene));
        scene.CreateObject("Perfect Bet").AddComponent<PerfectBetController>();
        game.Bot.Add(new TipBot());
        game.Bot.Add(new StationSplitBot());
    }

    /// <summary>The bets' stage-item kinds.</summary>
    public static void AddStageItems(Road.StageItemKinds kinds)
    {
        kinds.Add("gate", Road.StageLibrary.ReadGate);
        kinds.Add("bet", Stations.BetStations.ReadStation);
    }
}
