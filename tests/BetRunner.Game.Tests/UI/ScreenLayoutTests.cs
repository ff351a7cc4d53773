/*
 * Brings a game scene to the menu, lets it run for some frames and then compares the screen
 * rectangles of named interface pieces. Piece and Find look a piece up by its canvas and object
 * name, and Overlap decides whether two rectangles share any area. Rectangles are measured from
 * the bottom of a 1080 by 1920 screen, so a larger Y is higher up. The remaining tests look at
 * draw order, or at which hint is active on the first two levels.
 */
using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Tests.Flow;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.UI;

/// <summary>
/// Pieces that share a screen must not cover each other: the balance stays on top of every screen
/// after loading, so whatever a screen puts at its top must leave the balance's place free.
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Throws when the canvas or the piece is absent, so a renamed object fails with its name
    /// instead of letting a layout check pass on nothing.
    /// </summary>
    private static RectTransform Piece(Scene scene, string canvas, string name)
    {
        var root = scene.Find(canvas) ?? throw new InvalidOperationException($"no \"{canvas}\" in the scene");
        return Find(root.Transform, name) ?? throw new InvalidOperationException($"no \"{name}\" under \"{canvas}\"");
    }

    /// <summary>
    /// Searches depth first and returns the first match in child order, testing a child before its
    /// descendants. A child with the right name but no RectTransform does not end the search, which
    /// goes on into its children. The starting transform itself is not tested.
    /// </summary>
    private static RectTransform? Find(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == name && child.GameObject.GetComponent<RectTransform>() is { } rt) return rt;
            if (Find(child, name) is { } deeper) return deeper;
        }

        return null;
    }

    /// <summary>
    /// The comparisons are strict, so pieces that merely touch do not overlap: with a from X 0 to
    /// 100 and b from 100 to 200, b.X &lt; a.XMax is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Each row is a canvas and the name of a piece under it. A new piece at the top of a screen is
    /// compared with the balance only once it has a row here.
    /// </summary>
    public static TheoryData<string, string> BesideTheBalance => new()
    {
        { "Menu Panel", "Energy" },
        { "Menu Panel", GameUI.SettingsButtonName },
        { "Menu Panel", "Level Badge" },
        { "Menu Panel", "Your Wealth" },
        { "Slot Panel", "Title" },
        { "Slot Panel", "Energy Badge" },
        { "Slot Panel", BetRunner.Game.Slot.SlotPanelBuilder.CloseButtonName },
        { "Meta Panel", "City Name" },
        { "Meta Panel", global::Meta.Scripts.MetaModule.ExitButtonName },
    };

    [Theory]
    [MemberData(nameof(BesideTheBalance))]
    public void Nothing_a_screen_puts_at_its_top_covers_the_balance(string canvas, string piece)
    {
        // The slot and meta rows are measured from the menu too: pieces are found by name, so
        // their screens need not be opened first.
        var f = new FlowFixture().ToMenu();
        f.Test.Step(30);
        var balance = Piece(f.Test.Scene, "Currency Panel", "Money Bar").Rect;
        var rect = Piece(f.Test.Scene, canvas, piece).Rect;
        Assert.False(Overlap(balance, rect), $"\"{piece}\" of \"{canvas}\" at {rect} covers the balance at {balance}");
    }

    [Fact]
    public void The_menus_top_pieces_leave_each_other_room()
    {
        var f = new FlowFixture().ToMenu();
        f.Test.Step(30);
        var names = new[] { "Energy", GameUI.SettingsButtonName, "Level Badge", "Your Wealth", "Slot Button", "Meta Panel", "Cross Promotion Marker" };
        var rects = names.Select(n => (n, Piece(f.Test.Scene, "Menu Panel", n).Rect)).ToList();
        // Starting k after i compares each pair once and keeps a piece from being compared with
        // itself, which would count as an overlap. Seven names give 21 pairs.
        for (var i = 0; i < rects.Count; i++)
            for (var k = i + 1; k < rects.Count; k++)
                Assert.False(Overlap(rects[i].Item2, rects[k].Item2), $"\"{rects[i].n}\" and \"{rects[k].n}\" overlap");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.85f)]
    [InlineData(1f)]
    public void The_hands_pops_in_the_menu_stay_under_the_top_band_and_clear_of_its_pieces(float bet)
    {
        // Level 2 with a balance of 20K, as a player who has won the first level: the slider fills
        // the hands, and the menu's camera stands close to them.
        var prefs = Engine.Persistence.Preferences.InMemory();
        // The save is written before the scene is built on the same preferences, so the game
        // starts from it.
        SaveState.Reset(prefs);
        // The lower group comes first: 0 units and 20 thousands make the 20K.
        SaveState.StoreBalance(prefs, 0, 20);
        LevelSaveData.SetLevel(prefs, 2);
        var test = new TestScene(prefs);
        GameApp.BuildScene(test.Scene, new GameStartOptions());
        var game = GameManager.Instance!;
        test.StepUntil(() => game.CurrentGameState == GameState.Menu, 1000);
        test.Step(30);
        Piece(test.Scene, "Menu Panel", "Slot Button").GameObject.SetActive(true);
        var names = new[] { "Energy", GameUI.SettingsButtonName, "Level Badge", "Your Wealth", "Slot Button", "Meta Panel", "Cross Promotion Marker" };
        var pieces = names.Select(n => (n, Piece(test.Scene, "Menu Panel", n).Rect)).ToList();
        // The balance sits on a canvas of its own, so it is added by hand. The check below
        // subtracts TopBandBottom, a distance from the top, from the height of 1920 to get the
        // band's edge as measured from the bottom; 0.01 absorbs rounding.
        pieces.Add(("Money Bar", Piece(test.Scene, "Currency Panel", "Money Bar").Rect));
        // The band's edge holds every top piece above it.
        Assert.All(pieces, p => Assert.True(p.Rect.Y >= 1920f - GameUI.TopBandBottom - 0.01f, $"\"{p.n}\" at {p.Rect} reaches under the top band"));

        var menu = test.Scene.FindObjectOfType<MenuPanel>()!;
        // Moving the slider changes the piles, which is what makes the pops appear, so this comes
        // before the frames that are watched.
        menu.startBet!.slider!.NormalizedValue = bet;
        var pops = test.Scene.FindObjectsOfType<PileChangePopup>();
        Assert.Equal(2, pops.Count);
        // Counts the pops actually compared. Without it the test would pass if every pop were
        // skipped in every frame.
        var seen = 0;
        // The pops are compared after each of the 90 frames, not just at the end, because a pop
        // may show for only part of that time.
        for (var frame = 0; frame < 90; frame++)
        {
            test.Step();
            foreach (var pop in pops)
            {
                // A pop with no text or no area on the screen covers nothing in this frame.
                if (pop.ShownText.Length == 0 || pop.ScreenArea() is not { } area) continue;
                seen++;
                foreach (var (n, rect) in pieces)
                    Assert.False(Overlap(area, rect), $"the pop \"{pop.ShownText}\" at {area} covers \"{n}\" at {rect}");
            }
        }

        Assert.True(seen > 0, "no pop was shown");
    }

    [Fact]
    public void The_city_buttons_sparks_are_drawn_behind_it_never_over_its_label()
    {
        var f = new FlowFixture().ToMenu();
        var meta = Piece(f.Test.Scene, "Menu Panel", "Meta Panel").GameObject;
        meta.SetActive(true);
        var sparks = meta.GetComponentsInChildren<WidgetLibrary.SparkBurst>().Single();
        // The sparks are played and given ten frames so that there are some among the collected
        // elements.
        sparks.Play();
        f.Test.Step(10);
        // The list is in draw order: a later element is painted over an earlier one. It is
        // therefore enough that the last spark comes before the label.
        var order = UISystem.Of(f.Test.Scene).CollectElements().Select(e => e.Graphic.GameObject).ToList();
        var label = order.FindIndex(g => g.Name == "Label" && g.Transform.Parent?.GameObject.Name == "Meta Button");
        var lastSpark = order.FindLastIndex(g => g.Name == "Spark" && g.Transform.Parent == sparks.Transform);
        // A missing spark gives the index -1, which is less than any label's index and would pass
        // the comparison below, so both must be found first.
        Assert.True(label >= 0 && lastSpark >= 0, "the city button's label or its sparks are not drawn");
        Assert.True(lastSpark < label, "a spark is drawn over the city button's label");
    }

    [Fact]
    public void The_first_levels_hint_stays_in_the_lower_band_and_takes_the_start_lines_place()
    {
        var f = new FlowFixture().ToMenu();
        f.Test.Step(30);
        var menu = (MenuPanel)f.Parts.UI.PanelFor(GameState.Menu)!;
        Assert.True(menu.firstTip!.ActiveSelf);
        Assert.False(menu.startHint!.ActiveSelf);
        var start = Piece(f.Test.Scene, "Menu Panel", GameUI.StartButtonName).Rect;
        var tip = menu.firstTip.GetComponent<RectTransform>()!.Rect;
        // Under the start button: the runner stands above it.
        Assert.True(tip.YMax <= start.Y, $"the hint at {tip} is not under the start button at {start}");
        foreach (var hand in new[] { menu.leftTap!, menu.rightTap! })
        {
            // The middle third of a 1080 wide screen runs from 360 to 720. A hand passes if its
            // right edge is at 360 or less, or its left edge at 720 or more.
            var r = hand.GetComponent<RectTransform>()!.Rect;
            // At the screen's sides, where the runner is not: clear of the middle third.
            Assert.True(r.XMax <= 1080f / 3f || r.X >= 2160f / 3f, $"{hand.Name} at {r} reaches into the middle of the screen");
        }
    }

    [Fact]
    public void On_level_2_the_bet_hint_shows_in_the_bet_cards_title_place_and_gives_it_back()
    {
        var prefs = Engine.Persistence.Preferences.InMemory();
        // The level has to be in the preferences before the fixture builds the game from them.
        LevelSaveData.SetLevel(prefs, 2);
        var f = new FlowFixture(prefs).ToMenu();
        var bet = f.Test.Scene.FindObjectOfType<StartBet>(includeInactive: true)!;
        var card = bet.GetComponent<RectTransform>()!;
        Assert.True(bet.tutorial!.ActiveSelf);
        Assert.False(bet.betTitle!.ActiveSelf);
        // Inside the card: never over the runner above it.
        var tip = bet.tutorial.GetComponent<RectTransform>()!.Rect;
        Assert.True(card.Rect.Contains(tip.Center), $"the hint at {tip} is outside its card at {card.Rect}");
        // 250 frames, a little over four seconds at 60 frames a second: by then the hint must have
        // given its place back to the title.
        f.Test.Step(60 * 4 + 10);
        Assert.False(bet.tutorial.ActiveSelf);
        Assert.True(bet.betTitle.ActiveSelf);
    }
}
