using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Money;

public enum PoolType
{
    Dynamic = 0,
    Static = 1,
}

/// <summary>
/// Idle bills waiting under <see cref="poolParent"/>; a bill is never destroyed for good. During a
/// run an idle bill is only hidden (switching objects on and off costs allocations every time);
/// on each entry into the menu the idle bills are switched off.
/// The pool grows to the largest number of bills it has had out at once (and a margin above it),
/// a few bills a frame and ahead of need, so a growing pile takes ready bills instead of building
/// new ones in the middle of a run, and the next run's piles of the same size build none.
/// </summary>
public sealed class MoneyPool : Component
{
    public PoolType poolType;
    public int poolSize = 120;
    public Template? poolObject;
    public Template? poolObjectNoOffset;
    public Transform? poolParent;
    public Flow.ShuffleType shuffleType;

    /// <summary>Idle bills kept above the most bills ever out at once, for the next growth.</summary>
    public const int Margin = 32;

    /// <summary>The most bills the pool builds in one frame while it grows ahead of need.</summary>
    public const int GrowthPerFrame = 8;

    private readonly Stack<Money> _pool = new(512);
    private Template? _template;

    /// <summary>Bills made so far (idle or in use).</summary>
    public int Created { get; private set; }

    public int IdleCount => _pool.Count;

    /// <summary>Bills out of the pool now.</summary>
    public int InUse => Created - _pool.Count;

    /// <summary>The most bills that were out of the pool at once.</summary>
    public int Peak { get; private set; }

    /// <summary>
    /// The bills the pool grows to: its start size, or the peak and the margin once that is more.
    /// A pool of size 0 keeps no reserve and only holds the bills that come back.
    /// </summary>
    public int Wanted => poolSize <= 0 ? 0 : Peak == 0 ? poolSize : Math.Max(poolSize, Peak + Margin);

    protected override void Start()
    {
        _template = shuffleType == Flow.ShuffleType.Horizontal ? poolObjectNoOffset ?? poolObject : poolObject;
        for (var i = _pool.Count; i < poolSize; i++) _pool.Push(MakeIdle());
    }

    protected override void Update()
    {
        for (var i = 0; i < GrowthPerFrame && Created < Wanted; i++) _pool.Push(MakeIdle());
    }

    public Money GetObjectFromPool(Transform parent)
    {
        var bill = _pool.Count > 0 ? _pool.Pop() : Make(parent);
        if (InUse > Peak) Peak = InUse;
        bill.Transform.SetParent(parent, worldPositionStays: false);
        bill.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        bill.Transform.LocalScale = bill.localScale;
        if (!bill.GameObject.ActiveSelf) bill.GameObject.SetActive(true);
        bill.SetVisible(true);
        return bill;
    }

    public void SendToPool(Money obj, bool isActive, bool resetTransform)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetVisible(isActive);
        _pool.Push(obj);
        obj.Transform.SetParent(poolParent ?? Transform, worldPositionStays: false);
        if (!resetTransform) return;
        obj.Transform.LocalScale = obj.localScale;
        obj.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Every idle bill switched off (on each return to the menu).</summary>
    public void DeactivateIdle()
    {
        foreach (var bill in _pool)
            if (bill.GameObject.ActiveSelf) bill.GameObject.SetActive(false);
    }

    /// <summary>
    /// A bill destroyed while out of the pool (with the level or the runner that held it) is no
    /// longer made or out: counted on, every such bill would raise the peak for good, and the pool
    /// would build that many more idle bills level after level.
    /// </summary>
    internal void Forget(Money bill)
    {
        _ = bill;
        Created--;
    }

    private Money MakeIdle()
    {
        var bill = Make(poolParent ?? Transform);
        bill.GameObject.SetActive(false);
        return bill;
    }

    private Money Make(Transform parent)
    {
        var template = _template ?? poolObject ?? throw new InvalidOperationException("MoneyPool.poolObject is not set");
        Created++;
        var bill = Scene.Instantiate(template, parent).RequireComponent<Money>();
        bill.Pool = this;
        return bill;
    }

