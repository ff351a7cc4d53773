using System.Text.Json.Nodes;
using BetRunner.Engine;

namespace BetRunner.Game.Flow;

/// <summary>One state change as the run report lists it.</summary>
public readonly record struct StateChange(int Frame, GameState From, GameState To);

/// <summary>Keeps every state change with its frame, for the run report.</summary>
public sealed class FlowRecorder : Component
{
    private readonly List<StateChange> _changes = [];

    public GameManager? gameManager;

    public IReadOnlyList<StateChange> Changes => _changes;

    /// <summary>The frame at which the runner reached the road's end, or none yet.</summary>
    public int? RoadFinishedFrame { get; private set; }

    protected override void Awake()
    {
        if (gameManager is not null) gameManager.OnGameStateChanged += Record;
        PlayerController.OnRoadFinished += RecordRoadFinished;
    }

    protected override void OnDestroy()
    {
        if (gameManager is not null) gameManager.OnGameStateChanged -= Record;
        PlayerController.OnRoadFinished -= RecordRoadFinished;
    }

    public JsonNode? RoadFinishedFrameJson() => RoadFinishedFrame is { } f ? JsonValue.Create(f) : null;

    private void RecordRoadFinished() => RoadFinishedFrame ??= Time.FrameCount;

    public JsonArray ToJson()
    {
        var list = new JsonArray();
        foreach (var c in _changes)
            list.Add(new JsonObject { ["frame"] = c.Frame, ["from"] = c.From.ToString(), ["to"] = c.To.ToString() });
        return list;
    }

    private void Record(GameState from, GameState to) => _changes.Add(new StateChange(Time.FrameCount, from, to));
}

/// <summary>
/// Developer keys while the road cannot end a run by itself: F2 finishes the run as a win, F3 as
/// a loss, both through the gameplay controller's real finish.
/// </summary>
public sealed class DebugFinishKeys : Component
{
    public GameManager? gameManager;
    public GameplayController? gameplayController;

    protected override void Update()
    {
        if (gameManager is not { CurrentGameState: GameState.Gameplay, isShowExitGame: false } || gameplayController is not { IsActive: true } gameplay) return;
        var input = Scene.Input;
        if (input.GetKeyDown(Engine.Input.KeyCode.F2)) gameplay.FinishGameplay(true);
        else if (input.GetKeyDown(Engine.Input.KeyCode.F3)) gameplay.FinishGameplay(false);
    }
}
