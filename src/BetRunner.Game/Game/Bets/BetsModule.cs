namespace BetRunner.Game.Bets;

/// <summary>The bets along the road: the "gate" stage-item kind. Reports "gates" (the gate halves that changed a pile).</summary>
public sealed class BetsModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        AddStageItems(game.StageItems);
        game.Report.Add("gates", () => GateController.AppliedHalves);
    }

    /// <summary>The bets' stage-item kinds.</summary>
    public static void AddStageItems(Road.StageItemKinds kinds) => kinds.Add("gate", Road.StageLibrary.ReadGate);
}
