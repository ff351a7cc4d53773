using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Money;

/// <summary>
/// One carried bill: its value, its flights between the hands (an arc, or a sideways slide), its
/// pop, the shred at the hand's shredder, and its flight off the pile when it hits an obstacle.
/// The animations are stepped here rather than by tweens, so a pile of hundreds of bills moving
/// every frame allocates nothing.
/// </summary>
public sealed class Money : Component, ITriggerListener
{
    public enum MoneyAmount
    {
        One = 0, Ten = 1, Twenty = 2, Hundred = 3, FiveHundred = 4, OneK = 5, TenK = 6, TwentyK = 7,
        HundredK = 8, FiveHundredK = 9, OneM = 10, TenM = 11, TwentyM = 12, HundredM = 13, FiveHundredM = 14,
        OneB = 15, TenB = 16, TwentyB = 17, HundredB = 18, FiveHundredB = 19, OneT = 20, TenT = 21, TwentyT = 22,
        HundredT = 23, Current = 24,
    }

    public const int BillLayer = 11;
    public const int PickupLayer = 12;
    public const int ObstacleLayer = 14;

    public MoneyAmount moneyAmount;
    public int amount = 1;
    public int exponent;

    public MeshRenderer? renderer;
    public MeshRenderer? bandRenderer;
    public Rigidbody? rigidbody;
    public Collider? collider;
    public TextLabel? label;
    public MoneyStack? moneyHolder;
    public MoneyController? controller;

    public float moveDuration = 0.75f;
    public float scaleDelay = 0.2f;
    public float scaleDuration = 0.2f;
    public bool isLeft;
    public bool isActive = true;
    public Vector3 localScale = Vector3.One;

    private bool _isDestroyed;
    private Transform? _model;
    private Vector3 _modelScale = Vector3.One;

    // The running move.
    private Motion _motion;
    private float _t;
    private float _duration;
    private Vector3 _from;
    private Vector3 _to;
    private float _apex;
    private float _apexTime;
    private int _direction = 1;
    private bool _popAtEnd;
    private float _wait;

    // The running pop (real time).
    private float _popDelay = -1f;
    private float _popT = -1f;
    private bool _appear;

