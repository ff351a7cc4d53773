using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Tweening;

namespace BetRunner.Game.Bets;

/// <summary>
/// Base of every bet station. The runner's collision handler listens to <see cref="OnBetFinished"/>
/// and calls <see cref="StartBet"/>; the base start sets off the template's events, announces the
/// two choices, takes the gate away and draws the winner into <see cref="isWinnerLeft"/>. The
/// station then plays a show that ends with that winner and reports it through
/// <see cref="FinishBet"/>, which also shrinks the play area away.
/// </summary>
public abstract class Bet : Component
{
    /// <summary>A station started: the left label's text, the right label's text, the station (the gameplay panel shows the labels).</summary>
    public static event Action<string, string, Bet>? OnBetStarted
    {
        add => State.OnBetStarted += value;
        remove => State.OnBetStarted -= value;
    }

    /// <summary>The class-wide state of the stations, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<string, string, Bet>? OnBetStarted;
        public readonly List<BetRecord> Played = [];
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The bets of this game, in the order they were played.</summary>
    public static IReadOnlyList<BetRecord> Played => State.Played;

    /// <summary>The bets played in <paramref name="scene"/>'s game, as the run report lists them.</summary>
    public static JsonArray PlayedJson(Scene scene)
    {
        var array = new JsonArray();
        foreach (var record in GameSession.Of(scene).Get<SessionState>().Played) array.Add((JsonNode)record.ToJson());
        return array;
    }

    public BetEvent onStartEvent = new();

    /// <summary>The transform of the station's play area; it shrinks away after the finish.</summary>
    public Transform? gameArena;

    /// <summary>The station's gate (operation <see cref="GateOperation.BetGate"/>); its labels name the two choices.</summary>
    public GateController? gate;

    /// <summary>When set, the outcome is scripted to <see cref="isLeftWinFake"/>; the draw still happens and counts.</summary>
    public bool fakeWin;
    public bool isLeftWinFake;
    public BetType betType;

    /// <summary>The runner's speed factor while the show plays.</summary>
    public float speedMultiplier = 1f;

    /// <summary>The richer hand's chance in percent.</summary>
    public float winRatio = 50f;

    /// <summary>The outcome of the current (or last) bet: true when the left hand wins.</summary>
    public bool isWinnerLeft;

    private BetRecord? _record;
    private bool _started;
    private bool _finished;

    /// <summary>The left hand's win, raised once per bet.</summary>
    public event Action<bool>? OnBetFinished;

    public bool IsStarted => _started;

    public bool IsFinished => _finished;

    /// <summary>The value the show reported to <see cref="FinishBet"/>; null before it finished.</summary>
    public bool? Reported => _record?.reported;

    /// <summary>Writes the kind's own values (its bet type, for some the runner's speed) once the scene starts it.</summary>
    protected override void Awake() => Configure();

    /// <summary>Each kind writes its <see cref="betType"/> here, and its runner speed where the kind fixes one.</summary>
    protected abstract void Configure();

    /// <summary>The base start: events, announcement, the gate off, the draw. Kinds call it before they read <see cref="isWinnerLeft"/>.</summary>
    public virtual void StartBet(bool isLeftBetHigher)
    {
        _started = true;
        onStartEvent.action?.Invoke();
        foreach (var delayed in onStartEvent.delayedAction)
        {
            var entry = delayed;
            Tween.DelayedCall(Scene, entry.delay, () => entry.action?.Invoke()).SetTarget(this);
        }

        var state = State;
        state.OnBetStarted?.Invoke(gate?.leftGateOperation.text?.Text ?? "", gate?.rightGateOperation.text?.Text ?? "", this);
        gate?.GameObject.SetActive(false);
        var draw = CustomRandom.IsLeftWin(winRatio, betType, false);
        // A true draw lets the richer hand win; with equal hands "richer" is the right one.
        isWinnerLeft = draw == isLeftBetHigher;
        if (fakeWin) isWinnerLeft = isLeftWinFake;
        _record = new BetRecord { station = GetType().Name, betType = betType, drawn = isWinnerLeft };
        state.Played.Add(_record);
    }

    /// <summary>The show is over and displayed <paramref name="isLeftWin"/>; a scripted station raises its scripted side.</summary>
    public virtual void FinishBet(bool isLeftWin)
    {
        if (_finished) return;
        _finished = true;
        var raised = fakeWin ? isLeftWinFake : isLeftWin;
        if (_record is not null)
        {
            _record.reported = isLeftWin;
            _record.leftWin = raised;
        }

        OnBetFinished?.Invoke(raised);
        DestroyAnim();
    }

    /// <summary>Half a second after the finish the play area shrinks to nothing over half a second.</summary>
    public virtual void DestroyAnim()
    {
        if (gameArena is not { } arena) return;
        Tween.DelayedCall(Scene, 0.5f, () =>
        {
            if (!arena.GameObject.IsAlive) return;
            // A transform's tween keeps the transform as its target (the tween writes through it).
            arena.ScaleTo(0f, 0.5f);
        }).SetTarget(this);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, while this station lives.</summary>
    protected void After(float seconds, Action action) => Tween.DelayedCall(Scene, seconds, () =>
    {
        if (IsAlive) action();
    }).SetTarget(this);

    protected override void OnDestroy() => Tween.KillAll(Scene, this);
}
