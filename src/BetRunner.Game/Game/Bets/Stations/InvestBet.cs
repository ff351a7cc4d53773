/*
 * Builds and runs a station where two brand lines draw themselves on a stock chart. ReadFields
 * validates the settings, and Build turns them into the board, the hidden chart lines, the trigger
 * volume and the bet's parallel lists. Start then fixes one index, randomInt, for both sides'
 * brands and dresses the gates with it, so it has to run before StartBet, which colours the lines
 * by the same index. StartBet reveals one rising and one falling line and reports the winner after
 * a delay. Separately, the trigger volume starts the board's slide through the animator when the
 * runner enters.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Content;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Audio;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Bets.Stations;

/// <summary>One chart line of the invest board: its segments, its end point and the brand badge beside it.</summary>
public sealed class InvestLineReferences : Component
{
    public MeshRenderer? spriteRenderer;
    public MeshRenderer? sphere;
    /// <summary>
    /// The bars in drawing order, left to right: Pick delays each one by its index, so the order of
    /// this list is the order of the animation. Each bar's parent pivot holds the scale that is
    /// animated.
    /// </summary>
    public List<MeshRenderer> blend = [];

    /// <summary>The brand's name beside the line's end.</summary>
    public TextLabel? brand;
}

/// <summary>
/// Moves the chart board forward with the runner: the runner's first entry into the volume sets
/// "Place" on the board's animator, and entering that state calls <see cref="MoveForward"/>.
/// </summary>
public sealed class BoardAnimationTrigger : Component, ITriggerListener
{
    /// <summary>
    /// Names both the animator's trigger and the state it leads to. Build and Entered rely on the
    /// two being the same string.
    /// </summary>
    public const string Place = "Place";

    public Animator? boardAnimator;
    public Transform? board;
    public float moveAmount = 25f;
    public float moveTime = 2.5f;
    /// <summary>
    /// Latches on the first entry, so the board is sent forward once.
    /// </summary>
    private bool _placed;

    public bool IsPlaced => _placed;

    protected override void Start()
    {
        // Subscribes only if the animator is already assigned, so boardAnimator has to be set
        // before Start runs. OnDestroy takes the handler off again.
        if (boardAnimator is not null) boardAnimator.StateEntered += Entered;
    }

    protected override void OnDestroy()
    {
        if (boardAnimator is not null) boardAnimator.StateEntered -= Entered;
    }

    private void Entered(int layer, string state)
    {
        if (state == Place) MoveForward();
    }

    public void OnTriggerEnter(Collider other)
    {
        // Colliders off the runner layer are ignored. The flag is set before the trigger fires, so
        // a second runner collider entering the volume cannot push the board a second time.
        if (_placed || other.GameObject.Layer != RunnerTemplate.RunnerLayer) return;
        _placed = true;
        boardAnimator?.SetTrigger(Place);
    }

    public void OnTriggerExit(Collider other)
    {
    }

    /// <summary>The board slides forward by <see cref="moveAmount"/> over <see cref="moveTime"/>, evenly.</summary>
    public void MoveForward()
    {
        if (board is null) return;
        SoundManager.inst.PlaySound(SoundNames.GameInvest);
        // The target is worked out from the board's position at the moment of the call. With
        // Build's values it goes from z 15 to 25 in 2.5 s, a steady 4 units per second.
        board.LocalMoveZ(board.LocalPosition.Z + moveAmount, moveTime).SetEase(Ease.Linear);
    }
}

/// <summary>
/// Two brands race on a stock chart: the entrance gates wear the brands (entry
/// <see cref="randomInt"/> of each list); at the start one winner line and one loser line draw
/// themselves on the board, the winner's above the loser's, each in its side's colours.
/// </summary>
public sealed class InvestBet : Bet
{
    public const float BoardZ = 15f;
    public const float BoardY = 2.7f;

    public MeshRenderer? leftGate;
    public MeshRenderer? rightGate;
    public MeshRenderer? leftGateSprite;
    public MeshRenderer? rightGateSprite;
    public TextLabel? leftGateText;
    public TextLabel? rightGateText;
    public List<InvestLineReferences> winnerLines = [];
    public List<InvestLineReferences> loserLines = [];
    /// <summary>
    /// A value of 0 or more picks that brand pair; a negative one makes Start draw a pair at
    /// random.
    /// </summary>
    public int referenceIndex = -1;
    /// <summary>
    /// The material and name lists below run in parallel: entry i on the left and entry i on the
    /// right belong to the same brand pair.
    /// </summary>
    public List<Material> leftGateMaterial = [];
    public List<Material> rightGateMaterial = [];
    public List<Material> leftMaterial = [];
    public List<Material> rightMaterial = [];
    public List<Material> leftSprite = [];
    public List<Material> rightSprite = [];
    public List<string> leftBrandName = [];
    public List<string> rightBrandName = [];
    public float returnBackDelay = 3f;
    public float speedMultiplierCoef = 0.75f;
    /// <summary>
    /// The brand pair in play, set in Start and read by Dress and Paint. Changing it between the
    /// two would give the lines other brands than the gates.
    /// </summary>
    public int randomInt;

    /// <summary>
    /// Null until StartBet has run, and afterwards too if the list it is picked from was empty.
    /// </summary>
    private InvestLineReferences? _winner;
    private InvestLineReferences? _loser;

    public InvestLineReferences? ShownWinner => _winner;

    public InvestLineReferences? ShownLoser => _loser;

    protected override void Configure()
    {
        betType = BetType.InvestBet;
        speedMultiplier = speedMultiplierCoef;
    }

    protected override void Start()
    {
        randomInt = referenceIndex >= 0 ? referenceIndex : Random.Range(0, leftGateMaterial.Count);
        // Only references still unset are taken from the gate. Build sets none of these four, so
        // its stations use the gate's own panels and texts; with no gate they stay null and are
        // skipped below.
        leftGate ??= gate?.leftPoint;
        rightGate ??= gate?.rightPoint;
        leftGateText ??= gate?.leftGateOperation.text;
        rightGateText ??= gate?.rightGateOperation.text;
        Dress(leftGate, leftGateMaterial);
        Dress(rightGate, rightGateMaterial);
        Dress(leftGateSprite, leftSprite);
        Dress(rightGateSprite, rightSprite);
        if (leftGateText is not null && randomInt < leftBrandName.Count) leftGateText.Text = leftBrandName[randomInt];
        if (rightGateText is not null && randomInt < rightBrandName.Count) rightGateText.Text = rightBrandName[randomInt];
    }

    private void Dress(MeshRenderer? renderer, List<Material> materials)
    {
        // The bounds check lets a list be shorter than the others: the renderer then keeps the
        // material it has.
        if (renderer is not null && randomInt < materials.Count) renderer.Material = materials[randomInt];
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        // The base call comes first, and what follows goes by isWinnerLeft, not by the argument.
        base.StartBet(isLeftBetHigher);
        _winner = Pick(winnerLines);
        _loser = Pick(loserLines);
        // The winning line takes the winning side's colours, badge and name, and the losing line
        // the opposite set. With randomInt 1 and the left side winning, the rising line shows
        // leftBrandName[1] and the falling one rightBrandName[1].
        Paint(_winner, isWinnerLeft ? leftMaterial : rightMaterial, isWinnerLeft ? leftSprite : rightSprite, isWinnerLeft ? leftBrandName : rightBrandName);
        Paint(_loser, isWinnerLeft ? rightMaterial : leftMaterial, isWinnerLeft ? rightSprite : leftSprite, isWinnerLeft ? rightBrandName : leftBrandName);
        // The delay is counted from the start of the bet and is not tied to the drawing. Five
        // segments and the end ball take 1.75 s, which the default 3 s covers.
        After(returnBackDelay, () => FinishBet(isWinnerLeft));
    }

    private InvestLineReferences? Pick(List<InvestLineReferences> lines)
    {
        if (lines.Count == 0) return null;
        var line = lines[Random.Range(0, lines.Count)];
        // Lines are built inactive, so activating the picked one is what makes it appear.
        line.GameObject.SetActive(true);
        // The line draws itself from left to right.
        for (var i = 0; i < line.blend.Count; i++)
        {
            // The scale to animate sits on the pivot at the segment's left end. Scaling the bar
            // itself would make it grow from its middle; that is only the fallback for a bar
            // without a parent.
            var segment = line.blend[i].Transform.Parent ?? line.blend[i].Transform;
            // The full scale holds the segment's length, so it is read before X is set to zero.
            var full = segment.LocalScale;
            segment.LocalScale = full with { X = 0f };
            // Each segment takes 0.25 s and starts as the one before it ends: segment 0 at 0.2 s,
            // segment 1 at 0.45 s, segment 4 at 1.2 s.
            segment.ScaleTo(full, 0.25f).SetDelay(0.2f + i * 0.25f).SetEase(Ease.Linear);
        }

        if (line.sphere is not null)
        {
            var end = line.sphere.Transform;
            end.LocalScale = Vector3.Zero;
            // The end ball waits for the last segment: with five segments it starts at 0.2 + 5 *
            // 0.25 = 1.45 s. The target 0.32 repeats the size given in Line, so the two have to
            // change together.
            end.ScaleTo(0.32f, 0.3f).SetDelay(0.2f + line.blend.Count * 0.25f);
        }

        return line;
    }

    private void Paint(InvestLineReferences? line, List<Material> materials, List<Material> sprites, List<string> brands)
    {
        if (line is null) return;
        if (line.brand is not null && randomInt < brands.Count)
        {
            line.brand.Text = brands[randomInt];
            // The label's colour comes from the line's material, so name and line match. It needs
            // an entry in both lists, hence the second check.
            if (randomInt < materials.Count) line.brand.Color = materials[randomInt].Color;
        }

        if (randomInt < materials.Count)
        {
            foreach (var segment in line.blend) segment.Material = materials[randomInt];
            if (line.sphere is not null) line.sphere.Material = materials[randomInt];
        }

        if (line.spriteRenderer is not null && randomInt < sprites.Count) line.spriteRenderer.Material = sprites[randomInt];
    }

    internal static void ReadFields(StationData data, JsonObject obj, string source, string field)
    {
        var where = $"{source} {field}";
        // The names are read first because their count sets the upper limit of referenceIndex
        // below.
        data.leftBrandName = StationData.ReadNames(obj, "leftBrandName", source, field);
        data.rightBrandName = StationData.ReadNames(obj, "rightBrandName", source, field);
        // Build sizes both sides' material lists by the left names alone, which works only because
        // unequal counts are refused here.
        if (data.leftBrandName.Count != data.rightBrandName.Count)
            throw new DataFormatException($"{source}: \"{field}.rightBrandName\" holds {data.rightBrandName.Count} names and \"{field}.leftBrandName\" {data.leftBrandName.Count}; each entry pairs a left brand with a right one");
        // With three brand pairs the accepted values are -1 to 2; a missing field counts as -1.
        data.referenceIndex = DataRange.Check(JsonDom.OptionalInt(obj, "referenceIndex", where, -1), source, $"{field}.referenceIndex", -1, data.leftBrandName.Count - 1,
            why: $": an entry of the brand lists, or -1 for a random one");
        data.returnBackDelay = DataRange.Check(JsonDom.OptionalFloat(obj, "returnBackDelay", where, 3f), source, $"{field}.returnBackDelay", 0.5f, 10f, " s");
        data.speedMultiplierCoef = DataRange.Check(JsonDom.OptionalFloat(obj, "speedMultiplierCoef", where, 0.75f), source, $"{field}.speedMultiplierCoef", 0f, 2f, aboveMin: true);
    }

    // The brands' colours, taken in turn by the brand pairs: warm ones on the left, cool ones on the right.
    // Unlit, so the lines keep their colours on the board whichever way the light falls.
    public const string WarmName = "Brand Warm";
    /// <summary>
    /// Build takes these colours modulo the array's length, so a fourth brand pair gets the first
    /// colour again.
    /// </summary>
    private static readonly Material[] Warm = [Brand("#E03131", WarmName), Brand("#FAB005", WarmName), Brand("#F76707", WarmName)];
    private static readonly Material[] Cool = [Brand("#1C7ED6", "Brand Cool"), Brand("#1098AD", "Brand Cool"), Brand("#7048E8", "Brand Cool")];

    private static Material Brand(string hex, string name) => new(Color.FromHex(hex), name) { Unlit = true };
    /// <summary>
    /// The two gate materials are shared by all brand pairs: the gate's colour tells the side, and
    /// only its text tells the brand.
    /// </summary>
    private static readonly Material GateWarm = new(new Color(1f, 0.45f, 0.3f, 0.65f), "Brand Gate Warm");
    private static readonly Material GateCool = new(new Color(0.25f, 0.55f, 1f, 0.65f), "Brand Gate Cool");

    /// <summary>
    /// Heights above the chart's x axis, six points to a line. The rising shapes end at 2.4 and
    /// 2.2, the falling ones at 0.3 and 0.45, so whichever two are drawn, the winner finishes above
    /// the loser. Keep that gap when adding a shape.
    /// </summary>
    private static readonly float[][] Rising = [[0.4f, 0.7f, 0.6f, 1.2f, 1.5f, 2.4f], [0.5f, 0.45f, 1.0f, 1.3f, 1.9f, 2.2f]];
    private static readonly float[][] Falling = [[0.9f, 1.1f, 0.8f, 0.6f, 0.5f, 0.3f], [0.6f, 0.9f, 0.7f, 0.8f, 0.4f, 0.45f]];

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        var bet = root.AddComponent<InvestBet>();
        bet.referenceIndex = data.referenceIndex;
        bet.returnBackDelay = data.returnBackDelay;
        bet.speedMultiplierCoef = data.speedMultiplierCoef;
        // Set here as well as in Configure, so the station's value holds even if Configure ran
        // while the coefficient still had its default.
        bet.speedMultiplier = data.speedMultiplierCoef;
        bet.leftBrandName = [.. data.leftBrandName];
        bet.rightBrandName = [.. data.rightBrandName];
        for (var i = 0; i < data.leftBrandName.Count; i++)
        {
            bet.leftMaterial.Add(Warm[i % Warm.Length]);
            bet.rightMaterial.Add(Cool[i % Cool.Length]);
            bet.leftSprite.Add(Warm[i % Warm.Length]);
            bet.rightSprite.Add(Cool[i % Cool.Length]);
            bet.leftGateMaterial.Add(GateWarm);
            bet.rightGateMaterial.Add(GateCool);
        }

        var board = Diorama.Group(scene, arena, "Chart Board", new Vector3(0f, BoardY, BoardZ));
        Diorama.Box(scene, board.Transform, "Panel", Diorama.FlatWhite, Vector3.Zero, new Vector3(6.4f, 3.6f, 0.1f));
        // The frame is 0.2 larger than the panel and lies behind it, which leaves a border of 0.1
        // on each side.
        Diorama.Box(scene, board.Transform, "Frame", Diorama.Black, new Vector3(0f, 0f, 0.06f), new Vector3(6.6f, 3.8f, 0.05f));
        Diorama.Box(scene, board.Transform, "Axis X", Diorama.FlatBlack, new Vector3(0f, -1.5f, -0.06f), new Vector3(5.8f, 0.05f, 0.02f));
        Diorama.Box(scene, board.Transform, "Axis Y", Diorama.FlatBlack, new Vector3(-2.9f, 0f, -0.06f), new Vector3(0.05f, 3f, 0.02f));
        for (var g = 0; g < 4; g++)
            Diorama.Box(scene, board.Transform, "Grid", Diorama.Grey, new Vector3(0f, -1.5f + (g + 1) * 0.7f, -0.055f), new Vector3(5.8f, 0.015f, 0.01f));
        foreach (var (shape, winner) in Rising.Select(r => (r, true)).Concat(Falling.Select(f => (f, false))))
        {
            var line = Line(scene, board.Transform, shape);
            (winner ? bet.winnerLines : bet.loserLines).Add(line);
        }

        // Both states are empty holds. The animator serves to raise StateEntered for "Place"; the
        // movement itself is the tween in MoveForward.
        var animator = board.AddComponent<Animator>();
        animator.AddState("Wait", Diorama.Hold("Wait", _ => { }));
        animator.AddState(BoardAnimationTrigger.Place, Diorama.Hold(BoardAnimationTrigger.Place, _ => { }));
        animator.AddTransition("Wait", BoardAnimationTrigger.Place, BoardAnimationTrigger.Place);
        var volume = Diorama.Group(scene, arena, "Board Trigger", new Vector3(0f, 1.5f, 1.5f));
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(5f, 3f, 0.6f);
        var trigger = volume.AddComponent<BoardAnimationTrigger>();
        trigger.boardAnimator = animator;
        trigger.board = board.Transform;
        // Replaces the component's default of 25.
        trigger.moveAmount = 10f;
        trigger.moveTime = 2.5f;
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, BoardZ - 3f), 1f);
        return bet;
    }

    private static InvestLineReferences Line(Scene scene, Transform board, float[] heights)
    {
        var go = Diorama.Group(scene, board, "Chart Line", new Vector3(0f, 0f, -0.08f));
        var line = go.AddComponent<InvestLineReferences>();
        var points = new Vector3[heights.Length];
        // Spreads the points evenly from x -2.7 to 2.5, which is 1.04 apart for six heights, and
        // measures y from the axis at -1.5. At least two heights are needed, because the spacing
        // divides by Length - 1.
        for (var i = 0; i < heights.Length; i++) points[i] = new Vector3(-2.7f + i * 5.2f / (heights.Length - 1), -1.5f + heights[i], 0f);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            // A segment is scaled from its left end, so it can draw itself.
            var from = points[i];
            var step = points[i + 1] - from;
            var pivot = Diorama.Group(scene, go.Transform, "Segment", from);
            // Turns the pivot's x axis along the step to the next point. The first rising step,
            // 1.04 across and 0.3 up, gives about 16 degrees.
            pivot.Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(step.Y, step.X) * 180f / MathF.PI);
            // The bar is one unit long and centred at 0.5, so it runs from 0 to 1 in the pivot's
            // space. The pivot's X scale then equals the segment's length, about 1.08 for that
            // first step.
            var piece = Diorama.Box(scene, pivot.Transform, "Segment Bar", Diorama.Grey, new Vector3(0.5f, 0f, 0f), new Vector3(1f, 0.12f, 0.04f));
            pivot.Transform.LocalScale = new Vector3(step.Length(), 1f, 1f);
            line.blend.Add(piece);
        }

        // The pivots carry the scale; the bars are the renderers the colours go on.
        line.sphere = Diorama.Ball(scene, go.Transform, "End", Diorama.Grey, points[^1], 0.32f);
        line.spriteRenderer = Diorama.Box(scene, go.Transform, "Badge", Diorama.Grey, points[^1] + new Vector3(0.05f, 0.4f, 0f), new Vector3(0.5f, 0.3f, 0.03f));
        line.brand = Diorama.Label(scene, go.Transform, "Brand", "", points[^1] + new Vector3(-1.2f, 0.45f, -0.05f), 0.4f, Color.White);
        // Stays hidden until Pick chooses the line, so the lines that were not drawn never show.
        go.SetActive(false);
        return line;
    }
}
