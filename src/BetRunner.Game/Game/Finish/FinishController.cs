using System.Collections;
using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Particles;
using BetRunner.Game.Audio;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Finish;

/// <summary>
/// The road's end: picks the level's finish mechanism, gathers both hands' bills into one pile
/// at the collect point, and for every reward the mechanism gives adds the extra bills, banks the
/// increase of the pile's value and, on the last reward, wins the level. The pile is counted in
/// bills of the denomination current when the run started, so a bill change during the finish
/// (the balance growing) does not change what the pile is worth.
/// </summary>
public sealed class FinishController : Component
{
    /// <summary>Pile grid: five bills wide, two deep, growing upwards by layers of ten.</summary>
    public const int GridWidth = 5;
    public const int GridDepth = 2;

    /// <summary>The most steps (0.01 s apart, a frame each at 60 frames a second) a hand's gathering takes.</summary>
    public const int GatherSteps = 45;

    /// <summary>Seconds between the last reward bill and the level's end (or the next offer).</summary>
    public const float AfterRewardSeconds = 3f;

    /// <summary>The mechanisms by level number: entry <c>level mod count</c>.</summary>
    public List<Template> finishTemplates = [];

    /// <summary>When set, every level gets this entry of <see cref="finishTemplates"/> (the command line's --finish).</summary>
    public int forcedTemplate = -1;

    public Transform? finishPosition;
    public Transform? collectPoint;
    public ParticleSystem? finishParticle;

    public GameplayController? gameplayController;
    public LevelController? levelController;
    public MoneyController? moneyController;
    public GameSettings? gameSettings;

    private readonly List<Money.Money> _moneys = [];
    private int _rewardAmount;
    private FinishBet? _activeFinishBet;
    private int _activeIndex = -1;
    private Money.Money.MoneyAmount _currentMoneyColor;
    private MoneyValue _currentMoney = new(1, 0);
    private MoneyValue _lastReward = MoneyValue.Zero;
    private bool _filling;

    /// <summary>Raised with the chosen entry of <see cref="finishTemplates"/>.</summary>
    public static event Action<int>? OnFinishAdjusted
    {
        add => State.OnFinishAdjusted += value;
        remove => State.OnFinishAdjusted -= value;
    }

    /// <summary>Raised after each reward with the number of bills in the pile.</summary>
    public static event Action<int>? OnRewardFinished
    {
        add => State.OnRewardFinished += value;
        remove => State.OnRewardFinished -= value;
    }

    /// <summary>Raised after each reward is banked: the multiplier and the money it credited.</summary>
    public static event Action<float, MoneyValue>? OnRewardBanked
    {
        add => State.OnRewardBanked += value;
        remove => State.OnRewardBanked -= value;
    }

    /// <summary>The next free grid slot of the pile; both hands' gathering take slots from it.</summary>
    public static int index { get => State.index; set => State.index = value; }

    private sealed class SessionState
    {
        public Action<int>? OnFinishAdjusted;
        public Action<int>? OnRewardFinished;
        public Action<float, MoneyValue>? OnRewardBanked;
        public int index;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public FinishBet? ActiveFinishBet => _activeFinishBet;

    /// <summary>The entry of <see cref="finishTemplates"/> the level got; −1 before <see cref="InstantiateFinish"/>.</summary>
    public int ActiveIndex => _activeIndex;

    public IReadOnlyList<Money.Money> Pile => _moneys;

    /// <summary>The pile value already banked.</summary>
    public MoneyValue LastReward => _lastReward;

    /// <summary>The value of one bill of the pile.</summary>
    public MoneyValue BillValue => _currentMoney;

    /// <summary>True while reward bills are still being added.</summary>
    public bool IsFilling => _filling;

    /// <summary>The bill size of the grid: a carried bill's bounds plus 0.05 on each axis.</summary>
    public static Vector3 Cell => MoneyPool.BillSize + new Vector3(0.05f);

