/*
 * Drives the plinko board both as a finish that pays a multiplier and as a bet station that
 * reports a colour. Board builds a bare board for tests of the ball and its slots; other tests
 * play a whole level or a FinishFixture to cover the tap, the golden turn and the run report. A
 * result comes through OnMultiplierBallStop or OnBallStop and is compared with the slot whose
 * Counted rose, so the slot that caught the ball is the reference. The last tests cover slot
 * upgrades and the errors for bad board files.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Engine.Physics;
using BetRunner.Game.Bets;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.Finish;
using BetRunner.Game.Flow;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.Finish;

public sealed class PlinkoTests
{
    /// <summary>
    /// Builds six slots of one type, red at even indexes, with multipliers from 1.5 to 6.5. No two
    /// multipliers are equal, so a reported value identifies its slot. One frame is stepped before
    /// the board is handed out.
    /// </summary>
    private static (TestScene T, Plinko Plinko, List<PlinkoBox> Boxes) Board(BoxType type, int seed = 1)
    {
        var t = new TestScene(seed);
        var slots = Enumerable.Range(0, 6).Select(i => new PlinkoModel.Slot(type, i % 2 == 0, 1.5f + i)).ToList();
        var (plinko, boxes, _) = PlinkoModel.Build(t.Scene, t.Scene.CreateObject("Root").Transform, Vector3.Zero, slots, 1.4f, isGameFinish: true);
        t.Step();
        return (t, plinko, boxes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_dropped_ball_always_reaches_a_slot_and_is_counted_there_once(int seed)
    {
        var (t, plinko, boxes) = Board(BoxType.Multiply, seed);
        var stops = new List<float>();
        plinko.OnMultiplierBallStop += stops.Add;
        plinko.Hold(plinko.ball!.Transform.LocalPosition);
        plinko.StartFinishPlinko();
        t.StepUntil(() => stops.Count > 0, 60 * 20);
        // Demands that exactly one slot counted the ball, so a ball counted by two neighbours
        // fails here.
        var box = Assert.Single(boxes, b => b.Counted > 0);
        Assert.Equal(box.multiplier, Assert.Single(stops));
        Assert.False(box.IsActive);
        Assert.False(plinko.IsWatching);
        Assert.Equal("Untagged", plinko.ball.GameObject.Tag);

        // The ball again in the same slot counts nothing; a granted golden turn opens the slot.
        plinko.ball.GameObject.Tag = Plinko.BallTag;
        box.OnTriggerEnter(plinko.ball.GetComponent<Collider>()!);
        // Half a second leaves room for a late report before the count of stops is checked.
        t.Step(30);
        Assert.Single(stops);
        box.StartPlinkoBox(true);
        Assert.True(box.IsActive);
        box.OnTriggerEnter(plinko.ball.GetComponent<Collider>()!);
        t.Step(30);
        Assert.Equal(2, stops.Count);
    }

    [Fact]
    public void A_ball_at_rest_on_a_pin_is_pushed_on_every_frame_until_it_moves()
    {
        var (t, plinko, _) = Board(BoxType.Multiply);
        var ball = plinko.ball!;
        plinko.StartFinishPlinko();
        // Held in place as if it lay on a pin: it stays still whatever the pushes.
        ball.IsKinematic = true;
        ball.Velocity = Vector3.Zero;
        t.Step(10);
        var pushes = plinko.Nudges;
        // Eight out of ten leaves two frames of slack for the stillness to be noticed.
        Assert.True(pushes >= 8, $"only {pushes} pushes in 10 still frames");
        ball.IsKinematic = false;
        t.Step(5);
        // The squared speed is compared, so the limit is a speed of 0.01.
        Assert.True(ball.Velocity.LengthSquared() > 0.0001f);
        var moving = plinko.Nudges;
        t.Step(5);
        Assert.Equal(moving, plinko.Nudges); // a moving ball is left alone
    }

    /// <summary>
    /// The launch is aimed at a colour, but the report must follow the slot that caught the ball.
    /// Six seeds give six launches, and landedOther remembers whether any of them missed its aim.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bet_board_reports_the_slot_it_lands_in_whatever_it_aimed_at(bool aimRed)
    {
        var landedOther = false;
        for (var seed = 1; seed <= 6; seed++)
        {
            var (t, plinko, boxes) = Board(BoxType.Color, seed);
            // Null means not reported yet, which a plain bool could not tell from a landing on
            // blue.
            bool? red = null;
            plinko.OnBallStop += r => red = r;
            plinko.StartPlinko(true, aimRed);
            t.StepUntil(() => red is not null, 60 * 20);
            var slot = Assert.Single(boxes, b => b.Counted > 0);
            Assert.Equal(slot.isRed, red);
            landedOther |= red != aimRed;
        }

        // The launch only aims: of the six speeds some land on the other colour.
        if (!aimRed) Assert.True(landedOther, "an aim at blue should sometimes land red");
    }

    [Fact]
    public void The_plinko_station_in_a_level_reports_its_slot_and_the_report_lists_it()
    {
        var t = new TestScene(Preferences.InMemory());
        var report = new RunReport();
        GameApp.BuildScene(t.Scene, new GameStartOptions { Report = report, Stages = ["PlinkoBet"], AdPlayer = BetRunner.Game.Ads.AdPlayer.Service });
        t.Scene.InputSource = new AutoplayBot(t.Scene);
        // The bot plays the level up to the station; the wait ends when the first bet played has
        // its result, within 7200 frames.
        t.StepUntil(() => Bet.Played.Count > 0 && Bet.Played[0].reported is not null, 60 * 120);
        var station = t.Scene.FindObjectOfType<PlinkoBet>()!;
        var boxes = new List<PlinkoBox>();
        station.plinko!.GameObject.GetComponentsInChildren(boxes);
        var landed = Assert.Single(boxes, b => b.Counted > 0);
        var bet = Assert.Single(report.Build(0, 0)["bets"]!.AsArray())!;
        Assert.Equal("PlinkoBet", bet["station"]!.GetValue<string>());
        // The slot on the board and the entry in the report must agree on the colour, which checks
        // the path from the ball to the report.
        Assert.Equal(landed.isRed, bet["reported"]!.GetValue<bool>());
    }

    [Fact]
    public void The_finish_plinko_swings_drops_on_the_tap_and_after_a_golden_turn_asks_for_the_plinko_tap_again()
    {
        var f = new FinishFixture("plinko", BetRunner.Game.Ads.AdAnswer.Watch).ToPile();
        var finish = Assert.IsType<FinishPlinko>(f.Finish.ActiveFinishBet);
        Assert.True(finish.plinko!.IsSwinging);
        f.Test.StepUntil(() => f.Panel.IsWaitingForTap, 120);
        Assert.Equal(GameplayPanel.FinishUI.Plinko, f.Panel.FinishKind);
        Assert.True(f.Panel.plinkoDrop!.ActiveSelf);
        Assert.False(f.Panel.wheelStop!.ActiveSelf);
        f.Test.Input.ClickWithinOneFrame(new Vector2(270, 480));
        f.Test.Step();
        Assert.False(finish.plinko.IsSwinging);
        f.Test.StepUntil(() => f.Offer.IsOffered, 60 * 30);
        // Reaching the offer has already raised the slots: the golden rule adds 1 up to a cap of
        // 4, so a multiplier of at least 1 ends between 2 and 4.
        Assert.All(finish.boxes, b => Assert.InRange(b.multiplier, 2f, 4f));

        // Stands for a video watched to its end without the play-again bonus, so the board must
        // swing and prompt a second time.
        f.Offer.StartGoldenTurn(true, false);
        f.Test.Step();
        Assert.True(finish.plinko.IsSwinging);
        f.Test.StepUntil(() => f.Panel.IsWaitingForTap, 120);
        Assert.True(f.Panel.plinkoDrop.ActiveSelf);
        Assert.False(f.Panel.wheelStop.ActiveSelf);
    }

    /// <summary>
    /// The upgrade adds a tenth per level up to 3, and the golden offer adds 1 to that. At level
    /// 10, 2.5 would become 3.5, is held at 3, and turns golden at 4; at level 0, 1.2 stays and
    /// turns golden at 2.2.
    /// </summary>
    [Theory]
    [InlineData(10, 2.5f, 3f, 4f)]
    [InlineData(0, 1.2f, 1.2f, 2.2f)]
    [InlineData(5, 3f, 3f, 4f)]
    public void The_finish_upgrade_and_the_golden_offer_raise_the_slots(int level, float multiplier, float upgraded, float golden)
    {
        var t = new TestScene();
        var root = t.Scene.Instantiate(PlinkoModel.FinishTemplate(new PlinkoData([multiplier, 1f, 2f], [true, false], 0f)));
        var finish = root.GetComponent<FinishPlinko>()!;
        // The level is supplied through a delegate, so the test needs no saved upgrades.
        finish.finishUpgradeLevel = () => level;
        finish.DoUpgrade();
        Assert.Equal(upgraded, finish.boxes[0].multiplier, 3);
        Assert.Equal(FinishWheel.Label(upgraded), finish.boxes[0].text!.Text);
        finish.OfferGoldenTurn();
        Assert.Equal(golden, finish.boxes[0].multiplier, 3);
        Assert.True(finish.changer!.IsGolden);
    }

    /// <summary>
    /// Each row breaks one rule of the board file: the least multiplier, a slot for either hand,
    /// known colours, and the number of slots. Indexes in the messages count from 0.
    /// </summary>
    public static TheoryData<string, string> BadBoards => new()
    {
        { """{"multipliers": [2, 0.5, 2], "betSlots": ["red", "blue"]}""", "Finish/plinko.json: \"multipliers[1]\" is 0.5; a multiplier must be at least 1" },
        { """{"multipliers": [2, 2, 2], "betSlots": ["red", "red"]}""", "Finish/plinko.json: \"betSlots\" has no blue slot; the right hand could never win" },
        { """{"multipliers": [2, 2, 2], "betSlots": ["blue", "blue", "blue"]}""", "Finish/plinko.json: \"betSlots\" has no red slot; the left hand could never win" },
        { """{"multipliers": [2, 2, 2], "betSlots": ["red", "green"]}""", "Finish/plinko.json: \"betSlots[1]\" is \"green\", not \"red\" or \"blue\"" },
        { """{"multipliers": [2, 2], "betSlots": ["red", "blue"]}""", "Finish/plinko.json: \"multipliers\" has 2 slots; a board has 3 to 9" },
    };

    [Theory]
    [MemberData(nameof(BadBoards))]
    public void A_broken_plinko_file_names_the_file_and_the_field(string json, string message)
    {
        var e = Assert.Throws<DataFormatException>(() => PlinkoData.Parse(JsonNode.Parse(json), PlinkoData.SourceName));
        // The whole message is compared, so a change of wording in the parser must be made here
        // too.
        Assert.Equal(message, e.Message);
    }
}
