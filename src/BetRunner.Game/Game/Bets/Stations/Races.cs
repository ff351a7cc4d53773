using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// The two race stations' shared parts: lanes beside the road, a finish line across them, and a
/// racer whose "Run" clip carries it down its lane; the "Speed" parameter sets how fast it plays.
/// </summary>
public static class Races
{
    public const string Run = "Run";

    /// <summary>The run clip's length at "Speed" 1; the finish comes when the slower racer's clip ends.</summary>
    public const float RunSeconds = 1.5f;

    /// <summary>Where a racer starts, how far it runs, and where the line is, along the lane.</summary>
    public const float StartZ = 3f;
    public const float RunLength = 19f;
    public const float LineZ = 18f;
    public const float LaneX = 3.9f;

    private static readonly Material Track = new(Color.FromHex("#C9A66B"), "Race Track");

    /// <summary>Two lanes, one each side of the road, and the chequered line across both at <see cref="LineZ"/>.</summary>
    public static Transform Lanes(Scene scene, Transform arena)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            Diorama.Box(scene, arena, "Lane", Track, new Vector3(side * LaneX, 0.03f, StartZ + RunLength / 2f), new Vector3(1.8f, 0.06f, RunLength + 3f));
            Diorama.Box(scene, arena, "Lane Rail", Diorama.White, new Vector3(side * (LaneX + 1f), 0.35f, StartZ + RunLength / 2f), new Vector3(0.08f, 0.08f, RunLength + 3f));
        }

        var line = Diorama.Group(scene, arena, "Finish Line", new Vector3(0f, 0f, LineZ));
        for (var i = 0; i < 10; i++)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * (LaneX - 0.9f + i * 0.18f);
                Diorama.Box(scene, line.Transform, "Chequer", i % 2 == 0 ? Diorama.Black : Diorama.White, new Vector3(x, 0.07f, 0f), new Vector3(0.18f, 0.02f, 0.5f));
            }
        }

        foreach (var side in new[] { -1f, 1f })
            Diorama.Cylinder(scene, line.Transform, "Line Post", Diorama.White, new Vector3(side * (LaneX + 1.1f), 1.2f, 0f), new Vector3(0.15f, 2.4f, 0.15f));
        Diorama.Box(scene, line.Transform, "Line Banner", Diorama.Gold, new Vector3(-(LaneX + 1.1f) + 0.9f, 2.3f, 0f), new Vector3(1.8f, 0.35f, 0.06f));
        Diorama.Box(scene, line.Transform, "Line Banner", Diorama.Gold, new Vector3(LaneX + 1.1f - 0.9f, 2.3f, 0f), new Vector3(1.8f, 0.35f, 0.06f));
        return line.Transform;
    }

    /// <summary>A racer's animator: disabled until the race starts, then "Run" carries it <see cref="RunLength"/> down the lane with a bob.</summary>
    public static Animator Racer(GameObject racer, float bob)
    {
        var start = racer.Transform.LocalPosition;
        var animator = racer.AddComponent<Animator>();
        animator.AddState(Run, Diorama.Clip(Run, RunSeconds, (go, t) =>
        {
            var lift = MathF.Abs(MathF.Sin(t * MathF.PI * 9f)) * bob * (t < 1f ? 1f : 0f);
            go.Transform.LocalPosition = start + new Vector3(0f, lift, t * RunLength);
        }));
        animator.Enabled = false;
        return animator;
    }

    /// <summary>Both racers go; the winner's clip plays at <paramref name="winSpeed"/>, the loser's at <paramref name="loseSpeed"/>. Returns the finish time.</summary>
    public static float Go(Animator? left, Animator? right, bool leftWins, float winSpeed, float loseSpeed)
    {
        foreach (var (racer, wins) in new[] { (left, leftWins), (right, !leftWins) })
        {
            if (racer is null) continue;
            racer.Enabled = true;
            racer.Play(Run);
            racer.SetFloat(Animator.SpeedParameter, wins ? winSpeed : loseSpeed);
        }

        return RunSeconds / MathF.Min(winSpeed, loseSpeed);
    }
}

/// <summary>The horse race: both horses gallop; the winner's runs faster and crosses the line first.</summary>
public sealed class HorseBet : Bet
{
    public const float RunnerSpeed = 0.75f;
    public const float WinnerSpeed = 0.8f;
    public const float LoserSpeed = 0.5f;

    public Animator? leftHorse;
    public Animator? rightHorse;

    /// <summary>The finish line both lanes cross.</summary>
    public Transform? finishLine;

