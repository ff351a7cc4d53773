/*
 * Plays one throw at a dart board and settles the bet by the ring the dart lands in. Build sets up
 * the board, three hidden darts per ring already placed where they will land, and a waiting dart
 * in the air. StartBet lets the base start run first, then swaps the waiting dart for a random one
 * of the winner's ring and tweens it into the board. The result comes from isWinnerLeft and not
 * from the dart's position, so the rings and the dart lists must agree with it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Stations;

/// <summary>A dart board over the road: the thrown dart lands in the red ring (left win) or the blue ring (right win).</summary>
public sealed class DartBet : Bet
{
    public const float BoardZ = 22f;
    public const float BoardY = 2.5f;
    /// <summary>
    /// These radii are tied to the dart radii in Build: 0.7 lies inside the red disc, 1.45 between
    /// 1.1 and 1.8. Changing one without the other lets a dart land in the losing colour.
    /// </summary>
    public const float RedRadius = 1.1f;
    public const float BlueRadius = 1.8f;

    public List<GameObject> redList = [];
    public List<GameObject> blueList = [];

    /// <summary>The dart waiting in the air before the throw.</summary>
    public GameObject? neutral;
    public float finishDelay = 3f;
    public float playerSpeedMultiplier = 0.7f;

    private GameObject? _shown;

    /// <summary>The dart that was thrown, once the bet started.</summary>
    public GameObject? Shown => _shown;

    protected override void Configure()
    {
        betType = BetType.HorseBet;
        speedMultiplier = playerSpeedMultiplier;
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameDart);
        var list = isWinnerLeft ? redList : blueList;
        neutral?.SetActive(false);
        // With an empty list no dart flies and Shown stays null, but the finish below is still
        // scheduled.
        if (list.Count > 0)
        {
            _shown = list[Random.Range(0, list.Count)];
            _shown.SetActive(true);
            // The built position is the landing spot, so it is kept before the dart is moved back
            // 9 and down 0.6 to fly from there.
            var at = _shown.Transform.LocalPosition;
            _shown.Transform.LocalPosition = at with { Z = at.Z - 9f, Y = at.Y - 0.6f };
            _shown.Transform.LocalMoveTo(at, 0.45f).SetEase(Ease.OutQuad);
        }

        After(finishDelay, () => FinishBet(isWinnerLeft));
    }

    internal static void ReadFields(StationData data, JsonObject obj, string source, string field)
    {
        var where = $"{source} {field}";
        // The lower bound of 0.5 s keeps the finish behind the 0.45 s flight in StartBet.
        data.finishDelay = DataRange.Check(JsonDom.OptionalFloat(obj, "finishDelay", where, 3f), source, $"{field}.finishDelay", 0.5f, 10f, " s");
        data.playerSpeedMultiplier = DataRange.Check(JsonDom.OptionalFloat(obj, "playerSpeedMultiplier", where, 0.7f), source, $"{field}.playerSpeedMultiplier", 0f, 2f, aboveMin: true);
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        var bet = root.AddComponent<DartBet>();
        bet.finishDelay = data.finishDelay;
        bet.playerSpeedMultiplier = data.playerSpeedMultiplier;
        // Configure copies only the value the field holds when it runs, so the station's own value
        // is set here too.
        bet.speedMultiplier = data.playerSpeedMultiplier;
        var board = Diorama.Group(scene, arena, "Dart Board", new Vector3(0f, BoardY, BoardZ));
        foreach (var x in new[] { -1.2f, 1.2f })
            Diorama.Box(scene, arena, "Board Leg", Diorama.Wood, new Vector3(x, BoardY / 2f, BoardZ + 0.3f), new Vector3(0.2f, BoardY, 0.2f));
        var face = new Vector3(90f, 0f, 0f);
        Diorama.Cylinder(scene, board.Transform, "Frame", Diorama.FlatBlack, new Vector3(0f, 0f, 0.12f), new Vector3(4.3f, 0.16f, 4.3f), face);
        Diorama.Cylinder(scene, board.Transform, "Blue Ring", Diorama.FlatBlue, Vector3.Zero, new Vector3(BlueRadius * 2f, 0.16f, BlueRadius * 2f), face);
        // Each smaller disc sits 0.02 nearer the runner than the one behind it; at equal depth
        // their faces would coincide.
        Diorama.Cylinder(scene, board.Transform, "Red Ring", Diorama.FlatRed, new Vector3(0f, 0f, -0.02f), new Vector3(RedRadius * 2f, 0.16f, RedRadius * 2f), face);
        Diorama.Cylinder(scene, board.Transform, "Bull", Diorama.FlatWhite, new Vector3(0f, 0f, -0.04f), new Vector3(0.45f, 0.16f, 0.45f), face);
        for (var i = 0; i < 3; i++)
        {
            bet.redList.Add(Dart(scene, board.Transform, "Red Dart " + i, 0.7f, 30f + i * 120f));
            bet.blueList.Add(Dart(scene, board.Transform, "Blue Dart " + i, 1.45f, 75f + i * 120f));
        }

        bet.neutral = Dart(scene, board.Transform, "Waiting Dart", 0f, 0f);
        // The helper returns a hidden dart on the board, so this one is moved out in front and
        // switched on.
        bet.neutral.Transform.LocalPosition = new Vector3(0f, -0.4f, -8f);
        bet.neutral.SetActive(true);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, BoardZ - 2f), -1f);
        return bet;
    }

    /// <summary>
    /// Places a dart by polar coordinates on the board: radius 0.7 at 30 degrees gives x 0.61, y
    /// 0.35. The group's origin is the tip, with shaft and flight behind it towards the runner, so
    /// moving the group to a spot sticks the tip there.
    /// </summary>
    private static GameObject Dart(Scene scene, Transform board, string name, float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var dart = Diorama.Group(scene, board, name, new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, -0.1f));
        Diorama.Cylinder(scene, dart.Transform, "Shaft", Diorama.Grey, new Vector3(0f, 0f, -0.35f), new Vector3(0.07f, 0.7f, 0.07f), new Vector3(90f, 0f, 0f));
        Diorama.Box(scene, dart.Transform, "Flight", Diorama.FlatGold, new Vector3(0f, 0f, -0.72f), new Vector3(0.55f, 0.55f, 0.04f), new Vector3(0f, 0f, 45f));
        dart.SetActive(false);
        return dart;
    }
}
