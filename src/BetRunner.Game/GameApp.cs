using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Demo;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game;

/// <summary>What the executable passes to the game when it builds the scene.</summary>
public sealed class GameStartOptions
{
    /// <summary>Extra boxes laid out in a grid, for measuring the renderer.</summary>
    public int StressBoxes { get; init; }

    /// <summary>Show the engine's demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>The distribution channel the publisher services answer with.</summary>
    public string Channel { get; init; } = "def";

    /// <summary>The A/B variant applied at start after the forced default (--ab), or none.</summary>
    public Upgrades.ABTestController.ABTestState? AbState { get; init; }
    /// <summary>Stage references every level of the run is built from instead of its own (null: the levels' own).</summary>
    public IReadOnlyList<string>? Stages { get; init; }

    /// <summary>A development (Debug) build: the developer options are registered without test mode.</summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>How the desktop ad service answers rewarded videos (--ads).</summary>
    public Ads.AdAnswer Ads { get; init; } = BetRunner.Game.Ads.AdAnswer.Watch;

    /// <summary>Who plays the full-screen ads: the player, the bot (--autoplay) or the service itself (headless).</summary>
    public Ads.AdPlayer AdPlayer { get; init; } = BetRunner.Game.Ads.AdPlayer.Player;

    /// <summary>The data folder (preferences, logs); null keeps the run's files nowhere (tests).</summary>
    public string? DataDir { get; init; }

    /// <summary>The finish mechanism every level gets ("wheel" or "plinko"); null: by level number.</summary>
    public string? Finish { get; init; }

    /// <summary>The run's report; subsystems add their keys to it.</summary>
    public RunReport Report { get; init; } = new();
}

/// <summary>Builds the game's main scene: every object, its components and their wiring.</summary>
public static class GameApp
{
    public static void BuildScene(Scene scene, GameStartOptions options)
    {
        if (options.Demo)
        {
            DemoScene.Build(scene, options.StressBoxes);
            return;
        }

        // The balance before the scene: it loads every save class as it is created (so the save
        // manager does not load them a second time).
        var game = new GameInstaller(scene, options).Install(new BalanceModule());
        MainScene.Build(game);
        StressBoxes.Build(scene, options.StressBoxes);
    }
}
