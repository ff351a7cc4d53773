/*
 * Stages a bingo draw in which the ball's colour follows isWinnerLeft and does not decide it.
 * Build makes the diorama in the arena's local space and hands the component its cage animator,
 * drawn ball and tray point. StartBet then uses those fields to start the spin and the ball's
 * drop, and schedules the colour change and the final FinishBet call.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// The bingo cage spins and lets one ball roll out onto the tray; a second after the start it
/// turns yellow for a left win or stays blue for a right win.
/// </summary>
public sealed class BingoBet : Bet
{
    /// <summary>
    /// Must stay later than the end of the ball's drop in StartBet, or the colour shows while the
    /// ball is still moving.
    /// </summary>
    public const float ColourAt = 1f;
    public const float FinishAt = 5.5f;
    public const string Spin = "Spin";

    /// <summary>The drawn ball's mesh, and the look it takes on a left win.</summary>
    public MeshRenderer? targetColorMesh;
    public Material yellowMesh = Diorama.Yellow;
    public Animator? cage;
    public Vector3 trayPosition;

    protected override void Configure() => betType = BetType.BingoBet;

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameBingo);
        cage?.Play(Spin);
        // The drop ends 0.3 + 0.6 = 0.9 s after the start, just ahead of ColourAt.
        if (targetColorMesh is { } ball)
            ball.Transform.LocalMoveTo(trayPosition, 0.6f).SetDelay(0.3f).SetEase(Ease.OutBounce);
        After(ColourAt, () =>
        {
            // Build makes the ball blue, so only a left win needs a new material.
            if (isWinnerLeft && targetColorMesh is not null) targetColorMesh.Material = yellowMesh;
        });
        After(FinishAt, () => FinishBet(isWinnerLeft));
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var bet = root.AddComponent<BingoBet>();
        const float z = 20f;
        foreach (var x in new[] { -1.5f, 1.5f })
            Diorama.Box(scene, arena, "Stand", Diorama.Wood, new Vector3(x, 1.3f, z), new Vector3(0.25f, 2.6f, 0.25f));
        Diorama.Cylinder(scene, arena, "Axle", Diorama.Grey, new Vector3(0f, 2.7f, z), new Vector3(0.12f, 3.2f, 0.12f), new Vector3(0f, 0f, 90f));
        var cage = Diorama.Group(scene, arena, "Cage", new Vector3(0f, 2.7f, z));
        Diorama.Ball(scene, cage.Transform, "Cage Glass", Diorama.Glass, Vector3.Zero, 2.4f);
        for (var i = 0; i < 3; i++)
            Diorama.Cylinder(scene, cage.Transform, "Cage Ring", Diorama.Gold, Vector3.Zero, new Vector3(2.45f, 0.04f, 2.45f), new Vector3(0f, i * 60f, 90f));
        // Colours alternate, four of each. For i = 2 the angle is a quarter turn, which puts the
        // ball at about (0, 0.4, 0.4).
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            Diorama.Ball(scene, cage.Transform, "Ball", i % 2 == 0 ? Diorama.Yellow : Diorama.Blue, new Vector3(MathF.Cos(a) * 0.6f, MathF.Sin(a) * 0.6f - 0.2f, (i % 3 - 1) * 0.4f), 0.38f);
        }

        var spin = cage.AddComponent<Animator>();
        spin.AddState("Still", Diorama.Hold("Still", _ => { }));
        // The angles at t = 0 and t = 1 are a full turn apart, so the loop joins without a jump.
        spin.AddState(Spin, Diorama.Clip(Spin, 0.8f, (go, t) => go.Transform.LocalEulerAngles = new Vector3(0f, 0f, t * 360f), loop: true));
        bet.cage = spin;

        Diorama.Box(scene, arena, "Chute", Diorama.Grey, new Vector3(0f, 1.55f, z - 1.2f), new Vector3(0.6f, 0.08f, 1.3f), new Vector3(-35f, 0f, 0f));
        Diorama.Box(scene, arena, "Tray", Diorama.Wood, new Vector3(0f, 0.55f, z - 2.2f), new Vector3(1.6f, 1.1f, 1.0f));
        // Local to the arena, the drawn ball's parent, because StartBet moves the ball with
        // LocalMoveTo.
        bet.trayPosition = new Vector3(0f, 1.45f, z - 2.2f);
        bet.targetColorMesh = Diorama.Ball(scene, arena, "Drawn Ball", Diorama.Blue, new Vector3(0f, 2.2f, z - 0.3f), 0.75f);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, z), 1f);
        return bet;
    }
}