    /// <summary>A bill touched a pickup: the amount of bills it gives and the bill's hand.</summary>
    public static event Action<int, bool>? OnMoneyCollected
    {
        add => State.OnMoneyCollected += value;
        remove => State.OnMoneyCollected -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<int, bool>? OnMoneyCollected;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    private enum Motion
    {
        None,
        Arc,
        Slide,
        Settle,
        ShredDown,
        ShredWait,
        FlyWait,
        Flying,
    }

    public bool IsFlyingOff => _isDestroyed;

    public bool IsMoving => _motion != Motion.None;

    /// <summary>
    /// Bills meet only pickups and obstacles: the bills of a pile sit inside each other, and the
    /// runner's own volume, gates and pause volumes are none of their business.
    /// </summary>
    public static void ConfigureLayers(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        for (var layer = 0; layer < 32; layer++)
            physics.SetLayerCollision(BillLayer, layer, layer is PickupLayer or ObstacleLayer);
    }

    /// <summary>The pool that made the bill; it stops counting the bill as out once the bill is destroyed.</summary>
    internal MoneyPool? Pool { get; set; }

    protected override void OnDestroy() => Pool?.Forget(this);

    protected override void Awake()
    {
        _model = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        if (_model is not null) _modelScale = _model.LocalScale;
        localScale = Transform.LocalScale;
        // Idle until a move or a pop starts: thousands of pooled and resting bills cost no frame.
        UpdateWanted = _motion != Motion.None || _popDelay >= 0f || _popT >= 0f;
    }

    public void SetAmount(MoneyAmount value)
    {
        moneyAmount = value;
        var c = controller ?? MoneyController.Instance;
        amount = c?.GetAmount(value) ?? 1;
        exponent = c?.GetExponent(value) ?? 0;
        if (label is not null) label.Text = c?.LabelOf(value) ?? "";
        if (c is null) return;
        if (renderer is not null) renderer.Decal = c.DecalOf(value);
        if (bandRenderer is not null) bandRenderer.Material = c.BandMaterialOf(value);
    }

    public void SetMaterial(Material material)
    {
        if (renderer is not null) renderer.Material = material;
    }

    /// <summary>Takes the look and value of another denomination.</summary>
    public void ChangeSkin(MoneyAmount value)
    {
        var c = controller ?? MoneyController.Instance;
        if (c is not null) SetMaterial(c.MaterialOf(value));
        SetAmount(value);
    }

    /// <summary>Whether the bill is drawn: an idle bill in the pool is hidden.</summary>
    public bool IsVisible => renderer?.Enabled ?? GameObject.ActiveSelf;

    public void SetVisible(bool visible)
    {
        if (renderer is not null) renderer.Enabled = visible;
        if (bandRenderer is not null) bandRenderer.Enabled = visible;
        if (!visible) ShowLabel(false);
    }

    /// <summary>The bill's world box as it stands now.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds => collider?.Bounds ?? (Transform.Position, Transform.Position);

    /// <summary>Shows or hides the printed value (only the top bill of a pile shows it).</summary>
    public void ShowLabel(bool show)
    {
        if (label is not null && label.Enabled != show) label.Enabled = show;
    }

    /// <summary>Active again, not destroyed, the scale it was made with.</summary>
    public void ResetMoney()
    {
        isActive = true;
        _isDestroyed = false;
        _motion = Motion.None;
        _popDelay = -1f;
        _popT = -1f;
        Transform.LocalScale = localScale;
        if (_model is not null) _model.LocalScale = _modelScale;
        moneyHolder = null;
        if (rigidbody is not null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
            rigidbody.UseGravity = false;
            rigidbody.IsKinematic = true;
            rigidbody.Enabled = false;
        }

        if (collider is not null) collider.Enabled = false;
    }

    /// <summary>
    /// Flies along an arc from where the bill is to <paramref name="target"/> (local to its
    /// parent), turning over once about <paramref name="axis"/>, at <paramref name="speed"/>.
    /// </summary>
    public void MoveOrbital(Vector3 target, int direction, float height, float speed, bool scaleAnim)
    {
        if (!isActive) return;
        StopAnimations();
        _from = Transform.LocalPosition;
        _to = target;
        var y0 = _from.Y;
        var y1 = target.Y;
        _apex = (y0 + y1) / 2f + height;
        _apexTime = Math.Clamp(0.5f - 0.02f * (y0 - y1), 0.1f, 0.9f);
        _direction = direction;
        _duration = moveDuration / MathF.Max(speed, 0.001f);
        _t = 0f;
        _popAtEnd = scaleAnim;
        _motion = Motion.Arc;
        UpdateWanted = true;
        if (_model is not null) _model.LocalScale = _modelScale;
    }

    /// <summary>Slides sideways (local x) and vertically to <paramref name="target"/>; the pile layout of the sideways shuffle.</summary>
    public void MoveHorizontal(Vector3 target, float speed, bool scaleAnim)
    {
        if (!isActive) return;
        StopAnimations();
        Transform.LocalRotation = Quaternion.Identity;
        _from = Transform.LocalPosition;
        _to = target;
        _duration = Vector3.Distance(_from, target) < 0.001f ? 1f / 60f : moveDuration / MathF.Max(speed, 0.001f);
        _t = 0f;
        _popAtEnd = scaleAnim;
        _motion = Motion.Slide;
        UpdateWanted = true;
    }

    /// <summary>Moves to <paramref name="target"/> in a straight line over <paramref name="duration"/> (the pile closing a gap).</summary>
    public void VerticalMove(Vector3 target, float duration)
    {
        if (!isActive) return;
        if (_motion is Motion.Arc or Motion.Slide)
        {
            // Still arriving: land on the new place instead.
            _to = target;
            return;
        }

        _from = Transform.LocalPosition;
        _to = target;
        _duration = MathF.Max(duration, 1f / 60f);
        _t = 0f;
        _popAtEnd = false;
        _motion = Motion.Settle;
        UpdateWanted = true;
    }

    /// <summary>A short bounce of the model after <paramref name="delayMultiplier"/> × the pop delay (real time).</summary>
    public void ScaleAnim(float delayMultiplier)
    {
        _appear = false;
        _popDelay = scaleDelay * delayMultiplier;
        _popT = -1f;
        UpdateWanted = true;
    }

    /// <summary>The bill appears: a pickup effect and a pop, after the pop delay.</summary>
    public void CreateAnim()
    {
        _appear = true;
        _popDelay = scaleDelay;
        _popT = -1f;
        UpdateWanted = true;
    }

    /// <summary>The shred: the bill sinks into the shredder, then goes back to the pool.</summary>
    public void ShredAnim()
    {
        StopAnimations();
        isActive = false;
        _from = Transform.LocalPosition;
        _to = _from - new Vector3(0f, 0.45f, 0f);
        _duration = 0.25f;
        _t = 0f;
        _motion = Motion.ShredDown;
        UpdateWanted = true;
    }

    /// <summary>Flies off under physics after <paramref name="delay"/> real seconds, shrinks and goes back to the pool.</summary>
    public void DestroyItself(float delay)
    {
        isActive = false;
        _isDestroyed = true;
        StopAnimations();
        ShowLabel(false);
        _wait = delay;
        _motion = Motion.FlyWait;
        UpdateWanted = true;
    }

    public void StopAnimations()
    {
        _motion = Motion.None;
        _popDelay = -1f;
        _popT = -1f;
        if (_model is not null) _model.LocalScale = _modelScale;
    }

    protected override void Update()
    {
        if (_motion == Motion.None && _popDelay < 0f && _popT < 0f)
        {
            UpdateWanted = false;
            return;
        }

        var dt = Time.DeltaTime;
        var real = Time.UnscaledDeltaTime;
        StepMotion(dt, real);
        StepPop(real);
    }

    private void StepMotion(float dt, float real)
    {
        switch (_motion)
        {
            case Motion.Arc:
            {
                _t = MathF.Min(1f, _t + dt / _duration);
                var ey = EaseOut(_t);
                var ex = EaseInOut(_t);
                var p = Vector3.Lerp(_from, _to, ex);
                p.Y = Arc(_from.Y, _apex, _to.Y, _apexTime, ey);
                Transform.LocalPosition = p;
                var angle = 180f * (_direction == 1 ? 1f - ex : ex);
                Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
                if (_t >= 1f) EndMove();
                break;
            }

            case Motion.Slide:
            case Motion.Settle:
            {
                _t = MathF.Min(1f, _t + dt / _duration);
                Transform.LocalPosition = Vector3.Lerp(_from, _to, EaseOut(_t));
                if (_t >= 1f) EndMove();
                break;
            }

            case Motion.ShredDown:
                _t = MathF.Min(1f, _t + dt / _duration);
                Transform.LocalPosition = Vector3.Lerp(_from, _to, _t);
                if (_t >= 1f)
                {
                    _motion = Motion.ShredWait;
                    _wait = 0.2f;
                }

                break;
            case Motion.ShredWait:
                _wait -= dt;
                if (_wait <= 0f) ReturnToPool();
                break;
            case Motion.FlyWait:
                _wait -= real;
                if (_wait <= 0f) LaunchOff();
                break;
            case Motion.Flying:
            {
                _t = MathF.Min(1f, _t + real);
                Transform.LocalScale = localScale * (1f - 0.8f * _t);
                if (_t >= 1f) ReturnToPool();
                break;
            }
        }
    }

    private void EndMove()
    {
        var ended = _motion;
        Transform.LocalPosition = _to;
        if (ended == Motion.Arc) Transform.LocalRotation = _direction == -1 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
        _motion = Motion.None;
        // The sideways slide pops after a quarter of the usual delay.
        if (_popAtEnd) ScaleAnim(ended == Motion.Slide ? 0.25f : 1f);
    }

    private void StepPop(float real)
    {
        if (_popDelay >= 0f)
        {
            _popDelay -= real;
            if (_popDelay >= 0f) return;
            _popDelay = -1f;
            if (!isActive && !_appear) return;
            _popT = 0f;
            var haptics = Scene.GetFeature<Haptics>();
            haptics.Play(HapticPattern.LightImpact);
            if (_appear && _model is not null) controller?.particlePool?.PlayParticle(_model.Position);
        }

        if (_popT < 0f || _model is null) return;
        _popT = MathF.Min(1f, _popT + real / scaleDuration);
        // Up by a third and back: the pop.
        _model.LocalScale = _modelScale * (1f + 0.35f * MathF.Sin(MathF.PI * _popT));
        if (_popT >= 1f)
        {
            _popT = -1f;
            _model.LocalScale = _modelScale;
        }
    }

    private void LaunchOff()
    {
        var scene = Scene;
        scene.GetFeature<Haptics>().Play(HapticPattern.Warning);
        Transform.SetParent(null, worldPositionStays: true);
        _motion = Motion.Flying;
        _t = 0f;
        if (rigidbody is null) return;
        if (collider is not null) collider.Enabled = true;
        rigidbody.Enabled = true;
        rigidbody.IsKinematic = false;
        rigidbody.UseGravity = true;
        var side = Random.Range(0, 2) == 0 ? -1f : 1f;
        var r = Random.Range(400, 600);
        var u = Random.Range(50, 150);
        var force = Transform.Forward * -200f + Transform.Right * (r * side) + Transform.Up * u;
        rigidbody.AddForce(force);
        var axis = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX;
        rigidbody.AddTorque(Vector3.Normalize(axis) * 500f);
    }

    private void ReturnToPool()
    {
        _motion = Motion.None;
        ResetMoney();
        var c = controller ?? MoneyController.Instance;
        if (c is not null) c.SendMoneyToPool(this, false);
        else SetVisible(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        switch (other.GameObject.Layer)
        {
            case PickupLayer:
                if (_isDestroyed || moneyHolder is null) return;
                if (other.GameObject.GetComponent<CollectableMoney>() is not { isActive: true } pickup) return;
                pickup.DeActivate();
                State.OnMoneyCollected?.Invoke(pickup.amount, isLeft);
                pickup.DestroyItself();
                break;
            case ObstacleLayer:
                if (_isDestroyed || moneyHolder is null) return;
                _isDestroyed = true;
                (moneyHolder.cameraController ?? MoneyStack.Camera)?.ShakeGameCamera(0.75f, 0.25f);
                moneyHolder.RemoveSelectedMoney(this);
                SoundManager.inst.PlaySound(SoundNames.MoneyDecrease);
                break;
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }

    // The height of the arc through (0, y0), (k, apex), (1, y1).
    private static float Arc(float y0, float apex, float y1, float k, float t)
    {
        if (t <= k)
        {
            var u = t / k;
            return y0 + (apex - y0) * (1f - (1f - u) * (1f - u));
        }

        var v = (t - k) / (1f - k);
        return apex + (y1 - apex) * v * v;
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    private static float EaseInOut(float t) => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
}