    /// <summary>The local position of grid slot <paramref name="k"/>, the column moved by <paramref name="columnShift"/>.</summary>
    public static Vector3 GridPosition(int k, int columnShift = 0)
    {
        var cell = Cell;
        var column = k % GridWidth + columnShift;
        var row = k % (GridWidth * GridDepth) / GridWidth;
        var layer = k / (GridWidth * GridDepth);
        return new Vector3(column * cell.X, layer * cell.Y, row * cell.Z);
    }

    /// <summary>Bills a reward of <paramref name="multiplier"/> adds to a pile of <paramref name="pile"/> bills.</summary>
    public static int RewardBills(float multiplier, int pile) => (int)MathF.Ceiling((multiplier - 1f) * pile - 1e-4f);

    /// <summary>Creates the level's mechanism: entry <c>levelNo mod count</c>, or the forced one.</summary>
    public void InstantiateFinish(int levelNo)
    {
        if (finishTemplates.Count == 0) throw new InvalidOperationException("FinishController.finishTemplates is empty");
        var i = forcedTemplate >= 0 ? forcedTemplate % finishTemplates.Count : ((levelNo % finishTemplates.Count) + finishTemplates.Count) % finishTemplates.Count;
        var go = Scene.Instantiate(finishTemplates[i], finishPosition ?? Transform);
        _activeFinishBet = go.GetComponent<FinishBet>() ?? throw new InvalidOperationException($"the finish template \"{finishTemplates[i].Name}\" has no finish mechanism");
        _activeFinishBet.OnGivingReward += GetReward;
        _activeIndex = i;
        State.OnFinishAdjusted?.Invoke(i);
    }

    protected override void Start()
    {
        PlayerController.OnRoadFinished += GetMoneys;
        if (gameplayController is null) return;
        gameplayController.OnGameplayStarted += GetUpgrade;
        gameplayController.OnGameplayFinished += OnGameplayFinished;
    }

    protected override void OnDestroy()
    {
        PlayerController.OnRoadFinished -= GetMoneys;
        if (gameplayController is not null)
        {
            gameplayController.OnGameplayStarted -= GetUpgrade;
            gameplayController.OnGameplayFinished -= OnGameplayFinished;
        }

        if (_activeFinishBet is not null) _activeFinishBet.OnGivingReward -= GetReward;
    }

    /// <summary>The run starts: the mechanism takes the finish upgrade; the pile's bill is fixed.</summary>
    public void GetUpgrade()
    {
        _activeFinishBet?.DoUpgrade();
        _currentMoneyColor = MoneyController.currency;
        _currentMoney = MoneyController.CurrentBill.Amount == 0 ? new MoneyValue(1, 0) : MoneyController.CurrentBill;
    }

    /// <summary>The number of bills in the pile.</summary>
    public int GetMoneyAmount()
    {
        Log.Info("===================>" + _moneys.Count.ToString(CultureInfo.InvariantCulture));
        return _moneys.Count;
    }

    /// <summary>The road ended: both hands' bills fly into the pile.</summary>
    public void GetMoneys()
    {
        if (finishParticle is not null)
        {
            finishParticle.GameObject.SetActive(true);
            finishParticle.Play();
        }

        index = 0;
        var runner = levelController?.Runner;
        if (runner is null) return;
        var stacks = new List<MoneyStack>();
        runner.GameObject.GetComponentsInChildren(stacks);
        var shuffle = gameSettings?.shuffleType ?? ShuffleType.Default;
        foreach (var stack in stacks)
            StartCoroutine(Gather(stack, stack.isLeft, shuffle));
    }

