using System.Text.Json.Nodes;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Ads;

/// <summary>
/// Ads and analytics: the desktop ad service with its overlays (content: Publishing/ads.json)
/// behind the ads facade and the global publisher's SDK, the analytics file in the data folder's
/// logs, the bot's part in full-screen ads, and the report keys "ads" and "analytics".
/// </summary>
public sealed class AdsModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var content = AdsContent.Load(game.Content);
        var analytics = game.Session.Get<AnalyticsLog>();
        if (game.Options.DataDir is { } dataDir) analytics.Open(Path.Combine(dataDir, "logs", AnalyticsLog.FileName));

        var root = game.Scene.CreateObject("Ads");
        var service = root.AddComponent<DesktopAdService>();
        service.content = content;
        service.answer = game.Options.Ads;
        service.player = game.Options.AdPlayer;
        service.Build(root.Transform);
        game.Offer(service);
        AD.Service = service;
        var sdk = game.Scene.GetFeature<GlobalPublisherSdk>();
        sdk.AdService = service;
        sdk.IsFullScreenAdShowing = () => service.Showing != FullScreenAd.None;

        game.Bot.Add(new AdsBot(service, game.Options.Ads));

        game.Report.Add("ads", () => new JsonObject
        {
            ["banner"] = service.BannerShows,
            ["interstitial"] = service.InterstitialShows,
            ["video"] = service.VideoShows,
            ["videoRewarded"] = service.VideoRewarded,
            ["nativeMsg"] = service.NativeShows,
            ["crossPromo"] = service.CrossPromoShows,
        });
        game.Report.Add("analytics", () => analytics.LinesWritten);
    }
}
