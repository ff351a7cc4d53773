using System.Collections;
using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;

namespace BetRunner.Game.Leaderboards;

/// <summary>
/// The world leaderboard of a finish panel: the player's row among <see cref="Rows"/> generated
/// rows, the player climbing past them after a profitable level or falling back after a loss.
/// The level's opening bet and the finish pile's value are class-wide (one level, two boards);
/// the rank animation moves the reward into the wealth, stores the world rank and ends the level.
/// </summary>
/// <remarks>
/// Lifecycle: the rows' slots are taken on creation (all rows, the player's included, in list
/// order), before the player's row leaves <see cref="rankList"/>; the bet and reward events are
/// heard by the first board created in the session, the state changes by every board.
/// </remarks>
public sealed class Leaderboard : UIPanel
{
    public const float ScaleUp = 1.16f;

    public bool isSuccess;
    public List<LeaderboardItem> rankList = [];
    public LeaderboardItem? player;
    public float moveDuration = 0.1f;
    public MoneyHud? moneyHud;
    public GameManager? gameManager;
    public LevelController? levelController;
    public LeaderBoardSave? wealth;

    /// <summary>The name pool as read from the "names" resource (one name a line).</summary>
    public IReadOnlyList<string> nameSource = [];

    /// <summary>A slot above the first, out of the window, where the top row leaves to when the board falls.</summary>
    public Vector2 exitAbove;

    public float winRate;
    public int pass;
    public int currencyAmount;
    public int currencyExponent;
    public int level;

    private readonly List<Vector2> _initialPositions = [];
    private readonly List<string> _names = [];
    private UnitMoney[] _tempRankList = [];
    private bool _noPass;
    private bool _hearsBets;
    private bool _hearsStates;
    private bool _hearsQuit;
    private Coroutine? _sequence;
    private Coroutine? _rewardCount;
    private Tween _scale;
    private float _stepDuration;

    private sealed class SessionState
    {
        public UnitMoney betStartMoney = new();
        public UnitMoney betReward = new();
        public bool isEventSetted;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The opening bet of the level in play (zero outside a level).</summary>
    public static UnitMoney _betStartMoney => State.betStartMoney;

    /// <summary>The finish pile's value after the last reward, until the rank animation banks it.</summary>
    public static UnitMoney _betReward => State.betReward;

    /// <summary>The other rows.</summary>
    public int Rows => rankList.Count;

    public IReadOnlyList<Vector2> InitialPositions => _initialPositions;

    public IReadOnlyList<UnitMoney> ScoreList => _tempRankList;

    public bool NoPass => _noPass;

    /// <summary>True while the rank animation runs.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>The world rank: stored, 1076 on a first launch.</summary>
    public int WorldRank => PlayerPrefKeys.GetWorldRank(Scene.Prefs);

    protected override void Awake()
    {
        base.Awake();
        _initialPositions.Clear();
        foreach (var row in rankList) _initialPositions.Add(row.Position);
        if (player is not null) rankList.Remove(player);
        var state = State;
        if (!state.isEventSetted)
        {
            state.isEventSetted = true;
            _hearsBets = true;
            Bets.StartBetHandler.OnBetStarted += GetMoney;
            Finish.FinishController.OnRewardFinished += AddReward;
        }
    }

    protected override void Start()
    {
        ReadNames();
        if (gameManager is not null)
        {
            gameManager.OnGameStateChanged += GameStateChanged;
            _hearsStates = true;
        }

        if (isSuccess)
        {
            Scene.GetFeature<Application>().Quitting += OnApplicationQuit;
            _hearsQuit = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_hearsBets)
        {
            Bets.StartBetHandler.OnBetStarted -= GetMoney;
            Finish.FinishController.OnRewardFinished -= AddReward;
            State.isEventSetted = false;
        }

        if (_hearsStates && gameManager is not null) gameManager.OnGameStateChanged -= GameStateChanged;
        if (_hearsQuit) Scene.GetFeature<Application>().Quitting -= OnApplicationQuit;
        _scale.Kill();
    }

    /// <summary>Fills the name pool from the names resource.</summary>
    public void ReadNames()
    {
        _names.Clear();
        for (var i = 0; i < nameSource.Count; i++) _names.Add(nameSource[i]);
    }

    private string RandomName() => _names.Count == 0 ? "" : _names[Scene.Random.Range(0, _names.Count)];

    public void GameStateChanged(GameState oldState, GameState newState)
    {
        if (newState == GameState.Gameplay)
        {
            currencyAmount = MoneyController.currencyAmount;
            currencyExponent = MoneyController.currencyExponent;
        }
        else if (newState == GameState.Menu)
        {
            _betStartMoney.amount = 0;
        }
    }

