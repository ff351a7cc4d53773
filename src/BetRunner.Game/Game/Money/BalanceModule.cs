using BetRunner.Game.Flow;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Money;

/// <summary>
/// The banked balance and the save system it loads through. Installed before the main scene (the
/// balance loads every save class as it is created, so the save manager does not load them a
/// second time); the main scene's flow tests build without it. Reports "balance".
/// </summary>
public sealed class BalanceModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        game.Scene.CreateObject("SaveManager").AddComponent(new SaveManager { isAutoLoadAtAwake = false });
        var money = game.Offer(MoneySystem.Create(game.Scene));
        game.Report.Add("balance", money.ReportNode);
        game.AfterBuild(() =>
        {
            if (game.Find<GameManager>() is { } manager) manager.MoneyUnits = money;
        });
    }
}
