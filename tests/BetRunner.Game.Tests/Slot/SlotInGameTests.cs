/*
 * Exercises the slot machine inside a fully built game, from opening and spinning to the energy
 * countdown, the rewarded video, the pay table and the autoplay bot. Each test makes its own
 * SlotGame, whose constructor writes a save, builds the scene and steps it to the menu, so tests
 * begin there. Two clocks run apart: Test.Step moves frames, sixty to the second, which drive the
 * animations and delays, while Wall feeds the energy countdown and moves when a test advances it.
 * The energy count and the game manager are reached through statics, so two SlotGame objects must
 * not be alive together.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Engine.UI;
using BetRunner.Game.Ads;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.Slot;

namespace BetRunner.Game.Tests.Slot;

/// <summary>The slot machine in the whole game, with a balance, stepped to the menu on a calendar clock the test holds.</summary>
internal sealed class SlotGame : IDisposable
{
    /// <summary>
    /// The order counts: the save is written before the scene receives the preferences, and the
    /// held clock is installed before BuildScene, so the energy code starts on the test's time and
    /// not on the real one.
    /// </summary>
    public SlotGame(int energy = 3, int level = 1, AdAnswer ads = AdAnswer.Watch)
    {
        var prefs = Preferences.InMemory();
        SaveState.Reset(prefs);
        // The two numbers are units and thousands, 500 + 1 × 1000, which the panel later shows as
        // a highest stake of 1.50K.
        SaveState.StoreBalance(prefs, 500, 1);
        LevelSaveData.SetLevel(prefs, level);
        prefs.SetInt(SlotEnergy.EnergyKey, energy);
        // One hour of the wait is already over when the game starts. With no energy the countdown
        // therefore reads 07:00:00, out of a full wait of eight hours.
        prefs.SetString(SlotEnergy.LastPlayTimeKey, SlotEnergy.EncodeLocalTime(EnergyFixture.Start.AddHours(-1)));
        Test = new TestScene(prefs);
        Wall = new ManualTimeProvider(EnergyFixture.Start);
        WallClock.Of(Test.Scene).Provider = Wall;
        GameApp.BuildScene(Test.Scene, new GameStartOptions { Report = Report, Ads = ads, AdPlayer = AdPlayer.Service });
        // The instance is static, so it is read after BuildScene has made this scene's manager;
        // the machine and the camera controller are then taken from it.
        Game = GameManager.Instance!;
        Test.StepUntil(() => Game.CurrentGameState == GameState.Menu, 1000);
        Test.Step(2);
        Machine = Game.slotController!;
        Rig = Game.cameraController!;
        // The panel is hidden while the menu is up, so the search has to include inactive objects.
        Panel = Test.Scene.FindObjectOfType<SlotPanel>(includeInactive: true)!;
        Energy = Test.Scene.FindObjectOfType<SlotEnergy>(includeInactive: true)!;
    }

    public TestScene Test { get; }

    public ManualTimeProvider Wall { get; }

    /// <summary>
    /// The initializer runs before the constructor body, so the report already exists when it is
    /// handed to the start options.
    /// </summary>
    public RunReport Report { get; } = new();

    public GameManager Game { get; }

    public SlotController Machine { get; }

    public CameraController Rig { get; }

    public SlotPanel Panel { get; }

    public SlotEnergy Energy { get; }

    public SlotBet Bet => Panel.slotBet!;

    /// <summary>
    /// Single makes the lookup strict: a missing name or two buttons sharing one throws here
    /// instead of tapping the wrong thing later. Hidden buttons are found too, so a result need not
    /// be tappable.
    /// </summary>
    public Button Find(string name) => Test.Scene.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// Matches on the game object and not on the component, so a Button finds the element whose
    /// graphic sits on the same object. It throws if that object has no collected element, or more
    /// than one.
    /// </summary>
    public Vector2 ScreenCentre(Component c) =>
        UISystem.Of(Test.Scene).CollectElements().Single(e => ReferenceEquals(e.Graphic.GameObject, c.GameObject)).ScreenRect.Center;

    /// <summary>Presses and lifts the pointer over a button, as a finger would.</summary>
    public void Tap(Button button)
    {
        // The centre is taken before the press, because the tap itself may move or hide the
        // button. Frames are stepped after both the press and the release so that the UI sees them
        // as separate events; four frames have passed when this returns.
        var at = ScreenCentre(button);
        Test.Input.Press(at);
        Test.Step(2);
        Test.Input.Release();
        Test.Step(2);
    }

    /// <summary>
    /// Called through the tests' using declarations, so the reset also happens after a failed
    /// assertion.
    /// </summary>
    public void Dispose() => SaveState.Reset();
}

public sealed class SlotInGameTests
{
    [Fact]
    public void The_machine_is_put_away_in_the_menu_and_stands_again_from_the_slots_opening_until_the_menu()
    {
        using var g = new SlotGame();
        var root = g.Machine.GameObject;
        var cabinet = g.Machine.slotAnimator!.GameObject;
        // The delegate searches again on each call, so the same one counts the renderers before
        // opening, while open and after closing.
        var drawn = () => root.GetComponentsInChildren<BetRunner.Engine.Rendering.MeshRenderer>().Count;
        // In the menu, whose camera sees the spot behind the runner: nothing of it is drawn.
        Assert.Equal(0, drawn());

        g.Game.OpenSlotMachine();
        Assert.False(cabinet.ActiveSelf); // its opening brings it in
        g.Test.Step(60);
        Assert.True(cabinet.ActiveSelf);
        Assert.True(drawn() > 20);
        // The win banners belong to a result, so bringing the cabinet in must not switch them on
        // with it.
        Assert.False(g.Machine.level1Win!.ActiveSelf);
        Assert.False(g.Machine.level2Win!.ActiveSelf);

        g.Game.CloseSlot();
        g.Test.StepUntil(() => g.Game.CurrentGameState == GameState.Menu, 600);
        Assert.Equal(0, drawn());
        // The second opening checks that putting the machine away left it able to play its opening
        // again, still without a banner.
        g.Game.OpenSlotMachine();
        g.Test.Step(60);
        Assert.True(cabinet.ActiveSelf);
        Assert.False(g.Machine.level1Win.ActiveSelf);
    }

    [Fact]
    public void Opening_cuts_to_the_machine_under_clouds_and_plays_its_opening_after_a_moment()
    {
        using var g = new SlotGame();
        g.Game.OpenSlotMachine();
        Assert.Equal(GameState.Slot, g.Game.CurrentGameState);
        Assert.True(g.Panel.IsShown);
        Assert.True(g.Rig.IsCloudShown);
        Assert.Equal(CameraController.CameraType.Slot, g.Rig.activeCameraType);
        // A blend time of zero turns the camera change into a cut; the clouds shown at the same
        // moment cover the jump.
        Assert.Equal(0f, g.Rig.brain!.DefaultBlendTime);
        var cabinet = g.Machine.slotAnimator!.GameObject;
        Assert.False(cabinet.ActiveSelf);
        // The two steps bracket the delay: the cabinet is still hidden after 50 frames and present
        // after 55, so the opening begins roughly 0.9 seconds in.
        g.Test.Step(50);
        Assert.False(cabinet.ActiveSelf);
        g.Test.Step(5);
        Assert.True(cabinet.ActiveSelf);
        Assert.Equal(SlotController.OpeningState, g.Machine.slotAnimator.GetCurrentState().Name);
        Assert.False(g.Machine.level1Win!.ActiveSelf);
        // The stake texts of 1.5K with twenties: one bill up to 75 of them.
        Assert.Equal("20", g.Bet.minMoney!.Value);
        Assert.Equal("1.50K", g.Bet.maxMoney!.Value);
        Assert.True(g.Bet.betButton!.IsInteractable());
    }

    [Fact]
    public void A_spin_looks_close_at_the_reels_and_back_at_the_machine_for_the_result()
    {
        using var g = new SlotGame();
        g.Game.OpenSlotMachine();
        g.Test.Step(60);
        // Collects the multipliers announced by the static event. Its first entry marks the moment
        // the result is known, which comes before the spin is over.
        var results = new List<float>();
        SlotController.OnSlotRewardEarned += results.Add;
        g.Tap(g.Bet.betButton!);
        Assert.Equal(1, g.Machine.Spins);
        // The unit is spent when the bet is placed, not when the spin ends: 3 becomes 2 while the
        // reels have yet to turn.
        Assert.Equal(2, SlotEnergy.slotEnergy);
        Assert.False(g.Bet.content!.ActiveSelf);
        g.Test.StepUntil(() => g.Rig.activeCameraType == CameraController.CameraType.SlotClose, 60);
        // Unlike the opening, the move to the reels is blended, so the blend time must have been
        // changed from zero by now.
        Assert.Equal(SlotController.CameraBlend, g.Rig.brain!.DefaultBlendTime);
        g.Test.StepUntil(() => g.Machine.IsTurning, 60);
        g.Test.StepUntil(() => results.Count == 1, 400);
        Assert.Equal(CameraController.CameraType.Slot, g.Rig.activeCameraType);
        // The controls come back at the end of the spin and not at the result, hence this second
        // wait before looking at the content.
        g.Test.StepUntil(() => !g.Machine.IsSpinning, 300);
        Assert.True(g.Bet.content.ActiveSelf);
        var report = g.Report.Build(0, 0)["slot"]!;
        Assert.Equal(2, (int)report["energy"]!);
        Assert.Equal(1, (int)report["spins"]!);
        Assert.Equal(SlotReport.MoneyText(g.Machine.Won), (string)report["won"]!);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void On_level_2_the_slider_hint_shows_for_four_seconds(int level, bool shown)
    {
        using var g = new SlotGame(level: level);
        g.Game.OpenSlotMachine();
        var tip = g.Bet.tutorial!;
        Assert.Equal(shown, tip.ActiveSelf);
        // Four seconds are 240 frames, so 235 is just before the end and 245 just after. On level
        // 1 the hint is hidden throughout, and the same steps check that it does not turn up late.
        g.Test.Step(235);
        Assert.Equal(shown, tip.ActiveSelf);
        g.Test.Step(10);
        Assert.False(tip.ActiveSelf);
    }

    [Fact]
    public void Closing_cuts_to_the_start_camera_under_clouds()
    {
        using var g = new SlotGame();
        g.Game.OpenSlotMachine();
        // Waits until the clouds of the opening are gone; otherwise the check after closing could
        // pass on those and not on new ones.
        g.Test.Step(120);
        Assert.False(g.Rig.IsCloudShown);
        g.Tap(g.Panel.closeButton!);
        Assert.Equal(GameState.Menu, g.Game.CurrentGameState);
        Assert.False(g.Panel.IsShown);
        Assert.True(g.Rig.IsCloudShown);
        Assert.Equal(CameraController.CameraType.StartCamera, g.Rig.activeCameraType);
        Assert.Equal(0f, g.Rig.brain!.DefaultBlendTime);
    }

    [Fact]
    public void Out_of_energy_the_countdown_covers_the_controls_and_the_close_button_still_answers()
    {
        using var g = new SlotGame(energy: 0);
        g.Game.OpenSlotMachine();
        g.Test.Step(60);
        Assert.True(g.Energy.IsNoMoreEnergyActive);
        Assert.False(g.Bet.content!.ActiveSelf);
        Assert.Equal("07:00:00", g.Energy.remainingTimeText!.Value);
        var close = g.Panel.closeButton!;
        // The raycast returns what a finger would hit at that point, so this proves that the
        // countdown does not lie over the close button. Being visible would not be enough.
        Assert.Same(close.GameObject, UISystem.Of(g.Test.Scene).Raycast(g.ScreenCentre(close))!.GameObject);
        g.Tap(close);
        Assert.Equal(GameState.Menu, g.Game.CurrentGameState);
    }

    [Fact]
    public void A_watched_video_gives_a_unit_closes_the_countdown_and_is_reported()
    {
        using var g = new SlotGame(energy: 0);
        g.Game.OpenSlotMachine();
        g.Test.Step(60);
        var video = g.Energy.energyRewardedButton!;
        Assert.True(video.GameObject.ActiveInHierarchy);
        g.Tap(video);
        var ads = g.Test.Scene.FindObjectOfType<DesktopAdService>()!;
        Assert.Equal(FullScreenAd.Video, ads.Showing);
        // Allows up to 3600 frames, one minute, for the video to finish; the unit is checked only
        // once nothing is showing.
        g.Test.StepUntil(() => ads.Showing == FullScreenAd.None, 60 * 60);
        Assert.Equal(1, SlotEnergy.slotEnergy);
        // The unit must be in the preferences as well as in the static count, or it would be lost
        // with the next start.
        Assert.Equal(1, g.Test.Scene.Prefs.GetInt(SlotEnergy.EnergyKey));
        Assert.False(g.Energy.IsNoMoreEnergyActive);
        Assert.False(g.Energy.noMoreEnergy!.ActiveSelf);
        Assert.True(g.Bet.content!.ActiveSelf);
        Assert.Contains("custom event " + SlotEnergy.RewardedEvent, g.Test.Scene.GetFeature<GlobalPublisherSdk>().Calls);
        // The countdown ended with the panel: the hours it had left bring no second unit.
        g.Wall.Advance(TimeSpan.FromHours(8));
        g.Test.Step(120);
        Assert.Equal(1, SlotEnergy.slotEnergy);
    }

    [Theory]
    [InlineData(AdAnswer.Skip, true)]
    [InlineData(AdAnswer.Fail, true)]
    [InlineData(AdAnswer.NotReady, false)]
    public void A_video_not_watched_changes_nothing(AdAnswer answer, bool offered)
    {
        // The answer is fixed when the game is built. With NotReady the button is not offered at
        // all, whereas Skip and Fail let the video be asked for and then end it without a reward.
        using var g = new SlotGame(energy: 0, ads: answer);
        g.Game.OpenSlotMachine();
        g.Test.Step(60);
        var video = g.Energy.energyRewardedButton!;
        Assert.Equal(offered, video.GameObject.ActiveInHierarchy);
        // Calls the handler directly, because in the NotReady case there is no visible button to
        // tap.
        g.Energy.GetEnergyReward();
        var ads = g.Test.Scene.FindObjectOfType<DesktopAdService>()!;
        g.Test.StepUntil(() => ads.Showing == FullScreenAd.None, 60 * 60);
        // A few frames more give a late reward the chance to show itself before the energy is
        // checked.
        g.Test.Step(10);
        Assert.Equal(0, SlotEnergy.slotEnergy);
        Assert.True(g.Energy.IsNoMoreEnergyActive);
        Assert.False(g.Bet.content!.ActiveSelf);
        Assert.DoesNotContain("custom event " + SlotEnergy.RewardedEvent, g.Test.Scene.GetFeature<GlobalPublisherSdk>().Calls);
    }

    [Fact]
    public void The_arrows_slide_the_pay_table_in_and_out_over_half_a_second()
    {
        using var g = new SlotGame();
        g.Game.OpenSlotMachine();
        g.Test.Step(10);
        var chart = g.Test.Scene.FindObjectOfType<SlotPointChart>(includeInactive: true)!;
        var board = chart.list!;
        Assert.Equal(chart.closeTarget!.AnchoredPosition, board.AnchoredPosition);
        g.Tap(g.Find(SlotPanelBuilder.ForwardArrowName));
        Assert.True(chart.IsOpen);
        Assert.False(chart.forwardArrow!.GameObject.ActiveSelf);
        Assert.True(chart.backArrow!.GameObject.ActiveSelf);
        // The tap has already used a few frames, so the board must have left its closed place,
        // which shows that the slide starts at once.
        Assert.NotEqual(chart.openTarget!.AnchoredPosition, board.AnchoredPosition);
        // Thirty frames are the half second of the slide. The comparison allows half a unit, so it
        // does not depend on the last frame landing exactly.
        g.Test.Step(30);
        VectorAssert.Near(chart.openTarget.AnchoredPosition, board.AnchoredPosition, 0.5f);
        g.Tap(chart.backArrow);
        g.Test.Step(30);
        VectorAssert.Near(chart.closeTarget.AnchoredPosition, board.AnchoredPosition, 0.5f);
        Assert.True(chart.forwardArrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bot_taps_the_menus_slot_button_spends_the_energy_then_closes_and_starts_the_run()
    {
        using var g = new SlotGame();
        var states = new List<GameState>();
        // The handler is added once the menu is reached, so the list begins with the change to
        // Slot and the start-up states are not in it.
        g.Game.OnGameStateChanged += (_, to) => states.Add(to);
        // Replaces the scene's input source, so from here on the bot plays and the test only steps
        // frames.
        g.Test.Scene.InputSource = new AutoplayBot(g.Test.Scene);
        g.Test.StepUntil(() => g.Game.CurrentGameState == GameState.Gameplay, 3000);
        Assert.Equal([GameState.Slot, GameState.Menu, GameState.Gameplay], states);
        // The save holds three units and a spin costs one, so the bot has to spin exactly three
        // times before it leaves.
        Assert.Equal(3, g.Machine.Spins);
        Assert.Equal(0, SlotEnergy.slotEnergy);
        var menu = g.Test.Scene.FindObjectOfType<Game.UI.MenuPanel>(includeInactive: true)!;
        Assert.Equal("0", menu.energyText!.Value);
    }

    [Fact]
    public void The_menu_knows_the_machine_and_the_report_has_its_key_after_the_interface()
    {
        using var g = new SlotGame();
        Assert.NotNull(g.Game.slotController);
        var keys = g.Report.Build(0, 0).Select(k => k.Key).ToList();
        Assert.Contains("slot", keys);
        // Nothing has been spun yet, so the section carries the saved energy of 3 and a won amount
        // of "0" instead of being left out.
        Assert.Equal(3, (int)g.Report.Build(0, 0)["slot"]!["energy"]!);
        Assert.Equal("0", (string)g.Report.Build(0, 0)["slot"]!["won"]!);
    }
}