    /// <summary>The opening bet was made: it is the level's start money and leaves the wealth.</summary>
    public void GetMoney(int money, int exponent)
    {
        _betStartMoney.amount = money;
        _betStartMoney.exponent = exponent;
        wealth?.RemoveMoney(money, exponent, 0);
    }

    /// <summary>A finish reward was paid: the pile of <paramref name="count"/> bills is the level's reward so far.</summary>
    public void AddReward(int count)
    {
        _betReward.amount = (int)Math.Clamp((long)count * currencyAmount, 0, int.MaxValue);
        _betReward.exponent = currencyExponent;
    }

    /// <summary>The panel opens: the reward counts up (a win) or the player's row takes its loss, then the board is laid out.</summary>
    public void InitLeaderboard(bool isWin)
    {
        if (isWin)
        {
            if (moneyHud is not null)
            {
                moneyHud.SetCurrencyAmount(new UnitMoney(0, _betReward.exponent), true);
                if (_rewardCount is not null) StopCoroutine(_rewardCount);
                _rewardCount = StartCoroutine(CountReward());
            }
        }
        else
        {
            var highest = wealth?.GetCurrentMoney() ?? new UnitMoney();
            player?.SetItemPlayerFail(_betStartMoney + highest);
            _betReward.amount = 0;
        }

        SetLeaderBoard(isWin);
    }

    private IEnumerator CountReward()
    {
        yield return new WaitForSeconds(0.5f);
        moneyHud?.AddCurrencyWithTextAnimation(_betReward.amount, _betReward.exponent);
    }

    /// <summary>Lays the board out around the player for this showing: ranks, steps, names and the generated scores.</summary>
    public void SetLeaderBoard(bool isWin)
    {
        if (isWin && _betReward.amount == 0) return;
        var rows = Rows;
        for (var k = 0; k < rows; k++)
        {
            rankList[k].JumpTo(_initialPositions[k]);
            rankList[k].Transform.LocalScale = Vector3.One;
        }

        if (_names.Count == 0) ReadNames();

        var score = PlayerScore();
        player?.UpdateScore(score);

        var worldRank = WorldRank;
        var playerRank = worldRank + LeaderboardRules.RankLoss(worldRank, _betStartMoney.amount, MoneyController.currencyAmount);
        if (player is not null) player.UpdateRank(playerRank);

        // The steps depend on this level's rate, so it is taken before them.
        winRate = WinRate(_betReward, _betStartMoney);
        (pass, _noPass) = LeaderboardRules.PassAmount(worldRank, winRate, playerRank, isWin);
        foreach (var row in rankList)
        {
            row.SetName(RandomName());
            row.UpdateColor();
        }

        if (player is not null)
        {
            player.SetName(LeaderboardItem.PlayerName);
            player.UpdateColor();
        }

        var startPoint = score + _betStartMoney;
        var targetPoint = score + _betReward;
        SameExponent(startPoint, targetPoint);

        var n = pass + rows;
        if (_tempRankList.Length < n)
        {
            var grown = new UnitMoney[Math.Max(n, LeaderboardRules.MaxPass + rows)];
            for (var i = 0; i < grown.Length; i++) grown[i] = i < _tempRankList.Length ? _tempRankList[i] : new UnitMoney();
            _tempRankList = grown;
        }

        LeaderboardRules.CreateRandomList(_tempRankList, startPoint, targetPoint, pass, isWin, playerRank, rows, Scene.Random);

        for (var k = 0; k < rows; k++)
        {
            var row = rankList[k];
            var index = winRate >= 1f ? rows - 1 - k : k;
            row.index = index;
            row.ShareScore(_tempRankList[index]);
            row.UpdateRank(Math.Clamp(playerRank - 3 + k, 1, LeaderboardRules.LowestRank));
            row.UpdateItem();
        }
    }

    /// <summary>The wealth's highest group, one group lower (with the group below added) when it is above the first.</summary>
    private UnitMoney PlayerScore()
    {
        var score = wealth?.GetCurrentMoney() ?? new UnitMoney();
        if (score.exponent > 0 && wealth is not null)
        {
            var lower = score.exponent - 3;
            score = new UnitMoney((int)Math.Clamp((long)score.amount * 1000 + wealth.GetMoneyAmount(lower / 3), int.MinValue, int.MaxValue), lower, wealth.GetMoneyNameFromExponent(lower));
        }

        return score;
    }