    /// <summary>Bill sizes: a flat box in the hand, its long side across the runner.</summary>
    public static readonly Vector3 BillSize = new(0.34f, 0.014f, 0.17f);

    private static readonly Material BandMaterial = new(Color.FromHex("#F4F1DE"), "Bill Band");

    /// <summary>The bill template: the body with its trigger and kinematic body, the model (first child) with a band, the printed value.</summary>
    public static Template BillTemplate() => new("Bill", scene =>
    {
        var root = scene.CreateObject("Bill");
        root.Layer = Money.BillLayer;
        var model = scene.CreateObject("Model", root.Transform);
        model.Transform.LocalScale = BillSize;
        var renderer = model.AddComponent<MeshRenderer>();
        var band = scene.CreateObject("Band", model.Transform);
        // At the bill's right end, clear of the printed value in the middle-left.
        band.Transform.LocalPosition = new Vector3(0.36f, 0f, 0f);
        band.Transform.LocalScale = new Vector3(0.13f, 1.08f, 1.02f);
        var bandRenderer = band.AddComponent<MeshRenderer>();
        bandRenderer.Material = BandMaterial;
        // The body and its collider only work while the bill flies off; a carried bill is found
        // by its pile's probe, so hundreds of carried bills cost the physics nothing.
        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = BillSize;
        collider.Enabled = false;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Enabled = false;
        var labelObject = scene.CreateObject("Value", root.Transform);
        labelObject.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        var label = labelObject.AddComponent<TextLabel>();
        label.Size = 0.16f;
        label.Color = Color.White;
        label.Enabled = false;
        var money = root.AddComponent<Money>();
        money.renderer = renderer;
        money.bandRenderer = bandRenderer;
        money.rigidbody = body;
        money.collider = collider;
        money.label = label;
        return root;
    });
}

/// <summary>Short particle effects played for 1.5 s and recycled.</summary>
public sealed class ParticlePool : Component
{
    public int poolSize = 24;
    public Template? poolObject;
    public Transform? poolParent;

    private readonly Stack<ParticleSystem> _pool = new(128);
    private readonly List<(ParticleSystem System, float Until)> _playing = new(128);
    private Vector3 _scale = Vector3.One;
    private bool _scaleRecorded;

    protected override void Start()
    {
        for (var i = _pool.Count; i < poolSize; i++)
        {
            var p = Make();
            p.Stop(true);
            _pool.Push(p);
        }
    }

    public ParticleSystem PlayParticle(Vector3 position)
    {
        var p = Take(poolParent ?? Transform);
        p.Transform.Position = position;
        return Play(p);
    }

    public ParticleSystem PlayParticle(Transform parent, Vector3 localPos)
    {
        var p = Take(parent);
        p.Transform.LocalPosition = localPos;
        return Play(p);
    }

    public int PlayingCount => _playing.Count;

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].Until > now) continue;
            var p = _playing[i].System;
            _playing.RemoveAt(i);
            if (!p.IsAlive) continue;
            p.Stop(true);
            _pool.Push(p);
            p.Transform.SetParent(poolParent ?? Transform, worldPositionStays: false);
        }
    }

    private ParticleSystem Take(Transform parent)
    {
        ParticleSystem p;
        if (_pool.Count > 0)
        {
            p = _pool.Pop();
            p.Transform.LocalScale = _scale;
        }
        else
        {
            p = Make();
        }

        p.Transform.SetParent(parent, worldPositionStays: false);
        return p;
    }

    private ParticleSystem Play(ParticleSystem p)
    {
        p.Stop(true);
        p.Play();
        _playing.Add((p, Time.UnscaledTime + 1.5f));
        return p;
    }

    private ParticleSystem Make()
    {
        var template = poolObject ?? throw new InvalidOperationException("ParticlePool.poolObject is not set");
        var go = Scene.Instantiate(template, poolParent ?? Transform);
        if (!_scaleRecorded)
        {
            _scale = go.Transform.LocalScale;
            _scaleRecorded = true;
        }

        return go.RequireComponent<ParticleSystem>();
    }
}
