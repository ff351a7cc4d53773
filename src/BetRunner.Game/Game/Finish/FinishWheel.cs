using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Audio;
using BetRunner.Game.Bets;
using BetRunner.Game.Runner;
using BetRunner.Game.UI;

namespace BetRunner.Game.Finish;

/// <summary>One sector of the wheel: what it does to the pile, by how much, and its label.</summary>
public sealed class WheelReward
{
    public GateOperation rewardType = GateOperation.MultiplyMoney;
    public float amount = 1f;
    public TextLabel? text;
}

/// <summary>
/// The finish wheel: spins when the road ends, stops under the pin on a tap, and pays the sector
/// under the pin. After the first result it offers the golden turn (every sector one more, the
/// wheel in gold); granted, it spins once more and the second stop ends the level; declined, the
/// level ends.
/// </summary>
public sealed class FinishWheel : FinishBet
{
    public const int SectorCount = 10;
    public const float SectorDegrees = 360f / SectorCount;

    public FinishController? finishController;
    public Transform? wheel;
    public int turn = 2;
    public float duration = 5f;
    public MeshRenderer? pin;
    public Transform? fakePin;
    public List<WheelReward> wheelRewards = [];
    public GoldenWheelTurnChanger? goldenWheelTurnChanger;

    /// <summary>The finish upgrade's level; null reads 0.</summary>
    public Func<int>? finishUpgradeLevel;

    /// <summary>Whether the game-wide variant is the finish reward range; null reads false (the plain rule).</summary>
    public Func<bool>? isFinishRewardRange;

    private bool _canTurn;
    private float _maxTurnSpeed = 300f;
    private float _currentTurnSpeed;
    private bool _isGoldenTurnActive = true;
    private WheelReward? _normalReward;
    private float _angle;
    private bool _stopping;
    private Tween _speedTween;
    private Tween _stopTween;
    private PinTicker? _ticker;

    /// <summary>Raised when the golden turn is offered.</summary>
    public static event Action? OnGoldenTurnCheck
    {
        add => State.OnGoldenTurnCheck += value;
        remove => State.OnGoldenTurnCheck -= value;
    }

    private sealed class SessionState
    {
        public Action? OnGoldenTurnCheck;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The wheel's angle about its up axis, in degrees (may run beyond 360).</summary>
    public float Angle
    {
        get => _angle;
        set
        {
            _angle = value;
            if (wheel is not null) wheel.LocalRotation = MathEx.Euler(0f, value, 0f);
        }
    }

    public bool IsSpinning => _canTurn;

    public bool IsStopping => _stopping;

    public bool IsGoldenTurnActive => _isGoldenTurnActive;

    public WheelReward? NormalReward => _normalReward;

    protected override void Start()
    {
        finishController ??= GetComponentInParent<FinishController>();
        PlayerController.OnRoadFinished += StartToTurn;
        GameplayPanel.OnTapInput += StopWheel;
        GoldenWheelTurn.OnGoldenWheelSelected += SelectGoldenWheel;
        if (pin is not null) _ticker = pin.GetComponent<PinTicker>();
    }

    protected override void OnDestroy()
    {
        PlayerController.OnRoadFinished -= StartToTurn;
        GameplayPanel.OnTapInput -= StopWheel;
        GoldenWheelTurn.OnGoldenWheelSelected -= SelectGoldenWheel;
        _speedTween.Kill();
        _stopTween.Kill();
        fakePin?.KillTweens();
    }

    protected override void Update()
    {
        if (_canTurn) Angle += _currentTurnSpeed * Time.DeltaTime;
    }

    /// <summary>The finish upgrade, by the variant's rule; every label follows.</summary>
    public override void DoUpgrade()
    {
        var level = finishUpgradeLevel?.Invoke() ?? 0;
        var range = isFinishRewardRange?.Invoke() ?? false;
        foreach (var reward in wheelRewards)
        {
            reward.amount = Upgraded(reward.amount, level, range);
            if (range) Log.Info(string.Create(CultureInfo.InvariantCulture, $"0000001wheelReward.amount={reward.amount}"));
            Relabel(reward);
        }
    }

    /// <summary>A sector's amount after the finish upgrade of <paramref name="level"/>.</summary>
    public static float Upgraded(float amount, int level, bool rewardRange)
    {
        if (!rewardRange) return Math.Clamp(amount + level / 10f, 1f, 3f);
        var raised = amount + (amount - 1f) * 10f * level / 100f;
        return Math.Clamp(MathF.Truncate(raised * 10f + 1e-4f) / 10f, 1f, 4f);
    }

    /// <summary>A sector's amount in the golden turn.</summary>
    public static float Golden(float amount) => Math.Clamp(amount + 1f, 1f, 4f);

