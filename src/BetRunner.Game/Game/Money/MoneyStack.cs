using System.Globalization;
using System.Numerics;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Physics;
using BetRunner.Engine;
using BetRunner.Game.Audio;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Money;

/// <summary>
/// The pile of bills in one hand: grows, shreds, multiplies and divides bill by bill with short
/// timed steps, sends single bills to the other hand, and ends the run when both hands are empty.
/// Index 0 of the list is the bottom of the pile.
/// </summary>
public sealed class MoneyStack : Component
{
    public bool isLeft;
    public MoneyStack? otherStack;
    public Transform? stackPoint;

    /// <summary>Thickness of one bill (from the bill template) and the gap between two.</summary>
    public float billThickness = MoneyPool.BillSize.Y;
    public float space = 0.004f;
    public Vector3 offset;
    public int direction = 1;
    public float height = 0.9f;
    public ShuffleType shuffleType;
    public int totalMoney;
    public bool isActive = true;

    public MoneyController? moneyController;
    public GameplayController? gameplayController;
    public GameSettings? activeGameSettings;
    public CameraController? cameraController;

    /// <summary>The shredder of this hand: it shakes while it works, with its particles.</summary>
    public Transform? shredder;
    public ParticleSystem? shredParticle;

    /// <summary>Development keys: held, they add a bill, shred a bill or send bills; the last shreds the whole pile.</summary>
    public Engine.Input.KeyCode addMoney;
    public Engine.Input.KeyCode removeMoney;
    public Engine.Input.KeyCode sendMoney;
    public Engine.Input.KeyCode shredAll;

    /// <summary>Level of the bet upgrade; the upgrades come later, so it is 0 until they set it.</summary>
    public Func<int>? betUpgradeLevel;
    public bool isNewEconomy;

    private readonly List<Money> _moneyList = new(512);
    private readonly List<Job> _jobs = new(16);
    private float _betMultiplier;
    private float _cooldownUntil = -1f;
    private float _enableAt = -1f;
    private float _shredStartAt = -1f;
    private float _shredEndAt = -1f;
    private bool _shredding;
    private Vector3 _shredderRest;
    private bool _subscribed;
    private bool _listPooled;
    private BoxCollider? _probe;
    private int _probeCount = -1;
    private readonly List<Collider> _touching = new(4);

    public static event Action<bool, int, bool>? OnMoneyUpdated;

    public static event Action? OnFailed;

    /// <summary>The camera rig of the running game, for bills that hit an obstacle.</summary>
    public static CameraController? Camera { get; set; }

    internal static void ResetStaticState()
    {
        OnMoneyUpdated = null;
        OnFailed = null;
        Camera = null;
    }

    private enum JobKind
    {
        Add,
        Shred,
    }

    private struct Job
    {
        public JobKind Kind;
        public int Remaining;
        public int PerStep;
        public double NextTime;
        public float Interval;
        public Action? OnComplete;
    }

    /// <summary>True while the shredder runs (from a whole-pile shred until its end).</summary>
    public bool IsShredding => _shredding;

    /// <summary>Steps of growth or shrinkage still to come.</summary>
    public int PendingJobs => _jobs.Count;

    public float BetMultiplier => _betMultiplier;

    private float Step => billThickness + space;

