/*
 * Builds a skee-ball station and plays out its bet as a timed animation. Build creates the lane,
 * holes, ball and burst, and gives the ball's animator one clip per path. StartBet takes the
 * winning side from the inherited isWinnerLeft, picks a clip by name and schedules the burst and
 * the finish. The ball's motion never decides the result: it only illustrates a winner already
 * known, so the state names and hole positions must agree between the two methods.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// Skee-ball: the ball rolls up the lane into the red hole (left win) or the blue hole (right
/// win), by one of two paths each ("L1", "L2", "R1", "R2"; the first of them when scripted), and
/// the hole bursts once the ball is in.
/// </summary>
public sealed class SkeeBallBet : Bet
{
    /// <summary>
    /// Seconds from the start of the bet to its result; it outlasts the 1.2-second roll, leaving
    /// time for the burst to be seen.
    /// </summary>
    public const float FinishAt = 3f;
    /// <summary>
    /// Burst delay used when there is no animator or no clip bears the played state's name.
    /// </summary>
    public const float NoClipDelay = 0.7f;
    public const float LaneZ = 10f;
    public const float HoleZ = 15f;
    public const float HoleY = 1.9f;
    public const float HoleX = 0.7f;
    /// <summary>
    /// The first character picks the hole and the second the path; Build reads them by position and
    /// StartBet composes the same names, so change all three together.
    /// </summary>
    public static readonly string[] States = ["L1", "L2", "R1", "R2"];

    public Animator? animator;
    public ParticleSystem? particleSystem;

    /// <summary>The state played, once the bet started.</summary>
    public string PlayedState { get; private set; } = "";

    protected override void Configure() => betType = BetType.BoxBet;

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameSkeeball);
        // A scripted bet skips the random draw and takes path 1.
        var second = !fakeWin && Random.Range(0, 2) == 1;
        PlayedState = (isWinnerLeft ? "L" : "R") + (second ? "2" : "1");
        animator?.Play(PlayedState);
        var delay = NoClipDelay;
        if (animator is not null)
        {
            // The burst waits for the chosen clip's own length, so retiming the roll in Build
            // moves the burst with it.
            foreach (var clip in animator.Clips)
            {
                Log.Info("skee-ball clip " + clip.Name);
                if (clip.Name == PlayedState) delay = clip.Length;
            }
        }

        if (particleSystem is { } burst)
        {
            // The single burst is shared by both holes, so it is moved and recoloured for the
            // winner before it plays.
            burst.Transform.LocalPosition = new Vector3(isWinnerLeft ? -HoleX : HoleX, HoleY, HoleZ - 0.3f);
            burst.StartColor = isWinnerLeft ? Diorama.Red.Color : Diorama.Blue.Color;
            After(delay, burst.Play);
        }

        // Scheduled outside the null checks, so the bet finishes even without an animator or
        // particles.
        After(FinishAt, () => FinishBet(isWinnerLeft));
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var bet = root.AddComponent<SkeeBallBet>();
        var length = HoleZ - LaneZ;
        var rise = HoleY - 0.6f;
        // The lane climbs 1.3 over a length of 5, which gives about 14.6 degrees; the boxes use
        // the hypotenuse, about 5.17, as their length.
        var slope = MathF.Atan2(rise, length) * 180f / MathF.PI;
        Diorama.Box(scene, arena, "Lane", Diorama.Wood, new Vector3(0f, 0.4f + rise / 2f, LaneZ + length / 2f), new Vector3(2.4f, 0.15f, MathF.Sqrt(length * length + rise * rise)), new Vector3(-slope, 0f, 0f));
        foreach (var x in new[] { -1.25f, 1.25f })
            Diorama.Box(scene, arena, "Lane Wall", Diorama.Yellow, new Vector3(x, 0.7f + rise / 2f, LaneZ + length / 2f), new Vector3(0.1f, 0.5f, MathF.Sqrt(length * length + rise * rise)), new Vector3(-slope, 0f, 0f));
        Diorama.Box(scene, arena, "Backboard", Diorama.Black, new Vector3(0f, HoleY, HoleZ + 0.15f), new Vector3(2.6f, 2.4f, 0.2f));
        foreach (var left in new[] { true, false })
        {
            var x = left ? -HoleX : HoleX;
            Diorama.Cylinder(scene, arena, left ? "Red Hole" : "Blue Hole", Diorama.Side(left), new Vector3(x, HoleY, HoleZ), new Vector3(0.8f, 0.1f, 0.8f), new Vector3(90f, 0f, 0f));
            // Smaller and slightly nearer the player, so the coloured disc behind shows as a ring.
            Diorama.Cylinder(scene, arena, "Hole Inside", Diorama.Black, new Vector3(x, HoleY, HoleZ - 0.03f), new Vector3(0.5f, 0.1f, 0.5f), new Vector3(90f, 0f, 0f));
        }

        var ball = Diorama.Ball(scene, arena, "Skee Ball", Diorama.White, new Vector3(0f, 0.75f, LaneZ), 0.4f).GameObject;
        var start = ball.Transform.LocalPosition;
        var animator = ball.AddComponent<Animator>();
        animator.AddState("Ready", Diorama.Hold("Ready", go => go.Transform.LocalPosition = start));
        foreach (var state in States)
        {
            var x = state[0] == 'L' ? -HoleX : HoleX;
            // The second path swings out to the far wall first and curls back in.
            var swing = state[1] == '2' ? -MathF.Sign(x) * 1.0f : 0f;
            animator.AddState(state, Diorama.Clip(state, 1.2f, (go, t) =>
            {
                var s = Diorama.Smooth(t);
                // Both sine terms vanish at t = 0 and t = 1, so they bend only the middle of the
                // roll: at t = 0.5 they add the full swing and a 0.25 hop.
                var along = new Vector3(x * s + MathF.Sin(t * MathF.PI) * swing, start.Y + (HoleY - start.Y) * s + MathF.Sin(t * MathF.PI) * 0.25f, start.Z + (HoleZ - 0.1f - start.Z) * s);
                go.Transform.LocalPosition = along;
            }));
        }

        bet.animator = animator;
        var burst = Diorama.Group(scene, arena, "Hole Burst", new Vector3(0f, HoleY, HoleZ - 0.3f)).AddComponent<ParticleSystem>();
        burst.Duration = 0.8f;
        // With no steady emission, the particles come from the one burst of 30; a larger burst
        // needs MaxParticles raised too.
        burst.EmissionRate = 0f;
        burst.Bursts.Add(new ParticleBurst(0f, 30));
        burst.MaxParticles = 30;
        burst.StartLifetime = new FloatRange(0.6f, 1f);
        burst.StartSpeed = new FloatRange(2f, 4f);
        burst.StartSize = new FloatRange(0.12f, 0.2f);
        burst.ConeAngle = 70f;
        burst.GravityModifier = 0.5f;
        burst.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        bet.particleSystem = burst;
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, HoleZ - 2f), -1f);
        return bet;
    }
}
