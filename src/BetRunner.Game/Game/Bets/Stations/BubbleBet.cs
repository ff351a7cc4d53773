/*
 * Shows the result of a bet as bubbles drifting to one side of a tank. Build creates the bubbles
 * and one looping-free clip per side, both working from the same list of start positions. Start
 * poses a clip at its first frame with the speed at zero, and StartBet restarts the clip of the
 * winning side at normal speed and schedules the sound and FinishBet.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// Bubbles in a tank, frozen at the start of a drift towards one side; when the bet starts they
/// drift to the red side (state "L", left win) or the blue side ("R", right win).
/// </summary>
public sealed class BubbleBet : Bet
{
    /// <summary>
    /// Also the length of both drift clips, so the bet finishes as the drift ends.
    /// </summary>
    public const float FinishAt = 3f;
    public const float TankZ = 14f;
    public const string Left = "L";
    public const string Right = "R";

    public Animator? animator;
    /// <summary>
    /// Stays false until StartBet copies the winner into it; the side posed in Start is not stored
    /// here.
    /// </summary>
    public bool isLeft;

    protected override void Configure() => betType = BetType.BubbleBet;

    protected override void Start()
    {
        // The tank waits with the bubbles at the start of a drift, frozen.
        var side = fakeWin ? isLeftWinFake : Random.Range(0, 2) == 0;
        animator?.Play(side ? Left : Right, 0, 0f);
        // Holds the pose until StartBet sets the speed back to 1.
        animator?.SetFloat(Animator.SpeedParameter, 0f);
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        // Plays from time 0 again because the side posed in Start may differ from the winner.
        animator?.Play(isWinnerLeft ? Left : Right, 0, 0f);
        isLeft = isWinnerLeft;
        animator?.SetFloat(Animator.SpeedParameter, 1f);
        After(1.5f, () => SoundManager.inst.PlaySound(SoundNames.GameBubble));
        After(FinishAt, () => FinishBet(isWinnerLeft));
    }

    private static readonly Material Bubble = new(new Color(0.75f, 0.92f, 1f, 0.9f), "Bubble") { Unlit = true };

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var bet = root.AddComponent<BubbleBet>();
        Diorama.Box(scene, arena, "Tank Base", Diorama.Grey, new Vector3(0f, 0.3f, TankZ), new Vector3(4.8f, 0.6f, 1.4f));
        Diorama.Box(scene, arena, "Red Floor", Diorama.Red, new Vector3(-1.15f, 0.63f, TankZ), new Vector3(2.3f, 0.06f, 1.2f));
        Diorama.Box(scene, arena, "Blue Floor", Diorama.Blue, new Vector3(1.15f, 0.63f, TankZ), new Vector3(2.3f, 0.06f, 1.2f));
        Diorama.Box(scene, arena, "Red Wall", Diorama.Red, new Vector3(-2.35f, 1.8f, TankZ), new Vector3(0.1f, 2.4f, 1.3f));
        Diorama.Box(scene, arena, "Blue Wall", Diorama.Blue, new Vector3(2.35f, 1.8f, TankZ), new Vector3(0.1f, 2.4f, 1.3f));
        var bubbles = Diorama.Group(scene, arena, "Bubbles", new Vector3(0f, 0f, TankZ));
        var starts = new List<Vector3>();
        for (var i = 0; i < 9; i++)
        {
            // 7 and 9 share no factor, so i * 7 % 9 gives each bubble its own column between -0.5
            // and 0.5. For i = 4 it is 1, so x = 1/8 - 0.5 = -0.375, y = 1.55 and z = -0.25.
            var p = new Vector3(((i * 7) % 9 / 8f - 0.5f) * 1.0f, 1.0f + (i % 3) * 0.55f, ((i % 2) - 0.5f) * 0.5f);
            starts.Add(p);
            Diorama.Ball(scene, bubbles.Transform, "Bubble", Bubble, p, 0.42f + (i % 3) * 0.12f);
        }

        Diorama.Box(scene, arena, "Tank Back", Diorama.FlatWhite, new Vector3(0f, 1.8f, TankZ + 0.65f), new Vector3(4.6f, 2.4f, 0.04f));
        var animator = bubbles.AddComponent<Animator>();
        foreach (var (state, dir) in new[] { (Left, -1f), (Right, 1f) })
        {
            animator.AddState(state, Diorama.Clip(state, FinishAt, (go, t) =>
            {
                // Child i is matched with starts[i], so the group may hold only the bubbles, in
                // the order they were added; an extra child would index past the list.
                for (var i = 0; i < go.Transform.ChildCount; i++)
                {
                    var s = starts[i];
                    // The input reaches 1 at t = 1/1.4, about 0.71; from there the bubbles only
                    // bob.
                    var e = Diorama.Smooth(MathF.Min(1f, t * 1.4f));
                    // Ends at 1.3, 1.6 or 1.9 from the middle, short of the wall at 2.35, so the
                    // bubbles spread out instead of piling up.
                    var target = dir * (1.3f + (i % 3) * 0.3f);
                    // The bob makes two full waves as t runs from 0 to 1, and adding i shifts each
                    // bubble's phase so they do not move in step.
                    go.Transform.GetChild(i).LocalPosition = new Vector3(s.X + (target - s.X) * e, s.Y + MathF.Sin(t * MathF.Tau * 2f + i) * 0.12f, s.Z);
                }
            }));
        }

        bet.animator = animator;
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, TankZ), 1f);
        return bet;
    }
}
