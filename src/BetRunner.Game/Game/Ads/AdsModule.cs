using BetRunner.Game.Publishing;

namespace BetRunner.Game.Ads;

/// <summary>
/// Ads and analytics: the analytics file in the data folder's logs, the ad service of the
/// session, and the report keys "ads" and "analytics".
/// </summary>
public sealed class AdsModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var analytics = game.Session.Get<AnalyticsLog>();
        if (game.Options.DataDir is { } dataDir) analytics.Open(Path.Combine(dataDir, "logs", AnalyticsLog.FileName));
        game.Report.Add("analytics", () => analytics.LinesWritten);
    }
}
