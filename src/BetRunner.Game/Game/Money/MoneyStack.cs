using System.Numerics;
using BetRunner.Engine.Particles;
using BetRunner.Engine;
using BetRunner.Game.Audio;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Money;

/// <summary>
/// The money stack of one hand: grows, shreds, multiplies and divides bill by bill with short
/// timed steps, sends single bills to the other hand, and ends the run when both hands are empty.
/// It counts the pile's money and raises the events; the work is done by its parts, each in its
/// own file: the pile (<see cref="MoneyPile"/>: the bill list, index 0 the bottom, and the
/// layout), the timed jobs (<see cref="PileJobs"/>), the shredder (<see cref="PileShredder"/>), the
/// fail check (<see cref="PileFailCheck"/>), the trigger around the pile (<see cref="PileProbe"/>)
/// and the developer keys (<see cref="PileDeveloperKeys"/>).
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

    /// <summary>
    /// The most bills the pile holds, counting those still to come from timed growth; a gate or
    /// bet that would go beyond it fills the pile to it. Far above any real run, it keeps the
    /// pile's total well inside 32 bits whatever the gate numbers.
    /// </summary>
    public int maxBills = 100_000;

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

    /// <summary>The keys above work only in test mode; the runner template sets this from the channel's test switch.</summary>
    public bool developerKeys;

    /// <summary>Level of the bet upgrade; the upgrades come later, so it is 0 until they set it.</summary>
    public Func<int>? betUpgradeLevel;
    public bool isNewEconomy;

    private readonly MoneyPile _pile;
    private readonly PileJobs _jobs;
    private readonly PileShredder _shredder;
    private readonly PileFailCheck _fail;
    private readonly PileDeveloperKeys _keys;
    private PileProbe? _probe;
    private float _betMultiplier;
    private float _cooldownUntil = -1f;
    private float _enableAt = -1f;
    private bool _subscribed;
    private bool _listPooled;

    public MoneyStack()
    {
        _pile = new MoneyPile(this);
        _jobs = new PileJobs(this);
        _shredder = new PileShredder(this, _jobs);
        _fail = new PileFailCheck(this);
        _keys = new PileDeveloperKeys(this);
    }

    public static event Action<bool, int, bool>? OnMoneyUpdated
    {
        add => State.OnMoneyUpdated += value;
        remove => State.OnMoneyUpdated -= value;
    }

    public static event Action? OnFailed
    {
        add => State.OnFailed += value;
        remove => State.OnFailed -= value;
    }

    /// <summary>The camera rig of the running game, for bills that hit an obstacle.</summary>
    public static CameraController? Camera { get => State.Camera; set => State.Camera = value; }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<bool, int, bool>? OnMoneyUpdated;
        public Action? OnFailed;
        public CameraController? Camera;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>True while the shredder runs (from a whole-pile shred until its end).</summary>
    public bool IsShredding => _shredder.IsRunning;

    /// <summary>Steps of growth or shrinkage still to come.</summary>
    public int PendingJobs => _jobs.Count;

    public float BetMultiplier => _betMultiplier;

    protected override void Start()
    {
        if (activeGameSettings is not null) shuffleType = activeGameSettings.shuffleType;
        if (shuffleType == ShuffleType.Horizontal && stackPoint is not null) stackPoint.LocalPosition = Vector3.Zero;
        _shredder.Rest();
        Money.OnMoneyCollected += OnMoneyCollected;
        MoneyController.OnCurrencyChanged += OnCurrencyChanged;
        _probe = PileProbe.Build(this);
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

    protected override void Update()
    {
        _keys.Poll(Scene.Input);
        _probe?.Refresh();
        _jobs.Tick(Time.TimeAsDouble);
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

        _shredder.Tick(real);
    }

    // ---- adding ----

    /// <summary>A new bill with its appear animation on the pile.</summary>
    public Money AddMoney(Money.MoneyAmount moneyAmount) => Add(moneyAmount, animate: true);

    /// <summary>A new bill, no animation (the opening bet's bills).</summary>
    public Money AddMoneyNoAnim(Money.MoneyAmount moneyAmount) => Add(moneyAmount, animate: false);

    private Money Add(Money.MoneyAmount moneyAmount, bool animate)
    {
        ForgetPooledList();
        var money = Controller.CreateMoney(stackPoint ?? Transform, moneyAmount);
        if (animate) money.CreateAnim();
        money.moneyHolder = this;
        _pile.PlaceNew(money, animate);
        money.isLeft = isLeft;
        Counted(money.amount);
        State.OnMoneyUpdated?.Invoke(isLeft, totalMoney, false);
        if (animate) Scene.GetFeature<Haptics>().Play(HapticPattern.LightImpact);
        return money;
    }

    /// <summary>Takes over a bill sent by the other hand: it flies over to the top of this pile.</summary>
    public void AddMoney(Money money)
    {
        ArgumentNullException.ThrowIfNull(money);
        ForgetPooledList();
        _pile.PlaceSent(money, stackPoint ?? Transform);
        money.moneyHolder = this;
        money.isLeft = isLeft;
        Counted(money.amount);
        State.OnMoneyUpdated?.Invoke(isLeft, totalMoney, false);
    }

    // ---- timed growth and shrinkage ----

    public void IncreaseMoney(int amount, float startDelay)
    {
        _ = startDelay;
        _jobs.Increase(amount);
    }

    public void DecreaseMoney(int amount, float startDelay)
    {
        _ = startDelay;
        _jobs.Decrease(amount);
    }

    public void MultiplyMoney(int amount, float startDelay, Action? OnComplete)
    {
        _ = startDelay;
        _jobs.Multiply(amount, OnComplete);
    }

    public void DivideMoney(int amount, float startDelay)
    {
        _ = startDelay;
        _jobs.Divide(amount);
    }

    /// <summary>The winning hand after a bet: about (2 + the bet share) times its count.</summary>
    public void Double() => _jobs.Double(_betMultiplier);

    public void Double(int gateMultiplier) => _jobs.Double(gateMultiplier);

    /// <summary>The bet upgrade's share of a won bet's growth.</summary>
    public void GetBetMultiplier()
    {
        var level = betUpgradeLevel?.Invoke() ?? 0;
        _betMultiplier = level / (isNewEconomy ? 20f : 40f);
    }

    /// <summary>The losing hand after a bet: the whole pile goes through the shredder.</summary>
    public void RemoveAll() => _shredder.ShredAll();

    // ---- removing ----

    /// <summary>Shreds the top bill: it sinks into the shredder, which throws out a few scraps.</summary>
    public void DestroyMoney()
    {
        var money = TakeTop();
        if (money is null) return;
        money.ShredAnim();
        _shredder.Scraps();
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
        var money = _pile.TakeTop();
        if (money is null) return null;
        otherStack?.RemoveFromList(money);
        Counted(-money.amount);
        State.OnMoneyUpdated?.Invoke(isLeft, totalMoney, true);
        CheckFail();
        return money;
    }

    /// <summary>A carried bill hit an obstacle: it leaves the pile and the bills above it close the gap.</summary>
    public void RemoveSelectedMoney(Money money)
    {
        ArgumentNullException.ThrowIfNull(money);
        if (!_pile.TakeOut(money)) return;
        otherStack?.RemoveFromList(money);
        CheckFail();
        Counted(-money.amount);
        State.OnMoneyUpdated?.Invoke(isLeft, totalMoney, true);
        money.DestroyItself(0.1f);
    }

    /// <summary>The top bill off the list, without animation.</summary>
    public Money? RemoveMoney() => _pile.TakeTop();

    /// <summary>Ends the run as lost, 2 s from now, when this hand and the other are both empty during a run.</summary>
    public void CheckFail()
    {
        if (_fail.Check()) State.OnFailed?.Invoke();
    }

    // ---- sending ----

    /// <summary>Moves the next bill to the other hand.</summary>
    public void SendMoney()
    {
        if (otherStack is null) return;
        var money = _pile.TakeForSending();
        if (money is null) return;
        SoundManager.inst.PlaySound(SoundNames.MoneyMove);
        Counted(-money.amount);
        State.OnMoneyUpdated?.Invoke(isLeft, totalMoney, true);
        otherStack.AddMoney(money);
    }

    /// <summary>The hands' input: one to three bills, then a cool-down that shortens as the pile grows.</summary>
    public bool SendMoneyByInput(int repeat)
    {
        if (!isActive) return false;
        if (_pile.Count > 50) SendMoney();
        if (repeat > 10) SendMoney();
        SendMoney();
        isActive = false;
        _cooldownUntil = Time.UnscaledTime + CooldownFor(_pile.Count);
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

    public int GetMoneyCount() => _pile.Count;

    public int GetTotalMoney() => totalMoney;

    /// <summary>The pile's money with its exponent: the sum of its bills' values.</summary>
    public MoneyValue GetMoneyValue() => _pile.Value();

    public Money GetLastMoney() => _pile.Top;

    public IReadOnlyList<Money> GetMoneys() => _pile.Bills;

    public void UpdateMoney()
    {
        totalMoney = _pile.SumOfAmounts();
        State.OnMoneyUpdated?.Invoke(isLeft, totalMoney, false);
    }

    public void ClearMoney() => _pile.Clear();

    public void RemoveFromList(Money money) => _pile.Remove(money);

    private MoneyController Controller => moneyController ?? MoneyController.Instance ?? throw new InvalidOperationException("no MoneyController in the scene");

    // The pile's total at the bill exponent, held inside 32 bits rather than wrapped.
    private void Counted(int amount) => totalMoney = (int)Math.Clamp((long)totalMoney + amount, int.MinValue, int.MaxValue);

    private void OnMoneyCollected(int amount, bool left)
    {
        if (left == isLeft) IncreaseMoney(amount, 0f);
    }

    private void OnCurrencyChanged(Money.MoneyAmount value)
    {
        foreach (var m in _pile.Bills) m.ChangeSkin(value);
        UpdateMoney();
    }

    // The bills of a finished run went back to the pool but stay listed (they are the run's
    // count); the first new bill after that (a revive) starts from an empty pile.
    private void ForgetPooledList()
    {
        if (!_listPooled) return;
        _listPooled = false;
        _pile.Clear();
        totalMoney = 0;
    }

    private void OnGameplayFinished(bool success)
    {
        _ = success;
        Unsubscribe();
        _jobs.Clear();
        _listPooled = true;
        var controller = moneyController ?? MoneyController.Instance;
        foreach (var m in _pile.Bills)
        {
            m.StopAnimations();
            m.ResetMoney();
            if (controller is not null) controller.SendMoneyToPool(m, false);
        }
    }
}
