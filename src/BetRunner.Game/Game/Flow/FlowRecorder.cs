using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Game.Runner;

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
            list.Add((JsonNode)new JsonObject { ["frame"] = c.Frame, ["from"] = c.From.ToString(), ["to"] = c.To.ToString() });
        return list;
    }

    private void Record(GameState from, GameState to) => _changes.Add(new StateChange(Time.FrameCount, from, to));
}
