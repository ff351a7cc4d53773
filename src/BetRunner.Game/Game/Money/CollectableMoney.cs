using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Money;

/// <summary>A pile of bills lying on the road; the first carried bill that touches it adds its bills to that hand.</summary>
public sealed class CollectableMoney : Component
{
    public int amount = 5;
    public bool isActive = true;
    public List<MeshRenderer> moneyRenderer = [];

    /// <summary>A pickup was collected at this position (the runner plays its collect effect there).</summary>
    public static event Action<Vector3>? OnMoneyCollected
    {
        add => State.OnMoneyCollected += value;
        remove => State.OnMoneyCollected -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<Vector3>? OnMoneyCollected;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    protected override void Start()
    {
        UpdateMaterial(MoneyController.currency);
        MoneyController.OnCurrencyChanged += UpdateMaterial;
    }

    protected override void OnDestroy() => MoneyController.OnCurrencyChanged -= UpdateMaterial;

    public void DeActivate() => isActive = false;

    public void DestroyItself()
    {
        State.OnMoneyCollected?.Invoke(Transform.Position);
        Scene.Destroy(GameObject);
    }

    public void UpdateMaterial(Money.MoneyAmount moneyAmount)
    {
        if (MoneyController.Instance is not { } c) return;
        var material = c.MaterialOf(moneyAmount);
        foreach (var r in moneyRenderer) r.Material = material;
    }

    /// <summary>
    /// A pickup of <paramref name="bills"/> bills at <paramref name="localPosition"/>: a small pile on
    /// the road, with a trigger tall enough to reach the bottom bills in the runner's hand.
    /// </summary>
    public static CollectableMoney Build(Scene scene, Transform parent, Vector3 localPosition, Quaternion rotation, int bills)
    {
        var go = scene.CreateObject("Money Pickup", parent);
        go.Layer = Money.PickupLayer;
        go.Transform.SetLocalPositionAndRotation(localPosition, rotation);
        var pickup = go.AddComponent<CollectableMoney>();
        pickup.amount = bills;
        var shown = Math.Clamp(bills, 3, 12);
        for (var i = 0; i < shown; i++)
        {
            var bill = scene.CreateObject("Pickup Bill", go.Transform);
            bill.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -0.04f : 0.04f), 0.05f + i * 0.03f, 0f);
            bill.Transform.LocalRotation = MathEx.Euler(0f, i * 23f % 40f - 20f, 0f);
            bill.Transform.LocalScale = MoneyPool.BillSize * 1.6f;
            pickup.moneyRenderer.Add(bill.AddComponent<MeshRenderer>());
        }

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.2f, 0f);
        trigger.Size = new Vector3(0.9f, 2.4f, 0.7f);
        return pickup;
    }
}

/// <summary>A bar across one side of the road that knocks carried bills off the pile.</summary>
public sealed class MoneyObstacle : Component
{
    private static readonly Material BarMaterial = new(Color.FromHex("#E03131"), "Obstacle Bar");
    private static readonly Material StripeMaterial = new(Color.FromHex("#F8F9FA"), "Obstacle Stripe");
    private static readonly Material PostMaterial = new(Color.FromHex("#343A40"), "Obstacle Post");

    public static MoneyObstacle Build(Scene scene, Transform parent, Vector3 localPosition, Quaternion rotation, float width, float height)
    {
        var go = scene.CreateObject("Obstacle", parent);
        go.Layer = Money.ObstacleLayer;
        go.Transform.SetLocalPositionAndRotation(localPosition, rotation);
        var obstacle = go.AddComponent<MoneyObstacle>();
        var bar = scene.CreateObject("Bar", go.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, height, 0f);
        bar.Transform.LocalScale = new Vector3(width, 0.16f, 0.16f);
        bar.AddComponent<MeshRenderer>().Material = BarMaterial;
        for (var i = 0; i < 4; i++)
        {
            var stripe = scene.CreateObject("Stripe", bar.Transform);
            stripe.Transform.LocalPosition = new Vector3(-0.375f + i * 0.25f, 0f, 0f);
            stripe.Transform.LocalScale = new Vector3(0.08f, 1.05f, 1.05f);
            stripe.AddComponent<MeshRenderer>().Material = StripeMaterial;
        }

        foreach (var side in new[] { -0.5f, 0.5f })
        {
            var post = scene.CreateObject("Post", go.Transform);
            post.Transform.LocalPosition = new Vector3(side * width, height / 2f, 0f);
            post.Transform.LocalScale = new Vector3(0.12f, height, 0.12f);
            post.AddComponent<MeshRenderer>().Material = PostMaterial;
        }

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, height, 0f);
        trigger.Size = new Vector3(width, 0.16f, 0.3f);
        return obstacle;
    }
}

/// <summary>Gives the shredder's particles the look of the current bill.</summary>
public sealed class ShredderParticleController : Component
{
    public Engine.Particles.ParticleSystem? particle;

    protected override void Start()
    {
        Apply(MoneyController.currency);
        MoneyController.OnCurrencyChanged += Apply;
    }

    protected override void OnDestroy() => MoneyController.OnCurrencyChanged -= Apply;

    private void Apply(Money.MoneyAmount value)
    {
        if (particle is null || MoneyController.Instance is not { } c) return;
        particle.StartColor = c.MaterialOf(value).Color;
    }
}

/// <summary>Shows both shredders and hides both bare hands (the hands hold piles instead).</summary>
public sealed class MoneyStackABTestControl : Component
{
    public GameObject? shredderLeft;
    public GameObject? shredderRight;
    public MeshRenderer? handLeft;
    public MeshRenderer? handRight;

    protected override void Awake()
    {
        shredderLeft?.SetActive(true);
        shredderRight?.SetActive(true);
        if (handLeft is not null) handLeft.Enabled = false;
        if (handRight is not null) handRight.Enabled = false;
    }
}
