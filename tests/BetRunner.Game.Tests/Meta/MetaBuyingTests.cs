/*
 * Checks how a city building is paid for, with money or with a rewarded video, and what each way
 * leaves in the balance, the building's level, its buttons, the save and the reports. Every test
 * starts the whole game through MetaFixture, goes to the menu and opens the city before it presses
 * a button. TestVideos takes the place of the video service: it records what is shown and holds
 * the callback until the test answers. Only the last test lets the game's own desktop ad service
 * play the video.
 */
using System.Numerics;
using BetRunner.Game.Money;
using BetRunner.Game.UI;
using Meta.Scripts;

namespace BetRunner.Game.Tests.Meta;

public sealed class MetaBuyingTests
{
    /// <summary>
    /// The price as a plain number: an amount of 25 with exponent 3 is 25,000.
    /// </summary>
    private static double Value(BuildingData step) => step.buyAmount * Math.Pow(10, step.buyExponent);

    /// <summary>
    /// Folds the groups from the highest down, multiplying by 1000 at each one: [0, 50] becomes 50
    /// * 1000 + 0 = 50,000.
    /// </summary>
    private static double Balance(MoneySystem money)
    {
        var total = 0.0;
        for (var i = money.moneys.Count - 1; i >= 0; i--) total = total * 1000 + money.moneys[i].amount;
        return total;
    }

    /// <summary>
    /// The level counts the steps already built, so it is also the index of the next step to buy. A
    /// purchase raises it, and the same call then gives the following step.
    /// </summary>
    private static BuildingData Step(MetaObject building) => building.buildings.buildingData[building.buildings.currentLevel];

