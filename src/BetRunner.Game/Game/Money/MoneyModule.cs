using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Money;

/// <summary>
/// The bills: the denominations, the bill pool, the appear effects' pool, the physics layers bills
/// meet, and the stage-item kinds "pickup" and "obstacle". Bills only meet pickups and obstacles;
/// the bills of a pile sit inside each other and must not touch. With the flow installed, the
/// controller follows the game manager and the effects' pool sits on the flow's object.
/// </summary>
public sealed class MoneyModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var scene = game.Scene;
        var denominations = Denominations.Load(game.Content, MoneyUnits.Load(game.Content).Select(u => u.displayName ?? "").ToList());
        AddStageItems(game.StageItems);

        var gameManager = game.Find<GameManager>();
        Money.ConfigureLayers(scene.GetFeature<PhysicsWorld>());

        var controllerObject = scene.CreateObject("Money Controller");
        var controller = game.Offer(controllerObject.AddComponent<MoneyController>());
        controller.Configure(denominations);
        controller.gameManager = gameManager;
        var poolParent = scene.CreateObject("Bill Pool", controllerObject.Transform);
        var pool = controllerObject.AddComponent<MoneyPool>();
        pool.poolObject = MoneyPool.BillTemplate();
        pool.poolParent = poolParent.Transform;
        pool.shuffleType = game.Find<GameSettings>()?.shuffleType ?? pool.shuffleType;
        controller.moneyPool = pool;

        var flow = gameManager?.GameObject ?? controllerObject;
        var effects = flow.AddComponent<ParticlePool>();
        effects.poolParent = scene.CreateObject("Effect Pool", flow.Transform).Transform;
        effects.poolObject = AppearEffect();
        controller.particlePool = effects;
    }

    /// <summary>The money's stage-item kinds.</summary>
    public static void AddStageItems(Road.StageItemKinds kinds)
    {
        kinds.Add("pickup", Road.StageLibrary.ReadPickup);
        kinds.Add("obstacle", Road.StageLibrary.ReadObstacle);
    }

    private static Template AppearEffect() => new("Appear Effect", scene =>
    {
        var go = scene.CreateObject("Appear Effect");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = 0.4f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 5));
        ps.MaxParticles = 8;
        ps.StartLifetime = new FloatRange(0.25f, 0.4f);
        ps.StartSpeed = new FloatRange(0.8f, 1.6f);
        ps.StartSize = new FloatRange(0.03f, 0.05f);
        ps.StartColor = Color.FromHex("#FFF3BF");
        ps.ConeAngle = 80f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.UnscaledTime = true;
        return go;
    });
}
