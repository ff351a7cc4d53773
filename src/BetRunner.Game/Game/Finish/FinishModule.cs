using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Road;
using BetRunner.Game.WidgetLibrary;
using static BetRunner.Game.UI.UiElements;

namespace BetRunner.Game.Finish;

/// <summary>
/// The finish: the stage-item kind "finish" (the finish controller at the end of the finish
/// stretch, with the level's mechanism), the wheel's designer data, the golden turn's offer,
/// the report keys "finishes" and "levelsPlayed", and the bot's finish taps. Needs the flow, the
/// money and the interface.
/// </summary>
public sealed class FinishModule : IGameModule
{
    /// <summary>The mechanisms, in the order levels take them (level number mod 2).</summary>
    public static readonly string[] Mechanisms = ["wheel", "plinko"];

    public void Install(GameInstaller game)
    {
        var wheel = WheelData.Load(game.Content);
        var plinko = PlinkoData.Load(game.Content);
        var scene = game.Scene;
        var levels = game.Require<LevelController>();
        var gameplay = game.Require<GameplayController>();
        var manager = game.Require<GameManager>();
        var money = game.Find<MoneyController>();
        var settings = game.Find<GameSettings>();
        var upgrades = game.Find<Upgrades.UpgradeController>();
        Func<int> finishLevel = () => upgrades?.GetCurrentLevel(Upgrades.UpgradeType.Finish) ?? 0;
        // Fixed in code: levels take the wheel and the plinko by turns (level number mod 2).
        var templates = new List<Template> { WheelModel.Template(wheel), PlinkoModel.FinishTemplate(plinko) };
        var forced = game.Options.Finish is { } name ? Array.IndexOf(Mechanisms, name) : -1;
        if (game.Options.Finish is not null && forced < 0) throw new ArgumentException($"--finish is \"{game.Options.Finish}\", not one of {string.Join(", ", Mechanisms)}");

        AddStageItems(game.StageItems, new Parts(templates, forced, gameplay, levels, money, settings, finishLevel));

        var offer = GoldenOfferBuilder.Build(scene, manager);
        offer.levelBillExponent = () => scene.FindObjectOfType<FinishController>()?.BillValue.Exponent ?? MoneyController.currencyExponent;
        game.Offer(offer);
        var recorder = scene.CreateObject("Finish Recorder").AddComponent<FinishRecorder>();
        recorder.levels = levels;
        recorder.gameplay = gameplay;
        recorder.gameManager = manager;
        game.Report.Add("finishes", recorder.ToJson);
        game.Report.Add("levelsPlayed", () => recorder.LevelsPlayed);
        game.Bot.Add(new FinishBot(offer));
    }

    /// <summary>What the finish controller of every level is wired to.</summary>
    public sealed record Parts(List<Template> Templates, int Forced, GameplayController? Gameplay, LevelController? Levels, MoneyController? Money, GameSettings? Settings, Func<int>? FinishUpgradeLevel = null);

    /// <summary>
    /// The finish's stage-item kind "finish": the finish controller with the level's mechanism.
    /// Without <paramref name="parts"/> (a road built on its own) the wheel is read from the
    /// scene's content and the controller is wired to nothing.
    /// </summary>
    public static void AddStageItems(StageItemKinds kinds, Parts? parts = null)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        kinds.Add("finish", (JsonObject obj, string source, string field) => (in StageItemPlace at) =>
        {
            var p = parts ?? new Parts([WheelModel.Template(WheelData.Load(at.Scene.Resources)), PlinkoModel.FinishTemplate(PlinkoData.Load(at.Scene.Resources))], -1, null, null, null, null);
            var controller = Build(at, p.Templates, p.Forced);
            controller.gameplayController = p.Gameplay;
            controller.levelController = p.Levels;
            controller.moneyController = p.Money;
            controller.gameSettings = p.Settings;
            controller.InstantiateFinish(p.Levels?.levelCount ?? 0);
            // The mechanism reads the finish upgrade and the variant when the run starts.
            switch (controller.ActiveFinishBet)
            {
                case FinishWheel wheel:
                    wheel.finishUpgradeLevel = p.FinishUpgradeLevel;
                    var session = GameSession.Of(at.Scene);
                    wheel.isFinishRewardRange = () => Upgrades.ABTestController.StateOf(session) == Upgrades.ABTestController.ABTestState.FinishRewardRange;
                    break;
                case FinishPlinko plinko:
                    plinko.finishUpgradeLevel = p.FinishUpgradeLevel;
                    break;
            }
        });
    }

    private static FinishController Build(in StageItemPlace at, List<Template> templates, int forced)
    {
        var go = at.Scene.CreateObject("Finish Controller", at.Parent);
        go.Transform.SetLocalPositionAndRotation(at.Sample.Position, at.Rotation);
        var collect = at.Scene.CreateObject("Collect Point", go.Transform);
        // Nearer the runner than the mechanism: the pile grows by layers, and the nearer it stands
        // to the finish camera the lower it sits in the view, so a pile of some hundred bills
        // still stays under the board's slots and the wheel's rim.
        collect.Transform.LocalPosition = new Vector3(-2.5f * FinishController.Cell.X, 0.02f, 2.4f);
        var position = at.Scene.CreateObject("Finish Position", go.Transform);
        position.Transform.LocalPosition = new Vector3(0f, 0f, 8f);
        var particle = at.Scene.CreateObject("Finish Particle", go.Transform);
        particle.Transform.LocalPosition = new Vector3(0f, 0.5f, 1f);
        var confetti = particle.AddComponent<ParticleSystem>();
        confetti.SimulationSpace = ParticleSimulationSpace.World;
        confetti.Duration = 0.6f;
        confetti.EmissionRate = 0f;
        confetti.Bursts.Add(new ParticleBurst(0f, 60));
        confetti.MaxParticles = 80;
        confetti.StartLifetime = new FloatRange(0.8f, 1.4f);
        confetti.StartSpeed = new FloatRange(3f, 6f);
        confetti.StartSize = new FloatRange(0.08f, 0.14f);
        confetti.StartColor = Color.FromHex("#FFE45C");
        confetti.StartColorAlternative = Color.FromHex("#FF5CC8");
        confetti.GravityModifier = 0.8f;
        confetti.ConeAngle = 35f;
        // Woken only when the road ends, so building a level draws nothing from the scene's random source.
        particle.SetActive(false);
        Road.FinishDressing.Build(at.Scene, go.Transform, position.Transform.LocalPosition, at.RoadWidth / 2f);
        var controller = go.AddComponent<FinishController>();
        controller.finishTemplates = templates;
        controller.forcedTemplate = forced;
        controller.collectPoint = collect.Transform;
        controller.finishPosition = position.Transform;
        controller.finishParticle = confetti;
        return controller;
    }

    public const string GoldenButtonName = "Golden Turn Button";
    public const string NoThanksButtonName = "No Thanks Button";

    // The finish's texts stand over the scene, so they carry a shadow.
    private static Text Label(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, float fontSize, string value) =>
        UI.UiElements.Label(scene, name, parent, anchor, size, fontSize, value, shadow: true);
}
