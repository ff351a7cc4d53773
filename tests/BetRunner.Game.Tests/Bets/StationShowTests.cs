/*
 * Plays betting stations with scripted draws, reads the winner off the scene itself and compares
 * it with what the bet drew and reported. Station builds a station on a ScriptedDraws generator
 * and runs its start; a test then queues draws, calls StartBet and steps the scene. The main
 * theory looks up a judge by kind, asks it once a frame until the bet finishes and keeps the last
 * answer, with a Judgement carrying what must be remembered between frames. Further tests cover
 * scripted starts, lamps and crowd, the shared box counter, unfit decks and the chart board.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Bets;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.Road;

namespace BetRunner.Game.Tests.Bets;

/// <summary>
/// Every shipped station, both outcomes, drawn and scripted: the show is judged by its diorama
/// alone (where things stand, what is printed, what is shown), and what it shows must be what the
/// station reported and what was drawn.
/// </summary>
public sealed class StationShowTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>A station of the shipped piece <paramref name="kind"/>, stepped once so its scene start has run.</summary>
    internal static (TestScene T, ScriptedDraws Draws, Bet Bet) Station(string kind, Action<Bet>? setUp = null)
    {
        // The script is still empty while the station starts, so integer ranges drawn there come
        // from the seeded fallback and do not use up values a test adds later.
        var draws = new ScriptedDraws();
        var t = new TestScene(random: new RandomSource(draws));
        var piece = t.Scene.Instantiate(Library(t.Scene).GetTemplate(kind));
        var bet = piece.GetComponentInChildren<Bet>()!;
        // This runs before the step because the start may already read the settings: a scripted
        // bubble tank takes its side there.
        setUp?.Invoke(bet);
        t.Step();
        return (t, draws, bet);
    }

    /// <summary>The shipped pieces, read with the game's stage-item kinds.</summary>
    internal static StageLibrary Library(Scene scene)
    {
        var kinds = GameSession.Of(scene).Get<StageItemKinds>();
        // The kinds belong to the session, so a second station in the same scene finds them filled
        // and must not register them again.
        if (kinds.Types.Count == 0) Installers.AddStageItems(scene);
        return new StageLibrary(scene.Resources, kinds);
    }

    /// <summary>What the diorama shows: true for the left hand's side, null while it shows neither.</summary>
    private delegate bool? Judge(GameObject station, Judgement memory);

    /// <summary>
    /// Holds what a single frame cannot tell. The theory makes a new one for each case, so nothing
    /// carries over between shows.
    /// </summary>
    private sealed class Judgement
    {
        public bool? FirstOverLine;

        /// <summary>The side of the hole that burst, once one did.</summary>
        public bool? Burst;
    }

    private static Transform Part(GameObject station, string path) => Diorama.Child(station, "Play Area/" + path);

    /// <summary>
    /// The first frame with just one racer over the line settles the winner, and later frames
    /// return that side even when both have crossed. If both cross in one frame with nothing
    /// remembered, the order cannot be told and the test fails.
    /// </summary>
    private static bool? Race(GameObject station, Judgement memory, string left, string right)
    {
        var line = Part(station, "Finish Line").LocalPosition.Z;
        var l = Part(station, left).LocalPosition.Z >= line;
        var r = Part(station, right).LocalPosition.Z >= line;
        if (memory.FirstOverLine is null && l != r) memory.FirstOverLine = l;
        if (memory.FirstOverLine is null && l && r) throw new Xunit.Sdk.XunitException("both racers crossed the line in the same frame");
        return memory.FirstOverLine;
    }

    /// <summary>
    /// The distance from the board's centre decides: inside RedRadius the left wins. The waiting
    /// dart is skipped, no other active dart gives null, and two at once fail the test.
    /// </summary>
    private static bool? ShownDart(GameObject station)
    {
        var board = Part(station, "Dart Board");
        bool? shown = null;
        foreach (var dart in board.Children)
        {
            if (!dart.GameObject.ActiveSelf || !dart.GameObject.Name.Contains("Dart", StringComparison.Ordinal)) continue;
            var radius = new Vector2(dart.LocalPosition.X, dart.LocalPosition.Y).Length();
            if (dart.GameObject.Name == "Waiting Dart") continue;
            if (shown is not null) throw new Xunit.Sdk.XunitException("two darts are shown");
            shown = radius < DartBet.RedRadius;
        }

        return shown;
    }

    /// <summary>
    /// Returns the index in RPSBet.SignNames of the active sign, or -1 when none is. The assertion
    /// before the assignment makes a second active sign fail.
    /// </summary>
    private static int Sign(Transform hand)
    {
        var shown = -1;
        for (var i = 0; i < RPSBet.SignNames.Length; i++)
        {
            if (!hand.Find(RPSBet.SignNames[i])!.GameObject.ActiveSelf) continue;
            Assert.Equal(-1, shown);
            shown = i;
        }

        return shown;
    }

    /// <summary>
    /// A blank card would make the parse throw, so the judges look for an empty text first.
    /// </summary>
    private static int CardNumber(GameObject station, string card) =>
        int.Parse(Part(station, card + "/Number").GameObject.GetComponent<TextLabel>()!.Text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A judge answers true for left, false for right and null for undecided, so a null in the last
    /// frame before the finish fails the test. Some, such as BingoBet, answer from the first frame
    /// on; that does no harm, since only the last answer is kept.
    /// </summary>
    private static readonly Dictionary<string, Judge> Judges = new()
    {
        ["HorseBet"] = (s, m) => Race(s, m, "Left Horse", "Right Horse"),
        ["CarRaceBet"] = (s, m) => Race(s, m, "Left Car", "Right Car"),
        ["DartBet"] = (s, _) => ShownDart(s),
        ["BingoBet"] = (s, _) => Part(s, "Drawn Ball").GameObject.GetComponent<MeshRenderer>()!.Material == Diorama.Yellow,
        ["CardNumberBet"] = (s, _) => Part(s, "Big Card/Number").GameObject.GetComponent<TextLabel>()!.Text.Length == 0 ? null : CardNumber(s, "Big Card") > 5,
        ["CardColorBet"] = (s, _) => Part(s, "Big Card/Suit").GameObject.ActiveSelf ? Part(s, "Big Card/Suit").GameObject.GetComponent<MeshRenderer>()!.Material == Diorama.FlatRed : null,
        ["BoxBet"] = (s, _) =>
        {
            // Up.Y below 0.5 means a tilt of more than 60 degrees, so that boxer is down. The left
            // wins when only the right one is down; both standing or both down decides nothing.
            var leftDown = Part(s, "Left Boxer").Up.Y < 0.5f;
            var rightDown = Part(s, "Right Boxer").Up.Y < 0.5f;
            return leftDown == rightDown ? null : rightDown;
        },
        ["ArmWrestlingBet"] = (s, _) =>
        {
            var x = Part(s, "Arms/Clasp").LocalPosition.X;
            return x > 0.3f ? true : x < -0.3f ? false : null;
        },
        ["RPSBet"] = (s, _) =>
        {
            // The sign one place ahead wins, wrapping round: red 1 against blue 0 gives 4 % 3 = 1,
            // red 0 against blue 2 gives 1 % 3 = 1, but red 0 against blue 1 gives 2, a loss.
            // Adding 3 keeps the remainder from going negative.
            var red = Sign(Part(s, "Red Hand"));
            var blue = Sign(Part(s, "Blue Hand"));
            // While the hands pump both are fists: nothing is shown yet.
            if (red == blue) return null;
            // Paper beats rock, scissors paper, rock scissors.
            return (red - blue + 3) % 3 == 1;
        },
        ["SkeeBallBet"] = (s, m) =>
        {
            var burst = Part(s, "Hole Burst");
            // The ??= keeps the side of the first burst, so later frames cannot change it.
            if (burst.GameObject.GetComponent<ParticleSystem>()!.IsShowing) m.Burst ??= burst.LocalPosition.X < 0f;
            var ball = Part(s, "Skee Ball").LocalPosition;
            // Until the ball is within half a unit of the holes, its X does not count as a result.
            if (ball.Z < SkeeBallBet.HoleZ - 0.5f) return null;
            return ball.X < 0f;
        },
        ["PokerBet"] = (s, _) =>
        {
            // A blank number means the cards are not shown yet. After that the larger sum wins,
            // and the two cards of a hand must differ.
            if (Part(s, "Left Card 1/Number").GameObject.GetComponent<TextLabel>()!.Text.Length == 0) return null;
            var left = CardNumber(s, "Left Card 1") + CardNumber(s, "Left Card 2");
            var right = CardNumber(s, "Right Card 1") + CardNumber(s, "Right Card 2");
            Assert.NotEqual(CardNumber(s, "Left Card 1"), CardNumber(s, "Left Card 2"));
            Assert.NotEqual(CardNumber(s, "Right Card 1"), CardNumber(s, "Right Card 2"));
            return left > right;
        },
        ["InvestBet"] = (s, _) =>
        {
            // The active line whose End stands highest gives the winner, and its colour gives the
            // side: warm is left. No line means undecided, but once one is shown there must be
            // exactly two.
            Transform? top = null;
            var shown = 0;
            foreach (var line in Part(s, "Chart Board").Children)
            {
                if (line.GameObject.Name != "Chart Line" || !line.GameObject.ActiveSelf) continue;
                shown++;
                if (top is null || line.Find("End")!.LocalPosition.Y > top.Find("End")!.LocalPosition.Y) top = line;
            }

            if (shown == 0) return null;
            Assert.Equal(2, shown);
            var colour = top!.Find("End")!.GameObject.GetComponent<MeshRenderer>()!.Material;
            return colour.Name == InvestBet.WarmName;
        },
        ["SoccerBet"] = (s, _) =>
        {
            // Exactly one of the two may be active, and the ball is read from that one. The left
            // wins only if the ball is past GoalZ and between the posts, so the object's name
            // alone does not decide.
            var goal = Part(s, "Goal");
            var save = Part(s, "Save");
            Assert.NotEqual(goal.GameObject.ActiveSelf, save.GameObject.ActiveSelf);
            var ball = (goal.GameObject.ActiveSelf ? goal : save).Find("Ball")!.LocalPosition;
            return ball.Z > SoccerBet.GoalZ && MathF.Abs(ball.X) < SoccerBet.PostX;
        },
        ["BubbleBet"] = (s, _) =>
        {
            // The mean X of the bubbles decides, with -0.5 to 0.5 left open. With no bubbles 0 / 0
            // is NaN, both comparisons fail and the answer is null.
            var bubbles = Part(s, "Bubbles");
            var x = 0f;
            foreach (var b in bubbles.Children) x += b.LocalPosition.X;
            x /= bubbles.ChildCount;
            return x < -0.5f ? true : x > 0.5f ? false : null;
        },
    };

    /// <summary>
    /// Seconds from StartBet to IsFinished, checked to within 0.05, or three frames at 60 a second.
    /// A kind with a judge needs an entry here too, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, float> FinishAt = new()
    {
        ["HorseBet"] = 3f, ["CarRaceBet"] = 3.5f, ["DartBet"] = 3f, ["BingoBet"] = 5.5f, ["CardNumberBet"] = 4.5f,
        ["CardColorBet"] = 4.5f, ["BoxBet"] = 2.5f, ["ArmWrestlingBet"] = 1.25f, ["RPSBet"] = 1.25f, ["SkeeBallBet"] = 3f,
        ["PokerBet"] = 4.5f, ["InvestBet"] = 3f, ["SoccerBet"] = 3.5f, ["BubbleBet"] = 3f,
    };

    /// <summary>
    /// Gives four cases a kind: left or right winning, by draw or by script.
    /// </summary>
    public static TheoryData<string, bool, bool> Shows()
    {
        var data = new TheoryData<string, bool, bool>();
        // The stations driven by a prop are judged by their own tests (PropStationTests).
        foreach (var kind in BetStations.Names.Where(Judges.ContainsKey))
        {
            // The plinko board's ball is told by physics, not by an animation: it reports the slot it
            // lands in, which the draw only aims at (its own tests, with the finish's).
            if (kind == "PlinkoBet") continue;
            foreach (var left in new[] { true, false })
            {
                data.Add(kind, left, false);
                data.Add(kind, left, true);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shows))]
    public void The_show_displays_the_outcome_it_reports(string kind, bool leftWins, bool scripted)
    {
        var (t, draws, bet) = Station(kind, b =>
        {
            b.fakeWin = scripted;
            b.isLeftWinFake = leftWins;
        });
        var station = bet.GameObject;
        // The left hand is the richer: a true draw (r = 10 of 0..99) lets it win. A scripted
        // station draws the other way, and still shows its script.
        var drawLeft = scripted ? !leftWins : leftWins;
        // For a script that favours the left, 90 is queued, which by itself would let the right
        // win, so a station that ignored its script would fail.
        draws.Add(drawLeft ? 10 : 90);
        var judge = Judges[kind];
        var memory = new Judgement();
        var start = t.Scene.Time.TimeAsDouble;
        bet.StartBet(isLeftBetHigher: true);
        // The winner is settled inside StartBet, before any frame is stepped; the show only plays
        // it out.
        Assert.Equal(leftWins, bet.isWinnerLeft);
        bool? shown = null;
        // 600 frames are 10 seconds, well past the longest finish of 5.5, so a station that hangs
        // leaves the loop and fails below.
        for (var frame = 0; frame < 600 && !bet.IsFinished; frame++)
        {
            t.Step();
            // Judging stops at the finish, so shown ends as the picture of the last frame before
            // it.
            if (!bet.IsFinished) shown = judge(station, memory);
        }

        Assert.True(bet.IsFinished, $"{kind} did not finish");
        Assert.Equal(FinishAt[kind], t.Scene.Time.TimeAsDouble - start, 0.05);
        Assert.Equal(leftWins, shown);
        if (kind == "SkeeBallBet") Assert.Equal(leftWins, memory.Burst);
        Assert.Equal(leftWins, bet.Reported);
        var record = Assert.Single(Bet.Played);
        // The recorded draw equals the outcome in scripted cases as well, although the queued
        // value pointed the other way.
        Assert.Equal((kind, leftWins, leftWins, leftWins), (record.station, record.drawn, record.reported, record.leftWin));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scripted_bubble_tank_waits_on_its_side_and_a_scripted_skee_ball_takes_the_first_path(bool left)
    {
        var (t, draws, bubbles) = Station("BubbleBet", b => { b.fakeWin = true; b.isLeftWinFake = left; });
        t.Step();
        var animator = ((BubbleBet)bubbles).animator!;
        // StartBet has not been called yet: the tank already stands in its side's state, held
        // still by a speed of 0.
        Assert.Equal(left ? "L" : "R", animator.GetCurrentState().Name);
        Assert.Equal(0f, animator.GetFloat(Engine.Animation.Animator.SpeedParameter));

        var (_, skeeDraws, skee) = Station("SkeeBallBet", b => { b.fakeWin = true; b.isLeftWinFake = left; });
        skeeDraws.Add(10, 1, 1);
        skee.StartBet(true);
        Assert.Equal(left ? "L1" : "R1", ((SkeeBallBet)skee).PlayedState);
        _ = draws;
    }

    [Fact]
    public void The_start_lights_the_lamps_at_once_and_the_crowd_cheers_a_moment_later()
    {
        var (t, _, bet) = Station("BoxBet");
        var lamps = bet.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Lamp").ToList();
        var crowd = Part(bet.GameObject, "Crowd").GameObject.GetComponent<Engine.Animation.Animator>()!;
        Assert.Equal(2, lamps.Count);
        Assert.DoesNotContain(lamps, StationDecor.IsLit);
        bet.StartBet(true);
        Assert.All(lamps, l => Assert.True(StationDecor.IsLit(l)));
        // No frame has passed since StartBet, so the lamps are lit by the call itself while the
        // crowd still waits for CheerDelay.
        Assert.Equal("Idle", crowd.GetCurrentState().Name);
        t.Step((int)(StationDecor.CheerDelay * 60) + 2);
        Assert.Equal("Cheer", crowd.GetCurrentState().Name);
    }

    /// <summary>
    /// The four kinds report the same bet type and so share one counter. Each 10 would let the left
    /// win, but the fourth result is turned; with a counter for each kind, all four would stay
    /// true.
    /// </summary>
    [Fact]
    public void Four_kinds_share_the_box_counter_and_its_camera()
    {
        var t = new TestScene(random: ScriptedDraws.Source(10, 10, 10, 10));
        var outcomes = new List<bool>();
        foreach (var kind in new[] { "BoxBet", "RPSBet", "SkeeBallBet", "ArmWrestlingBet" })
        {
            var bet = t.Scene.Instantiate(Library(t.Scene).GetTemplate(kind)).GetComponentInChildren<Bet>()!;
            t.Step();
            Assert.Equal(BetType.BoxBet, bet.betType);
            Assert.Equal(Game.Cameras.CameraController.CameraType.BoxBet, Game.Runner.PlayerCollisionHandler.GetCameraType(bet.betType));
            bet.StartBet(true);
            outcomes.Add(bet.isWinnerLeft);
        }

        // Four true draws in a row across the four kinds: the fourth is turned.
        Assert.Equal([true, true, true, false], outcomes);
    }

    /// <summary>
    /// With a single card in the deck, the draw cannot find another. The left needs a number above
    /// 5, so a 4 drawn for the left logs an error and the station reports right, as the card shows;
    /// 5 is the highest that fits the right. Red shows left, so a red 9 drawn for the right fails
    /// to fit in the same way.
    /// </summary>
    [Theory]
    [InlineData("CardNumberBet", 5, false, false, false)]
    [InlineData("CardNumberBet", 6, false, true, false)]
    [InlineData("CardNumberBet", 4, true, true, true)]
    [InlineData("CardColorBet", 9, true, false, true)]
    public void A_deck_without_a_fitting_card_logs_the_station_and_shows_what_it_takes(string kind, int number, bool isRed, bool leftWins, bool error)
    {
        var (t, draws, bet) = Station(kind, b => ((CardNumberBet)b).cards = [new Card(number, isRed)]);
        using var log = Log.Capture();
        draws.Add(leftWins ? 10 : 90);
        bet.StartBet(true);
        // 4.6 seconds is just past the card stations' finish at 4.5.
        t.Step((int)(4.6 * 60));
        Assert.True(bet.IsFinished);
        var card = ((CardNumberBet)bet).bigCard!;
        Assert.Equal(number, card.Shown);
        var showsLeft = kind == "CardColorBet" ? isRed : number > 5;
        Assert.Equal(showsLeft, bet.Reported);
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal(error, errors.Count == 1);
        if (error) Assert.Contains(kind, errors[0]);
        if (error) Assert.Contains(number.ToString(System.Globalization.CultureInfo.InvariantCulture), errors[0]);
    }

    /// <summary>
    /// The left hand can only draw 12, so it gets the pair (12, 12) and an error that names the
    /// field. The right hand keeps its shipped cards and still gets two different numbers.
    /// </summary>
    [Fact]
    public void A_poker_range_of_one_number_repeats_it()
    {
        var (t, draws, bet) = Station("PokerBet", b => ((PokerBet)b).leftCards = [12, 12, 12, 12, 12, 3, 3]);
        using var log = Log.Capture();
        draws.Add(10);
        bet.StartBet(true);
        t.Step(70);
        var (l1, l2, r1, r2) = ((PokerBet)bet).Drawn;
        Assert.Equal((12, 12), (l1, l2));
        Assert.NotEqual(r1, r2);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("leftCards", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chart_board_slides_forward_once_when_the_runner_first_walks_in()
    {
        var (t, _, bet) = Station("InvestBet");
        var trigger = bet.GameObject.GetComponentInChildren<BoardAnimationTrigger>()!;
        var board = Part(bet.GameObject, "Chart Board");
        var start = board.LocalPosition.Z;
        var runner = t.Scene.CreateObject("Runner Volume");
        runner.Layer = Game.Runner.RunnerTemplate.RunnerLayer;
        var volume = runner.AddComponent<Engine.Physics.BoxCollider>();
        var stranger = t.Scene.CreateObject("Bill").AddComponent<Engine.Physics.BoxCollider>();
        // A collider outside the runner's layer must not start the slide, and ten frames give a
        // wrong start time to show.
        trigger.OnTriggerEnter(stranger);
        t.Step(10);
        Assert.Equal(start, board.LocalPosition.Z);
        trigger.OnTriggerEnter(volume);
        t.Step();
        Assert.Equal(BoardAnimationTrigger.Place, trigger.boardAnimator!.GetCurrentState().Name);
        t.Step((int)(trigger.moveTime * 60 / 2));
        // Half the move time should bring half the distance; the tolerance is wide because one
        // frame has already been stepped.
        Assert.Equal(start + trigger.moveAmount / 2f, board.LocalPosition.Z, 0.3f);
        // A second entry in the middle of the slide must change nothing: after about 1.5 move
        // times the board stands one moveAmount from its start, not two.
        trigger.OnTriggerEnter(volume);
        t.Step((int)(trigger.moveTime * 60));
        Assert.Equal(start + trigger.moveAmount, board.LocalPosition.Z, 0.01f);
    }
}
