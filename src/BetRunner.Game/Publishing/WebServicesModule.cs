namespace BetRunner.Game.Publishing;

/// <summary>
/// The publishing layer's web services and device test: their content is read at the start, so
/// a broken file stops it naming the file and the field; the desktop's stand-ins of the update
/// and social services are set; the report gains "devicePerf". Nothing in the game calls these
/// services by itself, and the bot leaves them alone.
/// </summary>
public sealed class WebServicesModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var settings = WebServiceSettings.Load(game.Content);
        var versions = VersionFileService.Load(game.Content);
        var testUser = TestUser.Load(game.Content);

        game.Scene.GetFeature<PublishingWeb>().UseSettings(settings);
        var services = game.Scene.GetFeature<PublisherWebServices>();
        services.Update = versions;
        services.Social = new SocialLoginPanel(game.Scene, testUser);
        game.Report.Add("devicePerf", () => DevicePerformanceDetecter.ReportNode(game.Scene));
    }
}
