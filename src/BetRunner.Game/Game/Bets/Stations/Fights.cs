/*
 * Runs three duels between a red left side and a blue right side: boxing, arm wrestling and rock,
 * paper, scissors. In each, Build makes the figures from primitives and gives them an animator
 * whose clips pose the parts directly, with trigger names equal to state names. StartBet calls the
 * base start before it reads isWinnerLeft, fires the matching triggers and schedules FinishBet.
 * The animation only illustrates the result, so clip lengths and delays have to fit within each
 * FinishAt. All three set the same betType, which therefore cannot tell them apart.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Stations;

/// <summary>Boxing in a ring: the winner's boxer raises his gloves at once, the loser falls over after <see cref="delay"/>.</summary>
public sealed class BoxBet : Bet
{
    public const float FinishAt = 2.5f;
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const float RingZ = 13f;

    public Animator? leftBoxer;
    public Animator? rightBoxer;
    public float delay = 0.5f;

    protected override void Configure() => betType = BetType.BoxBet;

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameBox);
        // Both animators are picked once here, so the delayed fall goes to the loser of this
        // start.
        var winner = isWinnerLeft ? leftBoxer : rightBoxer;
        var loser = isWinnerLeft ? rightBoxer : leftBoxer;
        winner?.SetTrigger(Win);
        After(delay, () => loser?.SetTrigger(Lose));
        After(FinishAt, () => FinishBet(isWinnerLeft));
    }

    /// <summary>
    /// The upper bound of 2 s still lets the 0.5 s fall end by FinishAt: 2 + 0.5 = 2.5.
    /// </summary>
    internal static void ReadFields(StationData data, JsonObject obj, string source, string field) =>
        data.delay = DataRange.Check(JsonDom.OptionalFloat(obj, "delay", $"{source} {field}", 0.5f), source, $"{field}.delay", 0f, 2f, " s");

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        var bet = root.AddComponent<BoxBet>();
        bet.delay = data.delay;
        Ring(scene, arena, RingZ);
        bet.leftBoxer = Boxer(scene, arena, "Left Boxer", true);
        bet.rightBoxer = Boxer(scene, arena, "Right Boxer", false);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, RingZ), 1f);
        return bet;
    }

    private static readonly Material Canvas = new(Color.FromHex("#D0EBFF"), "Ring Canvas");

    /// <summary>
    /// Ropes run along the back and both sides only; the side towards the camera stays open so that
    /// nothing crosses the boxers. The canvas top is at 0.5, the height the boxers stand at.
    /// </summary>
    private static void Ring(Scene scene, Transform arena, float z)
    {
        Diorama.Box(scene, arena, "Ring", Canvas, new Vector3(0f, 0.25f, z), new Vector3(4.6f, 0.5f, 3.6f));
        foreach (var (x, dz) in new[] { (-2.2f, -1.7f), (2.2f, -1.7f), (-2.2f, 1.7f), (2.2f, 1.7f) })
            Diorama.Cylinder(scene, arena, "Corner Post", Diorama.White, new Vector3(x, 1.1f, z + dz), new Vector3(0.14f, 1.3f, 0.14f));
        foreach (var h in new[] { 0.9f, 1.4f })
        {
            Diorama.Box(scene, arena, "Rope", Diorama.Red, new Vector3(0f, h, z + 1.7f), new Vector3(4.4f, 0.05f, 0.05f));
            Diorama.Box(scene, arena, "Rope", Diorama.Red, new Vector3(-2.2f, h, z), new Vector3(0.05f, 0.05f, 3.4f));
            Diorama.Box(scene, arena, "Rope", Diorama.Blue, new Vector3(2.2f, h, z), new Vector3(0.05f, 0.05f, 3.4f));
        }
    }

    /// <summary>
    /// Builds one boxer facing the middle and his three states. The clips capture his arms and his
    /// resting place, and set absolute poses from them, so looping or switching states adds up no
    /// drift.
    /// </summary>
    private static Animator Boxer(Scene scene, Transform arena, string name, bool left)
    {
        var facing = left ? 90f : -90f;
        var person = Diorama.Person(scene, arena, name, Diorama.Side(left), new Vector3(left ? -0.8f : 0.8f, 0.5f, RingZ), facing);
        var leftArm = person.Transform.Find("Left Arm")!;
        var rightArm = person.Transform.Find("Right Arm")!;
        foreach (var arm in new[] { leftArm, rightArm })
        {
            var glove = arm.Find("Hand")!.GameObject.GetComponent<MeshRenderer>()!;
            // Only this renderer's material is swapped; recolouring the shared skin material would
            // change every figure that uses it.
            glove.Material = Diorama.Side(left);
            glove.Transform.LocalScale = new Vector3(0.34f);
        }

        var animator = person.AddComponent<Animator>();
        var rest = person.Transform.LocalPosition;
        animator.AddState("Guard", Diorama.Clip("Guard", 0.6f, (go, t) =>
        {
            go.Transform.LocalPosition = rest + new Vector3(0f, MathF.Abs(MathF.Sin(t * MathF.PI)) * 0.08f, 0f);
            leftArm.LocalEulerAngles = new Vector3(-70f, 0f, 0f);
            rightArm.LocalEulerAngles = new Vector3(-70f, 0f, 0f);
        }, loop: true));
        // Starts from the guard's -70 degrees so the arms do not jump, and ends at -170, overhead.
        // The sine lifts him 0.3 at half time and brings him back to rest at the end.
        animator.AddState(Win, Diorama.Clip(Win, 0.5f, (go, t) =>
        {
            go.Transform.LocalPosition = rest + new Vector3(0f, MathF.Sin(t * MathF.PI) * 0.3f, 0f);
            var up = -70f - 100f * Diorama.Smooth(t);
            leftArm.LocalEulerAngles = new Vector3(up, 0f, 15f * t);
            rightArm.LocalEulerAngles = new Vector3(up, 0f, -15f * t);
        }));
        // Tips him backwards about his feet, keeping his facing. The lift of 0.15 makes up for
        // part of the body's depth, which would otherwise sink into the canvas. The arms are not
        // posed here.
        animator.AddState(Lose, Diorama.Clip(Lose, 0.5f, (go, t) =>
        {
            var e = Diorama.Smooth(t);
            go.Transform.LocalEulerAngles = new Vector3(-85f * e, facing, 0f);
            go.Transform.LocalPosition = rest + new Vector3(0f, 0.15f * e, 0f);
        }));
        animator.AddAnyStateTransition(Win, Win);
        animator.AddAnyStateTransition(Lose, Lose);
        return animator;
    }
}

/// <summary>Arm wrestling: the clasped hands go down on the loser's side; trigger "Red" for a left win, "Blue" for a right win.</summary>
public sealed class ArmWrestlingBet : Bet
{
    /// <summary>
    /// The win clips last 0.8 s, so the final pose stands for 0.45 s before the bet finishes.
    /// </summary>
    public const float FinishAt = 1.25f;
    public const string Red = "Red";
    public const string Blue = "Blue";
    public const float TableZ = 11f;
    private const float Forearm = 1.0f;
    private const float Elbow = 0.5f;
    private const float Thickness = 0.3f;

    public Animator? arms;

    /// <summary>The clasped hands.</summary>
    public Transform? clasp;

    protected override void Configure() => betType = BetType.BoxBet;

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameArm);
        arms?.SetTrigger(isWinnerLeft ? Red : Blue);
        After(FinishAt, () => FinishBet(isWinnerLeft));
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        // This station takes no settings; the parameter keeps the signature in line with the other
        // Build methods.
        _ = data;
        var bet = root.AddComponent<ArmWrestlingBet>();
        Diorama.Box(scene, arena, "Table", Diorama.Wood, new Vector3(0f, 0.45f, TableZ), new Vector3(2.4f, 0.9f, 1.1f));
        // Index 0 is the red wrestler's free arm and 1 the blue one's; Cheer relies on this order.
        var freeArms = new Transform[2];
        foreach (var left in new[] { true, false })
        {
            var person = Diorama.Person(scene, arena, left ? "Red Wrestler" : "Blue Wrestler", Diorama.Side(left), new Vector3(left ? -1.55f : 1.55f, 0f, TableZ), left ? 90f : -90f);
            person.Transform.LocalScale = new Vector3(1.05f);
            // The arm away from the camera wrestles; the near one is raised by the winner.
            freeArms[left ? 0 : 1] = person.Transform.Find(left ? "Right Arm" : "Left Arm")!;
        }

        var group = Diorama.Group(scene, arena, "Arms", new Vector3(0f, 0.92f, TableZ));
        var leftPivot = Diorama.Group(scene, group.Transform, "Red Forearm", new Vector3(-Elbow, 0f, 0f)).Transform;
        var rightPivot = Diorama.Group(scene, group.Transform, "Blue Forearm", new Vector3(Elbow, 0f, 0f)).Transform;
        Diorama.Box(scene, leftPivot, "Sleeve", Diorama.Red, new Vector3(0f, Forearm / 2f, 0f), new Vector3(Thickness, Forearm, Thickness));
        var rightBone = Diorama.Box(scene, rightPivot, "Sleeve", Diorama.Blue, new Vector3(0f, 0.5f, 0f), new Vector3(Thickness, 1f, Thickness)).Transform;
        var hands = Diorama.Ball(scene, group.Transform, "Clasp", Diorama.Skin, Vector3.Zero, 0.42f).Transform;
        bet.clasp = hands;

        // The red forearm leans by an angle; the blue one reaches from its elbow to the clasp.
        void Pose(float leftDegrees)
        {
            leftPivot.LocalEulerAngles = new Vector3(0f, 0f, leftDegrees);
            var a = leftDegrees * MathF.PI / 180f;
            // Turning the upright forearm by a about Z moves its tip to (-sin a, cos a) from the
            // elbow. At -30 degrees the tip is at x = -0.5 + 0.5 = 0, midway between the elbows.
            var tip = new Vector3(-Elbow - MathF.Sin(a) * Forearm, MathF.Cos(a) * Forearm, 0f);
            hands.LocalPosition = tip;
            var reach = tip - rightPivot.LocalPosition;
            // On a red win the clasp comes down almost on the blue elbow, about 0.03 away, so the
            // floor of 0.1 keeps the sleeve from shrinking to nothing.
            var length = MathF.Max(0.1f, reach.Length());
            // The inverse of the tip formula: it finds the turn that points the blue forearm's up
            // axis at the clasp. At rest the reach is (-0.5, 0.87), which gives 30 degrees, the
            // mirror of the red arm.
            rightPivot.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(-reach.X, reach.Y) * 180f / MathF.PI);
            rightBone.LocalScale = new Vector3(Thickness, length, Thickness);
            // The box is scaled about its centre, so it is shifted by half its length to keep its
            // lower end on the elbow.
            rightBone.LocalPosition = new Vector3(0f, length / 2f, 0f);
        }

        // The winner throws his free arm up once the other arm is down.
        void Cheer(int winner, float t)
        {
            // Stays at 0 for the first 70% of the clip, then eases to 1 over the rest: t = 0.85
            // gives 0.5, an arm raised by 85 degrees.
            var up = t < 0.7f ? 0f : Diorama.Smooth((t - 0.7f) / 0.3f);
            freeArms[winner].LocalEulerAngles = new Vector3(-170f * up, 0f, 0f);
            freeArms[1 - winner].LocalEulerAngles = Vector3.Zero;
        }

        const float upright = -30f;
        var animator = group.AddComponent<Animator>();
        // Sways four degrees either way around the balanced pose, from -34 to -26, and the full
        // sine period makes the loop seamless.
        animator.AddState("Struggle", Diorama.Clip("Struggle", 0.5f, (_, t) => Pose(upright + MathF.Sin(t * MathF.Tau) * 4f), loop: true));
        animator.AddState(Red, Diorama.Clip(Red, 0.8f, (_, t) =>
        {
            // Ends at -88 degrees, with the clasp near x = 0.5 on the blue side.
            Pose(upright - 58f * Diorama.Smooth(t));
            Cheer(0, t);
        }));
        animator.AddState(Blue, Diorama.Clip(Blue, 0.8f, (_, t) =>
        {
            // Ends at +88 degrees, with the clasp near x = -1.5 on the red side; the blue sleeve
            // stretches to about 2 to reach it.
            Pose(upright + 118f * Diorama.Smooth(t));
            Cheer(1, t);
        }));
        animator.AddAnyStateTransition(Red, Red);
        animator.AddAnyStateTransition(Blue, Blue);
        // Puts forearms and clasp together at once, as they were built upright and at the group's
        // origin.
        Pose(upright);
        bet.arms = animator;
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, TableZ), -1f);
        return bet;
    }
}

/// <summary>
/// Rock, paper, scissors: both hands pump, then show their signs. The red (left) hand shows sign i;
/// the blue one the sign it loses to on a left win, the one that beats it on a right win.
/// </summary>
public sealed class RPSBet : Bet
{
    public const float ShowAt = 0.6f;
    public const float FinishAt = 1.25f;
    public const float TableZ = 11f;
    public static readonly string[] SignNames = ["Rock", "Paper", "Scissors"];
    /// <summary>
    /// Runs parallel to SignNames: StartBet uses one index for the trigger and the text.
    /// </summary>
    private static readonly string[] SignTexts = ["石头", "布", "剪刀"];

    public Animator? red;
    public Animator? blue;

    /// <summary>The three sign triggers; each beats the one before it, and rock beats scissors.</summary>
    public List<string> RPS = [.. SignNames];
    public TextLabel? redText;
    public TextLabel? blueText;

    protected override void Configure() => betType = BetType.BoxBet;

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        var i = Random.Range(0, 3);
        // Signs are ordered so that each is beaten by the next, wrapping round. With i = 0 (rock),
        // a left win gives blue 2 (scissors) and a right win 1 (paper). The offset is never 0, so
        // a tie cannot come up.
        var j = isWinnerLeft ? (i + 2) % 3 : (i + 1) % 3;
        After(ShowAt, () =>
        {
            // The trigger comes from RPS while Hand registers its states from SignNames, so both
            // need the same names in the same order.
            red?.SetTrigger(RPS[i]);
            blue?.SetTrigger(RPS[j]);
            if (redText is not null) redText.Text = SignTexts[i];
            if (blueText is not null) blueText.Text = SignTexts[j];
        });
        After(FinishAt, () => FinishBet(isWinnerLeft));
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var bet = root.AddComponent<RPSBet>();
        Diorama.Cylinder(scene, arena, "Table", Diorama.Wood, new Vector3(0f, 0.5f, TableZ), new Vector3(1.6f, 1f, 1.6f));
        bet.red = Hand(scene, arena, true);
        bet.blue = Hand(scene, arena, false);
        bet.redText = Diorama.Label(scene, arena, "Red Sign", "", new Vector3(-1.1f, 3.1f, TableZ), 0.7f, Diorama.Red.Color);
        bet.blueText = Diorama.Label(scene, arena, "Blue Sign", "", new Vector3(1.1f, 3.1f, TableZ), 0.7f, Diorama.Blue.Color);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, TableZ), 1f);
        return bet;
    }

    /// <summary>
    /// Builds all three signs on top of each other at the hand's origin and shows one at a time.
    /// Multiplying by side mirrors the hand, so the sleeves point outwards and the hands meet in
    /// the middle.
    /// </summary>
    private static Animator Hand(Scene scene, Transform arena, bool left)
    {
        var side = left ? -1f : 1f;
        var hand = Diorama.Group(scene, arena, left ? "Red Hand" : "Blue Hand", new Vector3(side * 0.75f, 1.7f, TableZ));
        Diorama.Box(scene, hand.Transform, "Sleeve", Diorama.Side(left), new Vector3(side * 0.75f, 0f, 0f), new Vector3(1.1f, 0.36f, 0.36f));
        var rock = Diorama.Ball(scene, hand.Transform, "Rock", Diorama.Skin, Vector3.Zero, 0.55f).GameObject;
        var paper = Diorama.Group(scene, hand.Transform, "Paper", Vector3.Zero);
        Diorama.Box(scene, paper.Transform, "Palm", Diorama.Skin, new Vector3(-side * 0.15f, 0.05f, 0f), new Vector3(0.5f, 0.7f, 0.12f));
        for (var f = 0; f < 4; f++)
            Diorama.Box(scene, paper.Transform, "Finger", Diorama.Skin, new Vector3(-side * 0.15f + (f - 1.5f) * 0.12f, 0.52f, 0f), new Vector3(0.09f, 0.32f, 0.1f));
        var scissors = Diorama.Group(scene, hand.Transform, "Scissors", Vector3.Zero);
        Diorama.Ball(scene, scissors.Transform, "Knuckles", Diorama.Skin, Vector3.Zero, 0.42f);
        foreach (var tilt in new[] { -22f, 22f })
            Diorama.Box(scene, scissors.Transform, "Finger", Diorama.Skin, new Vector3(-side * 0.1f + tilt * 0.006f, 0.42f, 0f), new Vector3(0.11f, 0.6f, 0.11f), new Vector3(0f, 0f, tilt));

        // The order must match SignNames, because the loop below uses one index for both.
        var signs = new[] { rock, paper, scissors };
        void Show(int sign)
        {
            for (var s = 0; s < signs.Length; s++) signs[s].SetActive(s == sign);
        }

        var rest = hand.Transform.LocalPosition;
        var animator = hand.AddComponent<Animator>();
        animator.AddState("Pump", Diorama.Clip("Pump", 0.3f, (go, t) =>
        {
            // The hand pumps as a fist, so its sign stays hidden until the trigger comes.
            Show(0);
            go.Transform.LocalPosition = rest + new Vector3(0f, MathF.Sin(t * MathF.PI) * 0.35f, 0f);
        }, loop: true));
        for (var s = 0; s < SignNames.Length; s++)
        {
            // The clip runs later and needs its own copy; capturing s itself would leave each clip
            // with the loop's final value 3, which hides all the signs.
            var sign = s;
            animator.AddState(SignNames[s], Diorama.Hold(SignNames[s], go =>
            {
                Show(sign);
                // The trigger may come in mid-pump, so the hand is put back to its resting height.
                go.Transform.LocalPosition = rest;
            }));
            animator.AddAnyStateTransition(SignNames[s], SignNames[s]);
        }

        // All three signs are active when built; this leaves only the fist before a clip has posed
        // the hand.
        Show(0);
        return animator;
    }
}