    /// <summary>Reward over bet, in money (the two may stand at different exponents); a level without a bet counts as doubled when it paid.</summary>
    public static float WinRate(UnitMoney reward, UnitMoney bet)
    {
        var b = bet.amount * Math.Pow(1000, bet.exponent / 3);
        var r = reward.amount * Math.Pow(1000, reward.exponent / 3);
        if (b <= 0) return r > 0 ? 2f : 0f;
        return (float)(r / b);
    }

    // The score list is written at the target's exponent: both ends must be counted in it.
    private static void SameExponent(UnitMoney start, UnitMoney target)
    {
        while (target.exponent < start.exponent)
        {
            start.exponent -= 3;
            start.amount = (int)Math.Clamp((long)start.amount * 1000, int.MinValue, int.MaxValue);
        }

        while (start.exponent < target.exponent)
        {
            target.exponent -= 3;
            target.amount = (int)Math.Clamp((long)target.amount * 1000, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>Runs the rank animation; its end finishes the level (a win), restarts it (a loss with <paramref name="isRetry"/>) or only reports the loss.</summary>
    public void UpdateLeaderboard(bool isWin, bool isRetry)
    {
        if (_sequence is not null) StopCoroutine(_sequence);
        _sequence = StartCoroutine(RankAnimation(isWin, isRetry));
    }

    private IEnumerator RankAnimation(bool isWin, bool isRetry)
    {
        IsAnimating = true;
        var manager = gameManager ?? GameManager.Instance;
        var stored = levelController?.levelCount ?? manager?.levelController?.levelCount ?? 1;
        level = isWin ? stored - 1 : stored;
        var isDouble = manager?.doubleReward ?? false;
        var isSave = manager?.saveMOney ?? false;
        var isRevive = manager?.reiveGame ?? false;
        // A developer line: it is written at info level, so the run's error count stays the count of real errors.
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"====》》》》》关卡ID={level};    是否完成={isWin};    是否领取超级加倍={isDouble};   是否使用保留损失资金={isSave};   是否复活={isRevive}"));
        MyGameTJ.SelfInGame("level", level, "complete", Flag(isWin), "double", Flag(isDouble), "save", Flag(isSave), "revive", Flag(isRevive));

        if (isWin && _betReward.amount == 0)
        {
            // Nothing was won to show: the level still ends, or the panel would wait for ever.
            yield return new WaitForSeconds(1f);
            FinishWin(manager);
            IsAnimating = false;
            yield break;
        }

        var duration = moveDuration;
        if (pass > 40) duration /= 2f;
        if (pass <= 2) duration *= 10f;

        if (isWin) player?.UpdateItemPlayerWin(_betReward.amount, _betReward.exponent);

        if (_noPass)
        {
            // The reward is banked here once and cleared, so a quit during the wait cannot bank it again.
            BankReward();
            StoreRank();
            wealth?.SaveMonies();
            yield return new WaitForSeconds(2.5f);
            FinishWin(manager);
            IsAnimating = false;
            yield break;
        }

        yield return new WaitForSeconds(isWin ? 1.5f : 0.5f);
        BankReward();
        ScalePlayer(ScaleUp, 1f);
        yield return new WaitForSeconds(0.1f);

        var isIncrease = winRate >= 1f;
        var offset = 0;
        SoundManager.inst.PlaySound(SoundNames.RankUp);
        var rows = Rows;
        for (var i = 0; i < pass; i++)
        {
            var firstRank = isIncrease ? rankList[0].rank : rankList[rows - 1].rank;
            MoveItem(duration, isIncrease, offset);
            if (player is not null) player.UpdateRank(Math.Max(1, player.rank + (isIncrease ? -1 : 1)));
            yield return new WaitForSeconds(duration);
            if (UpdateLastItem(firstRank, isIncrease)) offset++;
            if (pass - i <= 9) duration += 0.25f / (pass - i);
        }

        ScalePlayer(1f, 0.5f);
        StoreRank();
        _betReward.amount = 0;
        _betReward.exponent = 0;
        wealth?.SaveMonies();

        if (isWin)
        {
            yield return new WaitForSeconds(1f);
            FinishWin(manager);
        }
        else if (isRetry)
        {
            yield return new WaitForSeconds(1f);
            if (manager is { CurrentGameState: GameState.FinishFail }) manager.RetryGameplay();
            AD.CloseLoadMsg();
            GameTJ.Level_Fail();
        }
        else
        {
            GameTJ.Level_Fail();
        }

        IsAnimating = false;
    }

    private static string Flag(bool value) => value ? "1" : "0";

    // The level's money ends in the wealth and the level holds none any more.
    private void BankReward()
    {
        if (_betReward.amount != 0) wealth?.AddMoney(_betReward.amount, _betReward.exponent);
        _betReward.amount = 0;
        _betReward.exponent = 0;
        // A board still falling after its level was left (a second fail's retry restarts at once)
        // must not clear the bet of the level played meanwhile.
        if (gameManager is not { } manager || manager.CurrentGameState is GameState.FinishSuccess or GameState.FinishFail) _betStartMoney.amount = 0;
    }

    private void StoreRank()
    {
        if (player is not null) PlayerPrefKeys.SetWorldRank(Scene.Prefs, Math.Max(1, player.rank));
    }

    private void FinishWin(GameManager? manager)
    {
        if (manager is { CurrentGameState: GameState.FinishSuccess }) manager.FullyFinishGameplay();
        GameTJ.Level_Succ();
        AD.CloseLoadMsg();
    }

    private void ScalePlayer(float to, float seconds)
    {
        if (player is null) return;
        _scale.Kill();
        _scale = player.Transform.ScaleTo(to, seconds).SetEase(Ease.OutQuart);
    }

    /// <summary>
    /// One rank step: climbing, the rows from <paramref name="offset"/> move one slot down past the
    /// player (the rows that reached the top stay); falling, every row moves one slot up and the
    /// top row leaves the window.
    /// </summary>
    public void MoveItem(float duration, bool isIncrease, int offset)
    {
        _stepDuration = duration;
        var rows = Rows;
        if (isIncrease)
        {
            for (var k = offset; k < rows - 2; k++)
            {
                var row = rankList[k];
                row.MoveTo(_initialPositions[k + 1], duration);
                if (offset > 0 && k == offset && player is not null && row.rank >= player.rank)
                {
                    var p = player.score.amount;
                    row.score.amount = p - (int)Scene.Random.Range(0f, p / 10f);
                    row.RefreshScore();
                }
            }

            return;
        }

        for (var k = 1; k < rows; k++) rankList[k].MoveTo(_initialPositions[k - 1], duration);
        if (rows > 0) rankList[0].MoveTo(exitAbove, duration);
    }

    /// <summary>Recycles the row the others moved away from as the next one to come; true when climbing has reached the top.</summary>
    public bool UpdateLastItem(int firstRank, bool isIncrease)
    {
        var rows = Rows;
        if (rows == 0) return false;
        var first = rankList[0];
        var last = rankList[rows - 1];
        if (!isIncrease)
        {
            first.JumpTo(_initialPositions[rows - 1]);
            Recycle(first, last.index + 1, firstRank + 1);
            rankList.RemoveAt(0);
            rankList.Add(first);
            return false;
        }

        if (first.index < 2) return false;
        Recycle(last, first.index + 1, firstRank - 1);
        var reachedTop = firstRank - 1 < 1;
        if (!reachedTop)
        {
            // It comes in from above the window instead of appearing in the top slot, so the
            // top slot is never seen empty while the rows move down.
            last.JumpTo(exitAbove);
            last.MoveTo(_initialPositions[0], _stepDuration);
        }
        rankList.RemoveAt(rows - 1);
        rankList.Insert(0, last);
        return reachedTop;
    }

    private void Recycle(LeaderboardItem row, int index, int rank)
    {
        row.index = index;
        if (_tempRankList.Length > 0) row.ShareScore(_tempRankList[Math.Clamp(index, 0, Math.Min(_tempRankList.Length, pass + Rows) - 1)]);
        row.rank = Math.Clamp(rank, 1, LeaderboardRules.LowestRank);
        row.SetName(RandomName());
        row.UpdateItem();
    }

    /// <summary>
    /// The game is closing: a reward not yet banked goes to the wealth; otherwise a bet of a level
    /// left unfinished goes back to the wealth and the balance, so leaving costs nothing.
    /// </summary>
    public void OnApplicationQuit()
    {
        if (_betReward.amount != 0)
        {
            wealth?.AddMoney(_betReward.amount, _betReward.exponent);
        }
        else if (_betStartMoney.amount != 0)
        {
            wealth?.AddMoney(_betStartMoney.amount, _betStartMoney.exponent);
            MoneySystem.Instance?.AddMoney(_betStartMoney.amount, _betStartMoney.exponent, 0);
        }

        // Handled once: a second notice finds nothing left to give back.
        _betReward.amount = 0;
        _betStartMoney.amount = 0;
    }

    /// <summary>Stops the animation and the count-up (the panel closed).</summary>
    public void StopAnimation()
    {
        if (_sequence is not null) StopCoroutine(_sequence);
        if (_rewardCount is not null) StopCoroutine(_rewardCount);
        _sequence = null;
        _rewardCount = null;
        IsAnimating = false;
    }
}
