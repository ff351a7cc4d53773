using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Cameras;
using BetRunner.Game.Money;

namespace BetRunner.Game.Slot;

/// <summary>
/// The machine: pulls the lever, turns the three reels (each about its local x axis, six symbols
/// 60° apart, position i at i × 60°), reads the symbols they stop on, looks the combination up in
/// the pay table and pays stake × multiplier to the balance. The reels turn in this component's
/// own update, so a spinning machine allocates nothing per frame.
/// </summary>
public sealed class SlotController : Component
{
    public const string OpeningState = "SlotOpening";
    public const float LeverSeconds = 0.5f;
    public const float OpenDelay = 0.9f;
    public const float PayDelay = 0.5f;
    public const float FinishDelay = 2.2f;
    public const float ParticleSeconds = 1.5f;
    public const float BannerSeconds = 3f;
    public const float CameraBlend = 0.5f;

    /// <summary>A spin is over.</summary>
    public static event Action? OnSlotFinished
    {
        add => State.OnSlotFinished += value;
        remove => State.OnSlotFinished -= value;
    }

    /// <summary>A spin's result: its multiplier, 0 for no win.</summary>
    public static event Action<float>? OnSlotRewardEarned
    {
        add => State.OnSlotRewardEarned += value;
        remove => State.OnSlotRewardEarned -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action? OnSlotFinished;
        public Action<float>? OnSlotRewardEarned;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public Transform? slotHand;
    public List<Transform> slots = [];
    public AnimationCurve startAnimationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public UnitMoney betMoney = new();
    public List<SlotReward> slotRewards = [];
    public ParticleSystem? earnParticle;
    public GameObject? level1Win;
    public GameObject? level2Win;
    public Animator? slotAnimator;
    public float level1WinThreshold = 1.5f;
    public float level2WinThreshold = 2.5f;

    /// <summary>The symbols of the current spin, one per reel (indices into the symbol list).</summary>
    public int[] indexes = new int[SlotContent.ReelCount];

    /// <summary>For each reel, the symbol at each of its six positions; without it position i shows symbol i.</summary>
    public int[][]? reelSymbols;

    public CameraController? cameraController;

    /// <summary>The bulbs that chase on a win.</summary>
    public ChasingLights? lights;

    private ReelTurn[] _turns = [];
    private Action? _checkFinish;
    private bool _sorted;
    private bool _subscribed;

    /// <summary>Bets placed since the scene started.</summary>
    public int Spins { get; private set; }

    /// <summary>What the spins paid in this run.</summary>
    public MoneyValue Won { get; private set; }

    /// <summary>The last spin's multiplier (0: no win).</summary>
    public float LastMultiplier { get; private set; }

    /// <summary>From the bet until the spin is over.</summary>
    public bool IsSpinning { get; private set; }

    /// <summary>From the opening until its animation has played.</summary>
    public bool IsOpening { get; private set; }

    /// <summary>Whether some reel is turning this frame.</summary>
    public bool IsTurning
    {
        get
        {
            foreach (var t in _turns)
                if (t.Active) return true;
            return false;
        }
    }

    private struct ReelTurn
    {
        public bool Active;
        public float Total;
        public float Duration;
        public float Elapsed;
        public float Applied;
        public Quaternion Final;
        public Action? Callback;
    }

    protected override void Awake() => _checkFinish = CheckFinishPositions;

    protected override void Start()
    {
        SortRewards();
        SlotBet.OnBetPlaced += StartSlot;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SlotBet.OnBetPlaced -= StartSlot;
        Tween.KillAll(Scene, this);
        slotHand?.KillTweens();
    }

    /// <summary>The pay table, largest multiplier first; equal multipliers keep their order in the file.</summary>
    public void SortRewards()
    {
        if (_sorted) return;
        _sorted = true;
        var sorted = slotRewards.OrderByDescending(r => r.reward).ToList();
        slotRewards.Clear();
        slotRewards.AddRange(sorted);
    }

    /// <summary>The machine opens: hidden for a moment, then its opening animation; no banners.</summary>
    public void ActivateSlot()
    {
        level1Win?.SetActive(false);
        level2Win?.SetActive(false);
        if (slotAnimator is not { } animator) return;
        var machine = animator.GameObject;
        machine.SetActive(false);
        IsOpening = true;
        Tween.DelayedCall(Scene, OpenDelay, () =>
        {
            machine.SetActive(true);
            animator.Play(OpeningState, 0, 0f);
            var length = animator.TryGetClipLength(OpeningState, out var l) ? l : 0f;
            Tween.DelayedCall(Scene, length, () => IsOpening = false).SetTarget(this);
        }).SetTarget(this);
    }

    /// <summary>A bet was placed: the lever, then the close camera and the reels.</summary>
    public void StartSlot(UnitMoney betAmount)
    {
        ArgumentNullException.ThrowIfNull(betAmount);
        if (IsSpinning) return;
        IsSpinning = true;
        Spins++;
        slotHand?.LocalRotateTo(new Vector3(-100f, 0f, 0f), LeverSeconds).SetLoops(2, LoopType.Yoyo);
        Tween.DelayedCall(Scene, LeverSeconds, () =>
        {
            betMoney = new UnitMoney(betAmount);
            cameraController?.ActivateCamera(CameraController.CameraType.SlotClose, CameraBlend);
            StartReels();
        }).SetTarget(this);
    }

    private void StartReels()
    {
        // Each reel waits on the one before it, each gap 0.15 s longer: 0.1, 0.35 and 0.75 s.
        var at = 0f;
        var gap = 0.1f;
        for (var i = 0; i < slots.Count; i++)
        {
            at += gap;
            gap += 0.15f;
            var reel = i;
            Tween.DelayedCall(Scene, at, () => StartReel(reel)).SetTarget(this);
        }
    }

    private void StartReel(int reel)
    {
        var random = Scene.Random;
        var turn = random.Range(4, 7);
        var angle = 60 * random.Range(0, SlotContent.SymbolCount);
        var last = reel == slots.Count - 1;
        var position = TurnSlot(slots[reel], turn, angle, turn * 0.4f, last ? _checkFinish : null);
        indexes[reel] = SymbolAt(reel, position);
    }

    /// <summary>The symbol index at <paramref name="position"/> on reel <paramref name="reel"/>.</summary>
    public int SymbolAt(int reel, int position) =>
        reelSymbols is { } map && reel < map.Length ? map[reel][position] : position;

    /// <summary>
    /// Starts turning <paramref name="slot"/> by <paramref name="angle"/> + <paramref name="turn"/>
    /// × 360 degrees about its local x axis over <paramref name="duration"/> seconds, eased by
    /// <see cref="startAnimationCurve"/>, and returns at once the position (0..5) it will stop on.
    /// </summary>
    public int TurnSlot(Transform slot, int turn, float angle, float duration, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var reel = slots.IndexOf(slot);
        if (reel < 0) throw new ArgumentException($"\"{slot.GameObject.Name}\" is not one of the machine's reels", nameof(slot));
        if (_turns.Length != slots.Count) Array.Resize(ref _turns, slots.Count);
        var total = angle + turn * 360f;
        var final = Quaternion.Normalize(slot.LocalRotation * AboutX(total));
        _turns[reel] = new ReelTurn { Active = true, Total = total, Duration = Math.Max(duration, 1e-4f), Final = final, Callback = callback };
        return PositionOf(final);
    }

    /// <summary>The position (0..5) a reel at local rotation <paramref name="rotation"/> shows: its angle about x, up to the next whole degree, in 60° steps.</summary>
    public static int PositionOf(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        var w = Math.Clamp(q.W, -1f, 1f);
        var theta = 2.0 * Math.Acos(w) * (180.0 / Math.PI);
        var s = Math.Sqrt(Math.Max(0.0, 1.0 - (double)w * w));
        var axisX = s < 1e-6 ? 0.0 : q.X / s;
        var degrees = ((theta * Math.Sign(axisX)) + 360.0) % 360.0;
        // An angle just under 360 rounds up to 360, which is position 0 again.
        return (int)Math.Ceiling(degrees) / 60 % SlotContent.SymbolCount;
    }

    private static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * (MathF.PI / 180f));

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _turns.Length; i++)
        {
            ref var t = ref _turns[i];
            if (!t.Active) continue;
            var reel = slots[i];
            t.Elapsed += dt;
            if (t.Elapsed >= t.Duration)
            {
                // The exact stop orientation, so rounding never builds up over many spins.
                reel.LocalRotation = t.Final;
                t.Active = false;
                var callback = t.Callback;
                t.Callback = null;
                callback?.Invoke();
                continue;
            }

            var p = startAnimationCurve.Evaluate(t.Elapsed / t.Duration);
            var target = t.Total * p;
            reel.LocalRotation *= AboutX(target - t.Applied);
            t.Applied = target;
        }
    }

    /// <summary>The multiplier of the first pay-table row the reels' symbols match, 0 when none does.</summary>
    public float Lookup(ReadOnlySpan<int> symbols)
    {
        SortRewards();
        foreach (var row in slotRewards)
            if (row.Matches(symbols)) return row.reward;
        return 0f;
    }

    /// <summary>After the last reel: the result, the payout half a second later, the spin's end.</summary>
    public void CheckFinishPositions()
    {
        var multiplier = Lookup(indexes);
        LastMultiplier = multiplier;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"slot: symbols {indexes[0]} {indexes[1]} {indexes[2]}, multiplier {multiplier}, frame {Time.FrameCount}"));
        State.OnSlotRewardEarned?.Invoke(multiplier);
        cameraController?.ActivateCamera(CameraController.CameraType.Slot, CameraBlend);
        if (multiplier == 0f)
        {
            Tween.DelayedCall(Scene, FinishDelay, FinishSpin).SetTarget(this);
            return;
        }

        Tween.DelayedCall(Scene, PayDelay, () => Pay(multiplier)).SetTarget(this);
        Tween.DelayedCall(Scene, ParticleSeconds, () => earnParticle?.Stop()).SetTarget(this);
    }

    private void Pay(float multiplier)
    {
        betMoney.amount = (int)Math.Min(int.MaxValue, betMoney.amount * (double)multiplier);
        MoneySystem.Instance?.AddMoney(betMoney.amount, betMoney.exponent, 0);
        Won += new MoneyValue(betMoney.amount, betMoney.exponent);
        if (earnParticle is not null)
        {
            earnParticle.EmissionRate = multiplier * 40f;
            earnParticle.Play();
        }

        lights?.Chase(BannerSeconds);
        if (multiplier >= level1WinThreshold) ShowFor(level1Win);
        if (multiplier >= level2WinThreshold) ShowFor(level2Win);
        Tween.DelayedCall(Scene, FinishDelay, FinishSpin).SetTarget(this);
    }

    private void ShowFor(GameObject? banner)
    {
        if (banner is null) return;
        banner.SetActive(true);
        Tween.DelayedCall(Scene, BannerSeconds, () => banner.SetActive(false)).SetTarget(this);
    }

    private void FinishSpin()
    {
        IsSpinning = false;
        State.OnSlotFinished?.Invoke();
    }
}
