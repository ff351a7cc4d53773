using BetRunner.Engine;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The publishing layer: its settings, the test project ids and the desktop stand-ins of the
/// publisher services for the start's channel. Installed before anything asks for a service.
/// </summary>
public sealed class PublishingModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        // Offered to the installers that follow (the interface's terms-of-use link), read once.
        var publisher = game.Offer(PublisherSettings.Load(game.Content));
        GameTest.TestProjectIds = publisher.testProjectIds;
        var application = game.Scene.GetFeature<Application>();
        Platform.Use(new DesktopPublisherServices(game.Options.Channel, publisher.projectId, application.Quit));
    }
}
