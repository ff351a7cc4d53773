using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// The station kinds a stage piece may place, by class name: how each reads its own template
/// fields and builds its diorama. Every station is built the same way around that: a root with
/// the station component, the gate across the road whose trigger (layer 10) carries the gate
/// component, and the play area that shrinks away after the show.
/// </summary>
public static class BetStations
{
    /// <summary>
    /// One kind: its name, the runner speed it fixes (null: the data's "speedMultiplier"), the field
    /// of its own that sets that speed (if any), its own fields, its diorama.
    /// </summary>
    public sealed record Kind(
        string Name,
        float? FixedSpeed,
        string? SpeedField,
        Action<StationData, JsonObject, string, string>? ReadFields,
        Func<Scene, GameObject, Transform, StationData, Bet> Build);

    private static readonly Material LeftPanel = new(new Color(1f, 0.33f, 0.3f, 0.6f), "Bet Gate Left");
    private static readonly Material RightPanel = new(new Color(0.2f, 0.55f, 1f, 0.6f), "Bet Gate Right");

    private static readonly Dictionary<string, Kind> Kinds = new Kind[]
    {
        new("BingoBet", null, null, null, BingoBet.Build),
        new("HorseBet", HorseBet.RunnerSpeed, null, null, HorseBet.Build),
        new("CarRaceBet", CarRaceBet.RunnerSpeed, null, null, CarRaceBet.Build),
        new("DartBet", 0.7f, "playerSpeedMultiplier", DartBet.ReadFields, DartBet.Build),
        new("CardNumberBet", null, null, CardNumberBet.ReadFields, CardNumberBet.Build),
        new("CardColorBet", null, null, CardNumberBet.ReadFields, CardColorBet.Build),
        new("BoxBet", null, null, BoxBet.ReadFields, BoxBet.Build),
        new("ArmWrestlingBet", null, null, null, ArmWrestlingBet.Build),
        new("RPSBet", null, null, null, RPSBet.Build),
        new("SkeeBallBet", null, null, null, SkeeBallBet.Build),
        new("PokerBet", null, null, PokerBet.ReadFields, PokerBet.Build),
        new("InvestBet", 0.75f, "speedMultiplierCoef", InvestBet.ReadFields, InvestBet.Build),
        new("SoccerBet", SoccerBet.RunnerSpeed, null, null, SoccerBet.Build),
        new("BubbleBet", null, null, null, BubbleBet.Build),
        new("TossBet", null, null, StationData.ReadToss, TossBet.Build),
        new("DiceBet", null, null, StationData.ReadDice, DiceBet.Build),
        new("RouletteBet", null, null, null, RouletteBet.Build),
        new("AmericanFootball", AmericanFootball.RunnerSpeed, null, StationData.ReadFootball, AmericanFootball.Build),
        new("DrinkBet", null, null, StationData.ReadDrink, DrinkBet.Build),
        new("PlinkoBet", null, null, null, PlinkoBet.Build),
    }.ToDictionary(k => k.Name, StringComparer.Ordinal);

    public static IEnumerable<string> Names => Kinds.Keys;

    public static bool TryGet(string name, [MaybeNullWhen(false)] out Kind kind) => Kinds.TryGetValue(name, out kind);

    /// <summary>The "bet" stage item: reads the station's fields and builds it into every copy of the piece.</summary>
    public static StageItemBuilder ReadStation(JsonObject item, string source, string field)
    {
        var data = StationData.Read(item, source, field);
        if (data is { rewardedID: { } id, replace: { } replace })
        {
            // A locked kind: both stations stand in the slot, the checker shows the one the unlocks allow.
            return (in StageItemPlace at) =>
            {
                var (scene, width) = (at.Scene, at.RoadWidth);
                Progression.RewardedBetChecker.Build(scene, at.Parent, at.Sample.Position, at.Rotation, id,
                    slot => Build(scene, slot, Vector3.Zero, Quaternion.Identity, width, data).GameObject,
                    slot => Build(scene, slot, Vector3.Zero, Quaternion.Identity, width, replace).GameObject);
            };
        }

        return (in StageItemPlace at) => Build(at.Scene, at.Parent, at.Sample.Position, at.Rotation, at.RoadWidth, data);
    }

    /// <summary>Builds the station described by <paramref name="data"/> at a point of a piece, facing along the road.</summary>
    public static Bet Build(Scene scene, Transform parent, Vector3 localPosition, Quaternion rotation, float width, StationData data)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(data);
        var kind = Kinds[data.station];
        var root = scene.CreateObject(data.station, parent);
        root.Transform.SetLocalPositionAndRotation(localPosition, rotation);
        var arena = scene.CreateObject("Play Area", root.Transform);
        var bet = kind.Build(scene, root, arena.Transform, data);

        var gate = GateController.Build(scene, root.Transform, Vector3.Zero, Quaternion.Identity, width,
            new GateOps(GateOperation.BetGate, data.leftAmount), new GateOps(GateOperation.BetGate, data.rightAmount));
        gate.GameObject.Layer = PlayerCollisionHandler.BetLayer;
        gate.isMultiplierBet = data.isMultiplierBet;
        // Left is red, right blue, whatever the gate's plain look is.
        gate.leftPoint!.Material = LeftPanel;
        gate.rightPoint!.Material = RightPanel;
        gate.leftGateOperation.text!.Text = data.leftLabel;
        gate.rightGateOperation.text!.Text = data.rightLabel;

        bet.gate = gate;
        bet.gameArena = arena.Transform;
        bet.winRatio = data.winRatio;
        bet.fakeWin = data.fakeWin;
        bet.isLeftWinFake = data.isLeftWinFake;
        if (data.speedMultiplier is { } speed) bet.speedMultiplier = speed;
        return bet;
    }
}
