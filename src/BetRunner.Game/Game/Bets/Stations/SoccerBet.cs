/*
 * Builds and plays the penalty station. Build lays out the pitch, goal and kicker, then calls
 * Penalty twice to make two complete ball-and-keeper scenes in the same place, one ending in a
 * goal and one in a save. StartBet hides the scene that does not match the outcome and schedules
 * the shot, the sound and the finish of the bet. Each scene carries its own Animator, whose "Wait"
 * and "Shot" states move the ball and keeper by code.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// A penalty: <see cref="left"/> is the shot that goes in, <see cref="right"/> the one the keeper
/// holds. Both wait in the same pose; the start hides the other one and the shown one plays.
/// </summary>
public sealed class SoccerBet : Bet
{
    public const float RunnerSpeed = 0.25f;
    public const float KickAt = 0.5f;
    /// <summary>
    /// The shot starts at 0.5 and its clip lasts 0.8, so it ends at 1.3 and the result stays in
    /// view until 3.5.
    /// </summary>
    public const float FinishAt = 3.5f;
    public const float GoalZ = 17f;
    public const float SpotZ = 10.5f;
    public const float PostX = 1.9f;
    public const string Shot = "Shot";

    public GameObject? left;
    public GameObject? right;

    protected override void Configure()
    {
        betType = BetType.SoccerBet;
        speedMultiplier = RunnerSpeed;
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        // Must come before the outcome is used: everything below reads isWinnerLeft, while the
        // argument is only passed on.
        base.StartBet(isLeftBetHigher);
        // The developer line of the show's outcome.
        Log.Info(isWinnerLeft ? "进====" : "不进");
        var shown = isWinnerLeft ? left : right;
        (isWinnerLeft ? right : left)?.SetActive(false);
        // Plays on the visible scene only; if that scene or its Animator is missing, the kick is
        // skipped and the bet still finishes.
        After(KickAt, () => shown?.GetComponent<Animator>()?.Play(Shot));
        After(FinishAt, () => FinishBet(isWinnerLeft));
        After(FinishAt, () => SoundManager.inst.PlaySound(isWinnerLeft ? SoundNames.GameGoal : SoundNames.GameSave));
    }

    private static readonly Material Pitch = new(Color.FromHex("#37B24D"), "Pitch");
    private static readonly Material Net = new(new Color(1f, 1f, 1f, 0.45f), "Goal Net");

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var bet = root.AddComponent<SoccerBet>();
        // Centred at z 13.75 and 10.5 long, so the grass runs from 8.5 to 19, two units past both
        // the spot and the goal line.
        Diorama.Box(scene, arena, "Pitch", Pitch, new Vector3(0f, 0.05f, (SpotZ + GoalZ) / 2f), new Vector3(7f, 0.06f, GoalZ - SpotZ + 4f));
        Diorama.Box(scene, arena, "Spot", Diorama.White, new Vector3(0f, 0.09f, SpotZ), new Vector3(0.3f, 0.02f, 0.3f));
        foreach (var x in new[] { -PostX, PostX })
            Diorama.Cylinder(scene, arena, "Post", Diorama.White, new Vector3(x, 1.1f, GoalZ), new Vector3(0.14f, 2.2f, 0.14f));
        // The quarter turn about Z lays the upright cylinder across the goal; its length of 3.8
        // spans post to post.
        Diorama.Cylinder(scene, arena, "Crossbar", Diorama.White, new Vector3(0f, 2.2f, GoalZ), new Vector3(0.14f, PostX * 2f, 0.14f), new Vector3(0f, 0f, 90f));
        Diorama.Box(scene, arena, "Net", Net, new Vector3(0f, 1.1f, GoalZ + 0.9f), new Vector3(PostX * 2f, 2.2f, 0.04f));
        Diorama.Box(scene, arena, "Net Roof", Net, new Vector3(0f, 2.2f, GoalZ + 0.45f), new Vector3(PostX * 2f, 0.04f, 0.9f));
        Diorama.Person(scene, arena, "Kicker", Diorama.Red, new Vector3(-0.5f, 0.08f, SpotZ - 1.2f), 20f);
        // The ball ends inside the posts, below the bar and just short of the net at GoalZ + 0.9,
        // while the keeper dives to the other side.
        bet.left = Penalty(scene, arena, "Goal", new Vector3(1.2f, 1.5f, GoalZ + 0.75f), keeperTo: -1.3f);
        // The ball stops in front of the goal line at x 0.35, the same x the keeper moves to.
        bet.right = Penalty(scene, arena, "Save", new Vector3(0.35f, 1.25f, GoalZ - 0.45f), keeperTo: 0.35f);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, GoalZ - 1f), -1f);
        return bet;
    }

    /// <summary>A ball on the spot and a keeper on the line; "Shot" sends the ball to <paramref name="ballTo"/> and the keeper sideways to <paramref name="keeperTo"/>.</summary>
    private static GameObject Penalty(Scene scene, Transform arena, string name, Vector3 ballTo, float keeperTo)
    {
        // The group sits at the arena's origin, so positions inside it match those of the goal and
        // pitch.
        var group = Diorama.Group(scene, arena, name, Vector3.Zero);
        var ball = Diorama.Ball(scene, group.Transform, "Ball", Diorama.White, new Vector3(0f, 0.25f, SpotZ), 0.4f).Transform;
        Diorama.Ball(scene, ball, "Patch", Diorama.Black, new Vector3(0f, 0.3f, -0.3f), 0.45f);
        var keeper = Diorama.Person(scene, group.Transform, "Keeper", Diorama.Blue, new Vector3(0f, 0.08f, GoalZ - 0.2f), 180f).Transform;
        // Both states work from these captured starts, so the shot begins exactly where the wait
        // pose holds the figures.
        var ballStart = ball.LocalPosition;
        var keeperStart = keeper.LocalPosition;
        var animator = group.AddComponent<Animator>();
        animator.AddState("Wait", Diorama.Hold("Wait", _ =>
        {
            ball.LocalPosition = ballStart;
            keeper.LocalPosition = keeperStart;
        }));
        animator.AddState(Shot, Diorama.Clip(Shot, 0.8f, (_, t) =>
        {
            var e = Diorama.Smooth(t);
            // A straight path plus a sine arc that is zero at both ends: halfway to the goal,
            // height is 0.875 + 0.8 = 1.675, and the ball still lands on ballTo.
            ball.LocalPosition = Vector3.Lerp(ballStart, ballTo, t) + new Vector3(0f, MathF.Sin(t * MathF.PI) * 0.8f, 0f);
            keeper.LocalPosition = keeperStart + new Vector3((keeperTo - keeperStart.X) * e, MathF.Sin(e * MathF.PI) * 0.3f, 0f);
            // Leans towards the side of the move: a keeperTo of -1.3 ends at 50 degrees, a full
            // dive, while 0.35 ends at -10, a slight tilt.
            keeper.LocalEulerAngles = new Vector3(0f, 180f, -MathF.Sign(keeperTo) * 50f * MathF.Sin(e * MathF.PI / 2f) * (MathF.Abs(keeperTo) > 1f ? 1f : 0.2f));
        }));
        return group;
    }
}
