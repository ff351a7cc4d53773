using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Progression;
using BetRunner.Game.Publishing;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Progression;

/// <summary>
/// The whole game from the shipped content in one A/B variant, at a chosen level and with a
/// chosen saved unlock progress, stepped to the menu; the ad service answers videos itself.
/// </summary>
internal sealed class ProgressionGame
{
    public ProgressionGame(ABTestController.ABTestState variant, int level = 1, string? rewardedSave = null, IReadOnlyList<string>? stages = null, AdAnswer ads = AdAnswer.Watch, AdPlayer player = AdPlayer.Service)
    {
        Prefs = Preferences.InMemory();
        LevelSaveData.SetLevel(Prefs, level);
        if (rewardedSave is not null) Prefs.SetString("RewardedBetSaveData", rewardedSave);
        Test = new TestScene(Prefs);
        GameApp.BuildScene(Test.Scene, new GameStartOptions { Report = Report, AbState = variant, Stages = stages, Ads = ads, AdPlayer = player });
        Game = GameManager.Instance!;
        Test.StepUntil(() => Game.CurrentGameState == GameState.Menu, 1000);
        Test.Step(2);
        Panel = Test.Scene.FindObjectOfType<ProgressionPanel>(includeInactive: true)!;
        Gameplay = Test.Scene.FindObjectOfType<GameplayController>(includeInactive: true)!;
        Levels = Test.Scene.FindObjectOfType<LevelController>(includeInactive: true)!;
    }

    public Preferences Prefs { get; }

    public TestScene Test { get; }

    public RunReport Report { get; } = new();

    public GameManager Game { get; }

    public ProgressionPanel Panel { get; }

    public ProgressionController Controller => Panel.Controller!;

    public RewardedBetProgresser Progresser => Panel.Progresser!;

    public GameplayController Gameplay { get; }

    public LevelController Levels { get; }

    public GlobalPublisherSdk Sdk => Test.Scene.GetFeature<GlobalPublisherSdk>();

    /// <summary>Starts the menu's level and wins it at once: the success panel (and the progress panel over it) shows.</summary>
    public void Win()
    {
        Game.StartGameplay();
        Gameplay.FinishGameplay(true);
    }

    /// <summary>Steps until the bar in use has stopped filling.</summary>
    public void StepUntilFilled()
    {
        var widget = ABTestController.ABState == ABTestController.ABTestState.Meta ? Panel.progressWidget! : Panel.progressWidgetBet!;
        Test.StepUntil(() => MathF.Abs(widget.FillAmount - Panel.Percent) < 1e-4f, 600);
    }

    /// <summary>Back to the menu with the next level, as the success panel's button does.</summary>
    public void Continue()
    {
        if (Game.CurrentGameState == GameState.FinishSuccess) Game.FullyFinishGameplay();
        Test.Step(2);
    }

    public static string SaveText(string[] unlocked, string? progressItem, float percent) =>
        "{\"UnlockedBetItemIds\":[" + string.Join(',', unlocked.Select(u => "\"" + u + "\"")) + "]," +
        (progressItem is null ? "" : "\"ProgressItemId\":\"" + progressItem + "\",") +
        "\"ProgressPercent\":" + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
}