    protected override void Start()
    {
        if (activeGameSettings is not null) shuffleType = activeGameSettings.shuffleType;
        if (shuffleType == ShuffleType.Horizontal && stackPoint is not null) stackPoint.LocalPosition = Vector3.Zero;
        if (shredder is not null) _shredderRest = shredder.LocalPosition;
        Money.OnMoneyCollected += OnMoneyCollected;
        MoneyController.OnCurrencyChanged += OnCurrencyChanged;
        BuildProbe();
        if (gameplayController is not null)
        {
            gameplayController.OnGameplayFinished += OnGameplayFinished;
            gameplayController.OnGameplayStarted += GetBetMultiplier;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        Money.OnMoneyCollected -= OnMoneyCollected;
        MoneyController.OnCurrencyChanged -= OnCurrencyChanged;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (!_subscribed || gameplayController is null) return;
        gameplayController.OnGameplayFinished -= OnGameplayFinished;
        gameplayController.OnGameplayStarted -= GetBetMultiplier;
        _subscribed = false;
    }

    // ---- what the pile touches ----

    /// <summary>
    /// One trigger around the whole pile stands for the bills' own: while it overlaps a pickup or
    /// an obstacle, every bill whose box meets the other collider is told, as its own trigger would.
    /// </summary>
    private void BuildProbe()
    {
        Money.ConfigureLayers(Scene.GetFeature<PhysicsWorld>());
        var go = Scene.CreateObject("Pile Probe", stackPoint ?? Transform);
        go.Layer = Money.BillLayer;
        _probe = go.AddComponent<BoxCollider>();
        _probe.IsTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        go.AddComponent<PileProbe>().stack = this;
        ResizeProbe();
    }

    private void ResizeProbe()
    {
        if (_probe is null || _probeCount == _moneyList.Count) return;
        _probeCount = _moneyList.Count;
        var height = MathF.Max(1, _probeCount) * Step + 0.2f;
        _probe.Size = new Vector3(MoneyPool.BillSize.X + 0.1f, height, MoneyPool.BillSize.Z + 0.1f);
        _probe.Center = new Vector3(0f, height / 2f - Step, 0f) + offset;
    }

    internal void ProbeEnter(Collider other)
    {
        if (other.GameObject.Layer is Money.PickupLayer or Money.ObstacleLayer && !_touching.Contains(other)) _touching.Add(other);
        CheckTouching();
    }

    internal void ProbeExit(Collider other) => _touching.Remove(other);

    private void CheckTouching()
    {
        for (var t = _touching.Count - 1; t >= 0; t--)
        {
            var other = _touching[t];
            if (!other.IsAlive || !other.GameObject.ActiveInHierarchy)
            {
                _touching.RemoveAt(t);
                continue;
            }

            var (min, max) = other.Bounds;
            var pickup = other.GameObject.Layer == Money.PickupLayer;
            for (var i = _moneyList.Count - 1; i >= 0; i--)
            {
                if (i >= _moneyList.Count) continue;
                var bill = _moneyList[i];
                if (bill.IsFlyingOff) continue;
                var (bMin, bMax) = bill.WorldBounds;
                if (bMax.X < min.X || bMin.X > max.X || bMax.Y < min.Y || bMin.Y > max.Y || bMax.Z < min.Z || bMin.Z > max.Z) continue;
                bill.OnTriggerEnter(other);
                if (pickup) break;
            }
        }
    }

    // ---- adding ----

    /// <summary>A new bill with its appear animation on the pile.</summary>
    public Money AddMoney(Money.MoneyAmount moneyAmount) => Add(moneyAmount, animate: true);

    /// <summary>A new bill, no animation (the opening bet's bills).</summary>
    public Money AddMoneyNoAnim(Money.MoneyAmount moneyAmount) => Add(moneyAmount, animate: false);

    private Money Add(Money.MoneyAmount moneyAmount, bool animate)
    {
        ForgetPooledList();
        var controller = Controller;
        var parent = stackPoint ?? Transform;
        var money = controller.CreateMoney(parent, moneyAmount);
        if (animate) money.CreateAnim();
        money.moneyHolder = this;
        var n = _moneyList.Count;
        if (shuffleType == ShuffleType.Horizontal)
        {
            SetLabelOnTop(false);
            _moneyList.Insert(0, money);
            money.Transform.LocalPosition = new Vector3(0f, Step, 0f) + offset + new Vector3(isLeft ? -0.6f : 0.6f, 0f, 0f);
            money.MoveHorizontal(new Vector3(0f, 0f, 0f) + offset, Speed, animate);
            MoveUp();
        }
        else
        {
            money.Transform.LocalPosition = new Vector3(0f, Step * n, 0f) + offset;
            if (!animate && direction == -1) money.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            SetLabelOnTop(false);
            _moneyList.Add(money);
        }

        SetLabelOnTop(true);
        money.isLeft = isLeft;
        totalMoney += money.amount;
        OnMoneyUpdated?.Invoke(isLeft, totalMoney, false);
        if (animate) Scene.GetFeature<Haptics>().Play(HapticPattern.LightImpact);
        return money;
    }

    /// <summary>Takes over a bill sent by the other hand: it flies over to the top of this pile.</summary>
    public void AddMoney(Money money)
    {
        ArgumentNullException.ThrowIfNull(money);
        ForgetPooledList();
        var parent = stackPoint ?? Transform;
        money.Transform.SetParent(parent, worldPositionStays: true);
        SetLabelOnTop(false);
        if (shuffleType == ShuffleType.Horizontal)
        {
            _moneyList.Insert(0, money);
            money.MoveHorizontal(offset, Speed, true);
            MoveUp();
        }
        else
        {
            var target = new Vector3(0f, Step * _moneyList.Count, 0f) + offset;
            _moneyList.Add(money);
            money.MoveOrbital(target, direction, height, Speed, true);
        }

        SetLabelOnTop(true);
        money.moneyHolder = this;
        money.isLeft = isLeft;
        totalMoney += money.amount;
        OnMoneyUpdated?.Invoke(isLeft, totalMoney, false);
    }

    private float Speed => activeGameSettings is { moneySwitchSpeed: > 0f } s ? s.moneySwitchSpeed : 12f;

    // Every bill above the bottom one lifted to its place (the sideways layout).
    private void MoveUp()
    {
        for (var i = 1; i < _moneyList.Count; i++)
            _moneyList[i].VerticalMove(new Vector3(0f, Step * i, 0f) + offset, 0.1f);
    }

    // ---- timed growth and shrinkage ----

    public void IncreaseMoney(int amount, float startDelay)
    {
        _ = startDelay;
        if (amount <= 0) return;
        SoundManager.inst.PlaySound(SoundNames.MoneyGrow);
        Queue(JobKind.Add, amount, 1, 0.05f, 0.01f, null);
    }

    public void DecreaseMoney(int amount, float startDelay)
    {
        _ = startDelay;
        if (amount <= 0) return;
        SoundManager.inst.PlaySound(SoundNames.MoneyDecrease);
        Queue(JobKind.Shred, amount, 1, 0.05f, 0.01f, null);
    }

    public void MultiplyMoney(int amount, float startDelay, Action? OnComplete)
    {
        _ = startDelay;
        var add = _moneyList.Count * (amount - 1);
        if (add <= 0)
        {
            OnComplete?.Invoke();
            return;
        }

        Queue(JobKind.Add, add, 1, 0.05f, 0.01f, OnComplete);
    }

    public void DivideMoney(int amount, float startDelay)
    {
        _ = startDelay;
        if (amount == 0) return;
        var count = _moneyList.Count;
        var shred = count - count / amount;
        if (shred > 0) Queue(JobKind.Shred, shred, 1, 0.05f, 0.01f, null);
    }

    /// <summary>The winning hand after a bet: about (2 + the bet share) times its count.</summary>
    public void Double()
    {
        var count = (int)MathF.Round((_betMultiplier + 1f) * _moneyList.Count, MidpointRounding.ToEven);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"_moneyList.Count={_moneyList.Count};    ===_betMultiplier={_betMultiplier};   count={count}"));
        IncreaseMoney(count, 0f);
    }

    public void Double(int gateMultiplier) =>
        IncreaseMoney((int)MathF.Round((gateMultiplier - 1f) * _moneyList.Count, MidpointRounding.ToEven), 0f);

    /// <summary>The bet upgrade's share of a won bet's growth.</summary>
    public void GetBetMultiplier()
    {
        var level = betUpgradeLevel?.Invoke() ?? 0;
        _betMultiplier = level / (isNewEconomy ? 20f : 40f);
    }

    /// <summary>The losing hand after a bet: the whole pile goes through the shredder.</summary>
    public void RemoveAll()
    {
        _shredding = true;
        _shredEndAt = -1f;
        _shredStartAt = Time.UnscaledTime + 0.05f;
    }

    private void StartRemoveAll()
    {
        shredParticle?.Play();
        var n = _moneyList.Count;
        if (n < 16)
        {
            DecreaseMoney(n, 0f);
            _shredEndAt = Time.UnscaledTime + n * 0.01f + 1.1f;
            return;
        }

        var rate = Math.Clamp(n / 25, 1, 4);
        var steps = n / rate;
        var atOnce = n % steps;
        for (var i = 0; i < atOnce; i++) DestroyMoney();
        SoundManager.inst.PlaySound(SoundNames.MoneyDecrease);
        Queue(JobKind.Shred, steps, rate, 0.01f, 0.75f / steps, null);
        _shredEndAt = Time.UnscaledTime + 1f;
    }

    private void Queue(JobKind kind, int steps, int perStep, float delay, float interval, Action? onComplete)
    {
        _jobs.Add(new Job
        {
            Kind = kind,
            Remaining = steps,
            PerStep = perStep,
            NextTime = Time.TimeAsDouble + delay,
            Interval = interval,
            OnComplete = onComplete,
        });
    }

    protected override void Update()
    {
        DevelopmentKeys();
        ResizeProbe();
        if (_touching.Count > 0) CheckTouching();
        var now = Time.TimeAsDouble;
        for (var i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (now + 1e-6 < job.NextTime) continue;
            for (var k = 0; k < job.PerStep; k++)
            {
                if (job.Kind == JobKind.Add) AddMoney(Money.MoneyAmount.Current);
                else DestroyMoney();
            }

            job.Remaining--;
            job.NextTime = now + job.Interval;
            if (job.Remaining <= 0)
            {
                _jobs.RemoveAt(i);
                i--;
                job.OnComplete?.Invoke();
                continue;
            }

            _jobs[i] = job;
        }

        var real = Time.UnscaledTime;
        if (_cooldownUntil >= 0f && real >= _cooldownUntil)
        {
            _cooldownUntil = -1f;
            isActive = true;
        }

        if (_enableAt >= 0f && real >= _enableAt)
        {
            _enableAt = -1f;
            isActive = true;
        }

        if (_shredStartAt >= 0f && real >= _shredStartAt)
        {
            _shredStartAt = -1f;
            StartRemoveAll();
        }

        if (_shredding && shredder is not null)
            shredder.LocalPosition = _shredderRest + new Vector3(MathF.Sin(real * 70f) * 0.015f, 0f, 0f);
        if (_shredEndAt >= 0f && real >= _shredEndAt)
        {
            _shredEndAt = -1f;
            _shredding = false;
            shredParticle?.Stop();
            if (shredder is not null) shredder.LocalPosition = _shredderRest;
        }
    }

    private void DevelopmentKeys()
    {
        var input = Scene.Input;
        if (addMoney != Engine.Input.KeyCode.None && input.GetKey(addMoney)) AddMoney(Money.MoneyAmount.Current);
        if (removeMoney != Engine.Input.KeyCode.None && input.GetKey(removeMoney)) DestroyMoney();
        if (sendMoney != Engine.Input.KeyCode.None && input.GetKey(sendMoney)) SendMoney();
        if (shredAll != Engine.Input.KeyCode.None && input.GetKeyDown(shredAll)) RemoveAll();
    }

    // ---- removing ----

    /// <summary>Shreds the top bill: it sinks into the shredder, which throws out a few scraps.</summary>
    public void DestroyMoney()
    {
        var money = TakeTop();
        if (money is null) return;
        money.ShredAnim();
        if (shredParticle is { IsPlaying: false }) shredParticle.Emit(3);
    }

    /// <summary>Takes the top bill off and lets it fly off after <paramref name="delay"/> real seconds.</summary>
    public void DestroyMoney(float delay)
    {
        var money = TakeTop();
        money?.DestroyItself(delay);
    }

    private Money? TakeTop()
    {
        CheckFail();
        if (_moneyList.Count == 0) return null;
        SetLabelOnTop(false);
        var money = _moneyList[^1];
        _moneyList.RemoveAt(_moneyList.Count - 1);
        otherStack?.RemoveFromList(money);
        SetLabelOnTop(true);
        money.ShowLabel(false);
        totalMoney -= money.amount;
        OnMoneyUpdated?.Invoke(isLeft, totalMoney, true);
        CheckFail();
        return money;
    }

    /// <summary>A carried bill hit an obstacle: it leaves the pile and the bills above it close the gap.</summary>
    public void RemoveSelectedMoney(Money money)
    {
        ArgumentNullException.ThrowIfNull(money);
        var index = _moneyList.IndexOf(money);
        if (index < 0) return;
        SetLabelOnTop(false);
        _moneyList.RemoveAt(index);
        for (var i = index; i < _moneyList.Count; i++)
            _moneyList[i].VerticalMove(new Vector3(0f, Step * i, 0f) + offset, 0.5f);
        SetLabelOnTop(true);
        otherStack?.RemoveFromList(money);
        CheckFail();
        totalMoney -= money.amount;
        OnMoneyUpdated?.Invoke(isLeft, totalMoney, true);
        money.DestroyItself(0.1f);
    }

    /// <summary>The top bill off the list, without animation.</summary>
    public Money? RemoveMoney()
    {
        if (_moneyList.Count == 0) return null;
        SetLabelOnTop(false);
        var money = _moneyList[^1];
        _moneyList.RemoveAt(_moneyList.Count - 1);
        SetLabelOnTop(true);
        money.ShowLabel(false);
        return money;
    }

    /// <summary>Ends the run as lost, 2 s from now, when this hand and the other are both empty during a run.</summary>
    public void CheckFail()
    {
        if (_moneyList.Count != 0) return;
        if (gameplayController is not { IsActive: true } gameplay) return;
        if (otherStack is not null && otherStack.GetMoneyCount() > 0) return;
        gameplay.FinishGameplay(false, 2f, null);
        OnFailed?.Invoke();
    }

    // ---- sending ----

    /// <summary>Moves the next bill to the other hand.</summary>
    public void SendMoney()
    {
        if (_moneyList.Count == 0 || otherStack is null) return;
        SoundManager.inst.PlaySound(SoundNames.MoneyMove);
        Money money;
        SetLabelOnTop(false);
        if (shuffleType == ShuffleType.Horizontal)
        {
            money = _moneyList[0];
            _moneyList.RemoveAt(0);
            for (var i = 0; i < _moneyList.Count; i++)
                _moneyList[i].Transform.LocalPosition = new Vector3(0f, Step * (i + 1), 0f) + offset;
        }
        else
        {
            money = _moneyList[^1];
            _moneyList.RemoveAt(_moneyList.Count - 1);
        }

        SetLabelOnTop(true);
        money.ShowLabel(false);
        totalMoney -= money.amount;
        OnMoneyUpdated?.Invoke(isLeft, totalMoney, true);
        otherStack.AddMoney(money);
    }

    /// <summary>The hands' input: one to three bills, then a cool-down that shortens as the pile grows.</summary>
    public bool SendMoneyByInput(int repeat)
    {
        if (!isActive) return false;
        if (_moneyList.Count > 50) SendMoney();
        if (repeat > 10) SendMoney();
        SendMoney();
        isActive = false;
        var cooldown = 0.04f - Math.Clamp((_moneyList.Count - 10) * 0.005f, 0f, 0.039f);
        _cooldownUntil = Time.UnscaledTime + cooldown;
        return true;
    }

    /// <summary>The cool-down that <see cref="SendMoneyByInput"/> would start with <paramref name="count"/> bills left.</summary>
    public static float CooldownFor(int count) => 0.04f - Math.Clamp((count - 10) * 0.005f, 0f, 0.039f);

    public void DisableInput(float f)
    {
        _cooldownUntil = -1f;
        isActive = false;
        _enableAt = f != 0f ? Time.UnscaledTime + f : -1f;
    }

    public void EnableInput()
    {
        _enableAt = -1f;
        isActive = true;
    }

    // ---- queries and maintenance ----

    public int GetMoneyCount() => _moneyList.Count;

    public int GetTotalMoney() => totalMoney;

    public Money GetLastMoney() => _moneyList[^1];

    public IReadOnlyList<Money> GetMoneys() => _moneyList;

    public void UpdateMoney()
    {
        var total = 0;
        foreach (var m in _moneyList) total += m.amount;
        totalMoney = total;
        OnMoneyUpdated?.Invoke(isLeft, totalMoney, false);
    }

    public void ClearMoney() => _moneyList.Clear();

    public void RemoveFromList(Money money) => _moneyList.Remove(money);

    private MoneyController Controller => moneyController ?? MoneyController.Instance ?? throw new InvalidOperationException("no MoneyController in the scene");

    private void SetLabelOnTop(bool show)
    {
        if (_moneyList.Count > 0) _moneyList[^1].ShowLabel(show);
    }

    private void OnMoneyCollected(int amount, bool left)
    {
        if (left == isLeft) IncreaseMoney(amount, 0f);
    }

    private void OnCurrencyChanged(Money.MoneyAmount value)
    {
        foreach (var m in _moneyList) m.ChangeSkin(value);
        UpdateMoney();
    }

    // The bills of a finished run went back to the pool but stay listed (they are the run's
    // count); the first new bill after that (a revive) starts from an empty pile.
    private void ForgetPooledList()
    {
        if (!_listPooled) return;
        _listPooled = false;
        _moneyList.Clear();
        totalMoney = 0;
    }

    private void OnGameplayFinished(bool success)
    {
        _ = success;
        Unsubscribe();
        _jobs.Clear();
        _listPooled = true;
        var controller = moneyController ?? MoneyController.Instance;
        foreach (var m in _moneyList)
        {
            m.StopAnimations();
            m.ResetMoney();
            if (controller is not null) controller.SendMoneyToPool(m, false);
        }
    }
}

/// <summary>The trigger around a pile: hands what it touches to its stack.</summary>
public sealed class PileProbe : Component, ITriggerListener
{
    public MoneyStack? stack;

    public void OnTriggerEnter(Collider other) => stack?.ProbeEnter(other);

    public void OnTriggerExit(Collider other) => stack?.ProbeExit(other);
}
