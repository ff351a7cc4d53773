using BetRunner.Engine;
using BetRunner.Game.Audio;
using BetRunner.Game.Ads;
using BetRunner.Game.DebugTools;
using BetRunner.Game.Bets;
using BetRunner.Game.Cameras;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;
using BetRunner.Game.UI;
using BetRunner.Game.Upgrades;
using Meta.Scripts;

namespace BetRunner.Game.Flow;

/// <summary>
/// Builds the game's main scene: the ordered list of the subsystems' installers. The order is
/// the order in which their objects are created, which is the order in which they wake, start and
/// update, and the order of their report keys.
/// </summary>
public static class MainScene
{
    /// <summary>What the built scene offers to its host and to tests.</summary>
    public sealed record Parts(GameManager GameManager, GameplayController Gameplay, LevelController Levels, UIManager UI, FlowRecorder Recorder);

    /// <summary>The subsystems built inside the scene's build scope, in order.</summary>
    public static IGameModule[] Modules() =>
    [
        new FlowModule(),
        new RoadModule(),
        new RunnerModule(),
        new CameraModule(),
        new BetsModule(),
        new MoneyModule(),
        // Before the interface: the menu drives the upgrade controller.
        new UpgradesModule(),
        new UIModule(),
        new WebServicesModule(),
        new AudioModule(),
        new AdsModule(),
        new DebugToolsModule(),
        new MetaModule(),
        new Slot.SlotModule(),
        new Finish.FinishModule(),
        new Leaderboards.LeaderboardModule(),
        new Progression.ProgressionModule(),
    ];

    public static Parts Build(Scene scene, GameStartOptions options) => Build(new GameInstaller(scene, options));

    /// <summary>Installs the main scene with an installer that may already hold earlier modules (the balance).</summary>
    public static Parts Build(GameInstaller game)
    {
        // The publisher services first: the scene's components ask for them as they wake.
        game.Install(new PublishingModule());
        game.Scene.BuildInScope(() => game.Install(Modules()));

        game.Finish();
        return new Parts(game.Require<GameManager>(), game.Require<GameplayController>(), game.Require<LevelController>(), game.Require<UIManager>(), game.Require<FlowRecorder>());
    }
}