    protected override void Configure()
    {
        betType = BetType.HorseBet;
        speedMultiplier = RunnerSpeed;
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameRace);
        var finish = Races.Go(leftHorse, rightHorse, isWinnerLeft, WinnerSpeed, LoserSpeed);
        After(finish, () => FinishBet(isWinnerLeft));
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var bet = root.AddComponent<HorseBet>();
        bet.finishLine = Races.Lanes(scene, arena);
        bet.leftHorse = Races.Racer(Horse(scene, arena, "Left Horse", true), 0.25f);
        bet.rightHorse = Races.Racer(Horse(scene, arena, "Right Horse", false), 0.25f);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, Races.LineZ + 2f), 1f, 5.4f);
        return bet;
    }

    private static readonly Material Coat = new(Color.FromHex("#8B5A2B"), "Horse Coat");

    private static GameObject Horse(Scene scene, Transform arena, string name, bool left)
    {
        var side = left ? -1f : 1f;
        var horse = Diorama.Group(scene, arena, name, new Vector3(side * Races.LaneX, 0f, Races.StartZ));
        var t = horse.Transform;
        Diorama.Box(scene, t, "Body", Coat, new Vector3(0f, 1.1f, 0f), new Vector3(0.55f, 0.6f, 1.5f));
        Diorama.Box(scene, t, "Neck", Coat, new Vector3(0f, 1.55f, 0.75f), new Vector3(0.3f, 0.7f, 0.35f), new Vector3(-30f, 0f, 0f));
        Diorama.Box(scene, t, "Head", Coat, new Vector3(0f, 1.85f, 1.05f), new Vector3(0.3f, 0.3f, 0.6f));
        foreach (var (x, z) in new[] { (-0.2f, 0.6f), (0.2f, 0.6f), (-0.2f, -0.6f), (0.2f, -0.6f) })
            Diorama.Cylinder(scene, t, "Leg", Coat, new Vector3(x, 0.45f, z), new Vector3(0.14f, 0.9f, 0.14f));
        Diorama.Box(scene, t, "Saddle Cloth", Diorama.Side(left), new Vector3(0f, 1.42f, -0.05f), new Vector3(0.62f, 0.08f, 0.7f));
        Diorama.Box(scene, t, "Jockey", Diorama.Side(left), new Vector3(0f, 1.75f, 0f), new Vector3(0.35f, 0.55f, 0.3f));
        Diorama.Ball(scene, t, "Jockey Cap", Diorama.Side(left), new Vector3(0f, 2.15f, 0.05f), 0.3f);
        return horse;
    }
}

/// <summary>The car race: half a second after the start both cars drive; the winner's faster, over the line first.</summary>
public sealed class CarRaceBet : Bet
{
    public const float RunnerSpeed = 0.65f;
    public const float WinnerSpeed = 0.7f;
    public const float LoserSpeed = 0.5f;
    public const float StartDelay = 0.5f;

    public Animator? leftCar;
    public Animator? rightCar;
    public Transform? finishLine;

    protected override void Configure()
    {
        betType = BetType.CarRaceBet;
        speedMultiplier = RunnerSpeed;
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameRace);
        After(StartDelay, () =>
        {
            var finish = Races.Go(leftCar, rightCar, isWinnerLeft, WinnerSpeed, LoserSpeed);
            After(finish, () => FinishBet(isWinnerLeft));
        });
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var bet = root.AddComponent<CarRaceBet>();
        bet.finishLine = Races.Lanes(scene, arena);
        bet.leftCar = Races.Racer(Car(scene, arena, "Left Car", true), 0.03f);
        bet.rightCar = Races.Racer(Car(scene, arena, "Right Car", false), 0.03f);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, Races.LineZ + 2f), -1f, 5.4f);
        return bet;
    }

    private static GameObject Car(Scene scene, Transform arena, string name, bool left)
    {
        var side = left ? -1f : 1f;
        var car = Diorama.Group(scene, arena, name, new Vector3(side * Races.LaneX, 0f, Races.StartZ));
        var t = car.Transform;
        var paint = left ? Diorama.Yellow : Diorama.Blue;
        Diorama.Box(scene, t, "Body", paint, new Vector3(0f, 0.5f, 0f), new Vector3(1.1f, 0.45f, 2.2f));
        Diorama.Box(scene, t, "Cabin", Diorama.Glass, new Vector3(0f, 0.9f, -0.15f), new Vector3(0.9f, 0.4f, 1.0f));
        Diorama.Box(scene, t, "Stripe", left ? Diorama.Red : Diorama.White, new Vector3(0f, 0.735f, 0.3f), new Vector3(0.25f, 0.02f, 1.3f));
        foreach (var (x, z) in new[] { (-0.55f, 0.7f), (0.55f, 0.7f), (-0.55f, -0.7f), (0.55f, -0.7f) })
            Diorama.Cylinder(scene, t, "Wheel", Diorama.Black, new Vector3(x, 0.3f, z), new Vector3(0.55f, 0.2f, 0.55f), new Vector3(0f, 0f, 90f));
        return car;
    }
}