    [Fact]
    public void A_purchase_with_money_pays_the_price_raises_the_level_shows_the_model_and_is_saved()
    {
        // Level 5 is the first at which city 0 is open, and [0, 50] is a balance of 50,000.
        var f = new MetaFixture(5, money: [0, 50]).ToMenu();
        var videos = new TestVideos();
        videos.Install(f.Services);
        f.OpenCity();
        var building = f.Building(0, 0);
        // Taken before the press, because the price and model to check belong to the step being
        // bought.
        var step = Step(building);
        Assert.Equal(MetaObject.ButtonState.Buy, building.CurrentButtonState);
        Assert.Equal(MetaObject.PriceText(step), building.buyButtonText!.Value);
        Assert.Matches("^[0-9]{1,3}K?$", building.buyButtonText.Value);
        var before = Balance(f.Money);

        building.buyButton!.Press();

        // Both balances are doubles, so they are compared to three decimals.
        Assert.Equal(before - Value(step), Balance(f.Money), 3);
        Assert.Equal(1, building.buildings.currentLevel);
        // The level is already 1 here, while the model shown is that of step 0, the one just paid.
        Assert.Same(step.building, building.buildings.activeBuilding);
        Assert.True(step.building!.ActiveSelf);
        Assert.False(building.transparentBuilding!.ActiveSelf);
        Assert.Contains((0, 0, 1), MetaFixture.Saved());
        // The line above reads the static save; this one proves that the same entry also reached
        // the preferences.
        Assert.Contains("{\"x\":0,\"y\":0,\"z\":1}", f.StoredMetaSave, StringComparison.Ordinal);
        Assert.Equal(1, f.Installer.Require<BetRunner.Game.Audio.SoundManager>().Plays["casino_build"]);
        // A build_way of 1 marks a step paid with money; the video test below expects 2 for a
        // watched video.
        Assert.Equal([("room_id", 0, "build_times,1,build_way,1")], videos.Reports.Select(r => (r.Key, r.Value, string.Join(",", r.Args))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buying_one_building_turns_another_to_the_video_face_when_the_balance_no_longer_covers_it(bool videoReady)
    {
        // The game starts without money because the prices are known only once the buildings
        // exist. With prices of 2,000 and 3,000, for example, 4,999 is added and 2,999 remains
        // after the first purchase, one short of the second.
        var f = new MetaFixture(5, money: [0]).ToMenu();
        var videos = new TestVideos { Ready = videoReady };
        videos.Install(f.Services);
        var first = f.Building(0, 0);
        var second = f.Building(0, 1);
        // Exactly both prices less one: each alone is affordable, both together are not.
        f.Money.AddMoney((int)(Value(Step(first)) + Value(Step(second)) - 1), 0, 0);
        f.OpenCity();
        Assert.Equal(MetaObject.ButtonState.Buy, second.CurrentButtonState);

        first.buyButton!.Press();

        // The second building was never pressed, so its face must have followed the change of
        // balance by itself.
        Assert.Equal(MetaObject.ButtonState.Rewarded, second.CurrentButtonState);
        Assert.False(second.buyButton!.GameObject.ActiveSelf);
        // The state is Rewarded with or without a video; readiness only decides whether the reward
        // button or the disabled button is visible.
        Assert.Equal(videoReady, second.rewardButton!.GameObject.ActiveSelf);
        // Without a video the greyed price still says what the step costs.
        Assert.Equal(!videoReady, second.disabledButton!.GameObject.ActiveSelf);
        if (!videoReady) Assert.Equal(MetaObject.PriceText(Step(second)), second.disabledButtonText!.Value);
    }

    [Fact]
    public void One_building_can_be_bought_twice_in_one_visit_and_a_stale_face_gives_nothing_away()
    {
        var f = new MetaFixture(5, money: [0, 900]).ToMenu();
        f.OpenCity();
        var building = f.Building(0, 1);
        building.buyButton!.Press();
        // No frame is stepped between the two presses, so the button must take the second one at
        // once.
        Assert.True(building.buyButton.IsInteractable());
        building.buyButton.Press();
        Assert.Equal(2, building.buildings.currentLevel);
        Assert.Contains((0, 1, 2), MetaFixture.Saved());

        // The balance drops behind the face's back: the press pays nothing and raises nothing.
        var other = f.Building(0, 2);
        Assert.Equal(MetaObject.ButtonState.Buy, other.CurrentButtonState);
        // Each call removes exactly what its group holds, so nothing is borrowed, and the balance
        // ends at 0 because the higher groups were empty from the start.
        f.Money.RemoveMoney(f.Money.moneys[1].amount, 3, 0);
        f.Money.RemoveMoney(f.Money.moneys[0].amount, 0, 0);
        other.buyButton!.Press();
        Assert.Equal(0, other.buildings.currentLevel);
        // The refused press also corrects the face, which no longer offers to buy.
        Assert.NotEqual(MetaObject.ButtonState.Buy, other.CurrentButtonState);
    }

    [Fact]
    public void The_last_step_shrinks_the_buttons_away_and_the_building_is_complete_on_the_next_load()
    {
        var f = new MetaFixture(5, money: [0, 0, 900]).ToMenu();
        f.OpenCity();
        var building = f.Building(0, 0);
        // The presses follow each other without a frame between them, and 900 million pays for all
        // of them.
        var max = building.buildings.maxLevel;
        for (var i = 0; i < max; i++) building.buyButton!.Press();

        Assert.True(building.isUnlocked);
        Assert.Same(building.buildings.buildingData[max - 1].building, building.buildings.activeBuilding);
        var parent = building.buttonParent!.Transform;
        f.Test.Step(3);
        // After three steps the shrinking is still under way: the scale is above zero, and the
        // upper bound leaves room for a swell a little over full size.
        Assert.InRange(parent.LocalScale.X, 0.01f, 1.2f);
        f.Test.Step(12);
        Assert.Equal(Vector3.Zero, parent.LocalScale);
        Assert.Contains((0, 0, max), MetaFixture.Saved());

        // The level 0 given here has no effect: with preferences passed in, the fixture writes no
        // start values, and everything comes from the first game's save.
        var reloaded = new MetaFixture(0, prefs: f.Prefs).ToMenu().OpenCity();
        var again = reloaded.Building(0, 0);
        Assert.True(again.isUnlocked);
        Assert.Equal(max, again.buildings.currentLevel);
        // After a load the buttons are switched off outright, where the purchase itself shrank
        // them to zero.
        Assert.False(again.buttonParent!.ActiveSelf);
        Assert.False(again.CanBePurchased());
    }

    public static TheoryData<string, bool, bool?, bool> VideoOutcomes => new()
    {
        // name, ready, (finished, again) as null for no answer, again
        { "not ready", false, null, false },
        { "failed", true, false, false },
        { "finished", true, true, false },
        { "finished with again", true, true, true },
    };

    [Theory]
    [MemberData(nameof(VideoOutcomes))]
    public void A_video_pays_the_step_only_when_it_was_watched_and_the_buttons_work_after_every_outcome(string name, bool ready, bool? finished, bool again)
    {
        var f = new MetaFixture(5, money: [0]).ToMenu();
        var videos = new TestVideos { Ready = ready };
        videos.Install(f.Services);
        f.OpenCity();
        var building = f.Building(0, 0);
        Assert.Equal(MetaObject.ButtonState.Rewarded, building.CurrentButtonState);
        Assert.Equal(ready, building.rewardButton!.GameObject.ActiveSelf);
        // Starting the game may already have made calls, so they are counted here and skipped
        // below.
        var sdkBefore = f.Test.Scene.GetFeature<BetRunner.Game.Publishing.GlobalPublisherSdk>().Calls.Count;

        building.rewardButton.Press();
        // The reward button is hidden in this case, and pressing it regardless must not show a
        // video. There is nothing to answer, so the test ends here.
        if (!ready)
        {
            Assert.Empty(videos.Shown);
            return;
        }

        Assert.Equal([MetaObject.RewardVideoName], videos.Shown);
        // The button stays locked while the video runs, so a second press cannot start another one
        // before the answer.
        Assert.False(building.rewardButton.Interactable);
        // Only the case that is not ready has null for finished, and it has returned above.
        videos.Answer(finished!.Value, again);

        var calls = f.Test.Scene.GetFeature<BetRunner.Game.Publishing.GlobalPublisherSdk>().Calls.Skip(sdkBefore).ToList();
        Assert.Equal(finished.Value ? 1 : 0, building.buildings.currentLevel);
        Assert.Equal(finished.Value, calls.Contains("custom event Rewarded:Meta"));
        Assert.Equal(finished.Value ? ["build_times,1,build_way,2"] : [], videos.Reports.Select(r => string.Join(",", r.Args)));
        var againPanel = f.Game.VideoAgainCanvas!;
        Assert.Equal(again, againPanel.IsDialogShown);
        // The extra reward is one unit of the thousands group, 1,000, which is the 1K in the
        // panel's text.
        Assert.Equal(again ? 1 : 0, f.Money.moneys[1].amount);
        if (again) Assert.Equal("资金1K", againPanel.Text);

        // Whatever the outcome, the building takes the next press.
        Assert.True(building.rewardButton.IsInteractable(), name);
        building.rewardButton.Press();
        Assert.Equal(2, videos.Shown.Count);
    }

    [Fact]
    public void Through_the_ads_stand_in_a_watched_gift_video_builds_the_step_and_reports_it()
    {
        // This channel brings the desktop ad service into the scene, so no TestVideos is
        // installed.
        var f = new MetaFixture(5, money: [0], channel: "test_ads").ToMenu();
        f.Test.Step(2);
        var ads = f.Test.Scene.FindObjectOfType<BetRunner.Game.Ads.DesktopAdService>()!;
        f.OpenCity();
        var building = f.Building(0, 0);
        Assert.True(building.rewardButton!.GameObject.ActiveSelf);
        // Tap goes through the pointer at the button's drawn place, so unlike Press it also needs
        // the button to be on screen.
        f.Tap(building.rewardButton);
        // The video has to run its course before the claim button is tapped; 6 * 60 gives it 360
        // steps.
        f.Test.Step(6 * 60);
        f.Tap(ads.ClaimButton!);
        f.Test.Step(3);
        Assert.Equal(1, building.buildings.currentLevel);
        Assert.Contains("custom event Rewarded:Meta", f.Test.Scene.GetFeature<BetRunner.Game.Publishing.GlobalPublisherSdk>().Calls);
        Assert.Contains((0, 0, 1), MetaFixture.Saved());
    }
}