    private IEnumerator Gather(MoneyStack stack, bool isLeft, ShuffleType shuffle)
    {
        yield return new WaitForSeconds(0.5f);
        SoundManager.inst.PlaySound(SoundNames.MoneyMove);
        var bills = stack.GetMoneys();
        var parent = collectPoint ?? Transform;
        // One bill a step, 0.01 s apart, but a tall hand sends several a step: one bill a frame
        // would keep a hand of a few hundred bills standing between the camera and the mechanism
        // for seconds after its prompt has come.
        var perStep = GatherBillsPerStep(bills.Count);
        var sent = 0;
        for (var b = bills.Count - 1; b >= 0; b--)
        {
            var money = bills[b];
            money.Transform.SetParent(parent, worldPositionStays: true);
            // The hand's own scale stays behind: in the pile a bill has its plain size.
            money.Transform.LocalScale = money.localScale;
            var k = index++;
            var target = GridPosition(k, isLeft && (int)shuffle == 0 ? 1 : 0);
            _moneys.Add(money);
            money.moneyHolder = null;
            money.MoveOrbital(target, -1, 1f, 0.5f, false);
            if (++sent % perStep == 0) yield return new WaitForSeconds(0.01f);
        }

        stack.ClearMoney();
    }

    /// <summary>
    /// Bills a hand of <paramref name="count"/> sends into the pile at a time: one while the hand
    /// empties within <see cref="GatherSteps"/> steps, else enough that it does.
    /// </summary>
    public static int GatherBillsPerStep(int count) => Math.Max(1, (count + GatherSteps - 1) / GatherSteps);

    /// <summary>A reward of <paramref name="amount"/> × the pile; the level ends after it when <paramref name="isFinished"/>.</summary>
    public void GetReward(float amount, bool isFinished)
    {
        _rewardAmount = Math.Max(0, RewardBills(amount, _moneys.Count));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"==============游戏结束时候的转盘；_moneys.Count={_moneys.Count} _currentMoney={_currentMoney} amount={amount} _rewardAmount={_rewardAmount}"));
        _filling = true;
        StartCoroutine(Fill(amount, isFinished));
    }

    private IEnumerator Fill(float amount, bool isFinished)
    {
        var parent = collectPoint ?? Transform;
        for (var i = 0; i < _rewardAmount; i++)
        {
            var money = moneyController is null ? null : moneyController.CreateMoney(parent, _currentMoneyColor);
            if (money is not null)
            {
                _moneys.Add(money);
                money.Transform.LocalPosition = GridPosition(index);
                money.Transform.LocalRotation = Quaternion.Identity;
                money.Transform.LocalScale = money.localScale;
            }

            index++;
            if (i <= 40)
            {
                money?.CreateAnim();
                yield return new WaitForSeconds(0.1f / (_rewardAmount * 0.25f));
            }
            else
            {
                if (i % 3 == 0) money?.CreateAnim();
                if (i % (i / 10) == 0)
                {
                    money?.CreateAnim();
                    yield return null;
                }
            }
        }

        var current = MoneyValue.OfBills(_moneys.Count, _currentMoney);
        var added = Difference(current, _lastReward);
        Log.Info($"currentReward={current};     _lastReward={_lastReward};      added={added};      _currentMoney ={_currentMoney};   _moneys.Count={_moneys.Count}");
        _lastReward = current;
        if (!added.IsZero) MoneySystem.Instance?.Bank(added);
        SoundManager.inst.PlaySound(SoundNames.MoneyCollect);
        _filling = false;
        State.OnRewardBanked?.Invoke(amount, added);
        State.OnRewardFinished?.Invoke(_moneys.Count);

        yield return new WaitForSeconds(AfterRewardSeconds);
        if (isFinished) gameplayController?.FinishGameplay(true);
    }

    // However the level ends (the last reward, a declined golden turn), the pile goes back to the pool.
    private void OnGameplayFinished(bool success) => ReturnPile();

    /// <summary>The pile's bills back to the pool.</summary>
    public void ReturnPile()
    {
        foreach (var money in _moneys) moneyController?.SendMoneyToPool(money, true);
        _moneys.Clear();
    }

    /// <summary><paramref name="a"/> − <paramref name="b"/> for two pile values at the same bill exponent (never below zero).</summary>
    public static MoneyValue Difference(MoneyValue a, MoneyValue b)
    {
        if (b.IsZero) return a;
        if (a.Exponent != b.Exponent) throw new ArgumentException($"pile values at different exponents ({a}, {b})");
        return new MoneyValue(Math.Max(0, a.Amount - b.Amount), a.Exponent);
    }
}