    /// <summary>"1.5x", "2x": the amount's shortest decimal form.</summary>
    public static string Label(float amount) => amount.ToString("0.##", CultureInfo.InvariantCulture) + "x";

    /// <summary>The road ended (or the golden turn was granted): the wheel spins up.</summary>
    public void StartToTurn()
    {
        _canTurn = true;
        _speedTween.Kill();
        _speedTween = Tween.Float(Scene, 0f, _maxTurnSpeed, 0.75f, v => _currentTurnSpeed = v).SetEase(Ease.OutCubic).SetTarget(this);
    }

    /// <summary>The player tapped: the pin comes down and the wheel runs out onto a sector.</summary>
    public void StopWheel()
    {
        if (!_canTurn || _stopping) return;
        _stopping = true;
        SoundManager.inst.PlaySound(SoundNames.Turntable);
        if (fakePin is null)
        {
            BeginStop();
            return;
        }

        fakePin.LocalMoveZ(fakePin.LocalPosition.Z + 1.5f, 1f).SetEase(Ease.Linear).OnComplete(BeginStop);
    }

    private void BeginStop()
    {
        if (pin is not null)
        {
            pin.GameObject.SetActive(true);
            pin.Enabled = true;
        }

        fakePin?.GameObject.SetActive(false);
        _canTurn = false;
        _speedTween.Kill();
        var n = Scene.Random.Range(turn * 10, turn * 10 + 10);
        var from = _angle;
        var to = n * SectorDegrees;
        // Always run forwards: the target lies this many whole turns ahead of where the wheel is.
        var start = from % 360f;
        if (start < 0f) start += 360f;
        var end = from - start + to;
        var lastSector = (int)MathF.Floor((from + SectorDegrees / 2f) / SectorDegrees);
        _stopTween = Tween.Float(Scene, from, end, duration, v =>
        {
            Angle = v;
            var sector = (int)MathF.Floor((v + SectorDegrees / 2f) / SectorDegrees);
            if (sector == lastSector) return;
            lastSector = sector;
            _ticker?.Tick();
        }).SetEase(Ease.OutQuad).SetTarget(this).OnComplete(Stopped);
    }

    private void Stopped()
    {
        _stopping = false;
        var reward = wheelRewards[CheckIndex() % SectorCount];
        if (!_isGoldenTurnActive)
        {
            GiveReward(reward, true);
            return;
        }

        _normalReward = reward;
        GiveReward(reward, false);
        var pile = finishController?.Pile.Count ?? 0;
        var wait = Math.Clamp(reward.amount * pile * 0.007f + 0.5f, 2.3f, 4f);
        Tween.DelayedCall(Scene, wait, OfferGoldenTurn).SetTarget(this);
    }

    /// <summary>Every sector one more, the offer raised, the wheel in gold, the pin back up.</summary>
    public void OfferGoldenTurn()
    {
        foreach (var reward in wheelRewards)
        {
            reward.amount = Golden(reward.amount);
            Relabel(reward);
        }

        State.OnGoldenTurnCheck?.Invoke();
        goldenWheelTurnChanger?.ActivateGolden();
        if (fakePin is not null)
        {
            fakePin.GameObject.SetActive(true);
            fakePin.LocalMoveZ(fakePin.LocalPosition.Z - 1.5f, 0.1f);
        }

        if (pin is not null)
        {
            pin.Enabled = false;
            pin.GameObject.SetActive(false);
        }
    }

    /// <summary>The sector under the pin, 0..10 (10 is sector 0 again).</summary>
    public int CheckIndex() => SectorAt(_angle);

    /// <summary>The sector a wheel angle puts under the pin, 0..10 (angles from 342° give 10).</summary>
    public static int SectorAt(float angle)
    {
        var a = angle % 360f;
        if (a < 0f) a += 360f;
        return (int)((a + SectorDegrees / 2f) / SectorDegrees);
    }

    /// <summary>Only a multiplying sector pays; any other pays nothing and ends nothing.</summary>
    public void GiveReward(WheelReward reward, bool isFinished)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (reward.rewardType == GateOperation.MultiplyMoney) GiveReward(reward.amount, isFinished);
    }

    /// <summary>The golden turn was answered: granted, the wheel spins again; declined, the level is won.</summary>
    public void SelectGoldenWheel(bool isSelected)
    {
        _isGoldenTurnActive = false;
        if (isSelected) StartToTurn();
        else finishController?.gameplayController?.FinishGameplay(true);
    }

    private static void Relabel(WheelReward reward)
    {
        if (reward.text is not null) reward.text.Text = Label(reward.amount);
    }
}
