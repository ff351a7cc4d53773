/*
 * Checks the city view: its camera, fog, arrows, lock notice and the delayed arrival of the
 * building buttons. The tests open it with OpenMeta from a menu at a chosen level, since the level
 * decides which cities are unlocked, and move with the panel's arrows or directly through the
 * transition. Delays are checked by stepping frames at 60 per second to just before and just after
 * the expected moment. CloseMeta must undo what opening changed, including buttons that are still
 * waiting to appear.
 */
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Flow;
using Meta.Scripts;

namespace BetRunner.Game.Tests.Meta;

public sealed class MetaTransitionTests
{
    private static RenderWorld Render(MetaFixture f) => f.Test.Scene.GetFeature<RenderWorld>();

    /// <summary>
    /// City 1 unlocks at level 15 and city 2 at level 25, so levels 1 and 5 show city 0 while level
    /// 27 shows city 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(27, 2)]
    public void Opening_shows_the_highest_unlocked_city_without_fog_and_closing_brings_the_road_back(int level, int shown)
    {
        var f = new MetaFixture(level).ToMenu();
        var road = f.Installer.Require<World.Parts>().Camera;
        // The state before opening is checked first, so that the later assertions prove a change
        // and not a value that was there all along.
        Assert.True(Render(f).FogEnabled);
        Assert.False(f.Transition.GameObject.ActiveSelf);

        f.Game.OpenMeta();
        Assert.Equal(GameState.Meta, f.Game.CurrentGameState);
        Assert.Equal(shown, f.Transition.GetActiveCity()!.city.ID);
        Assert.False(Render(f).FogEnabled);
        Assert.False(road.Enabled);
        Assert.True(f.Transition.camera!.IsActiveAndEnabled);
        Assert.Equal(f.Transition.GetActiveCity()!.cityCameraPosition, f.Transition.camera.Transform.Position);
        // Opening by hand also records the level, here unchanged because no level was won.
        // Automatic openings are spaced from this value.
        Assert.Equal(level, f.Prefs.GetInt(MetaUpgradeFollowSystem.MetaOpenLevel));
        Assert.True(f.Panel.IsShown);

        f.Game.CloseMeta();
        Assert.Equal(GameState.Menu, f.Game.CurrentGameState);
        Assert.True(Render(f).FogEnabled);
        Assert.True(road.Enabled);
        Assert.False(f.Transition.GameObject.ActiveSelf);
        Assert.False(f.Transition.camera.IsActiveAndEnabled);
    }

    [Fact]
    public void The_arrows_wrap_both_ways_and_the_notice_names_the_unlock_level_up_to_city_2()
    {
        var f = new MetaFixture(5).ToMenu();
        f.Game.OpenMeta();
        var panel = f.Panel;
        // City IDs are compared with list positions throughout, so the last ID is the count less
        // one.
        var last = f.Controller.cities.Count - 1;
        Assert.False(panel.lockUI!.ActiveSelf);

        // At city 0 the previous arrow wraps to the last city, and the next arrow wraps back from
        // there to 0.
        panel.PreviousCity();
        Assert.Equal(last, f.Transition.GetActiveCity()!.city.ID);
        Assert.True(panel.lockUI.ActiveSelf);
        Assert.Equal(MetaPanel.ComingSoon, panel.lockLevelText!.Value);
        // A city without an unlock level shows only the notice, so the group that goes with a
        // level is hidden.
        Assert.False(panel.LockGroup!.ActiveSelf);

        panel.NextCity();
        Assert.Equal(0, f.Transition.GetActiveCity()!.city.ID);
        Assert.False(panel.lockUI.ActiveSelf);

        panel.NextCity();
        // The comparison is exact and includes the trailing space of the text.
        Assert.Equal("15关解锁 ", panel.lockLevelText.Value);
        Assert.True(panel.LockGroup.ActiveSelf);
        panel.NextCity();
        Assert.Equal("25关解锁 ", panel.lockLevelText.Value);
        Assert.True(panel.LockGroup.ActiveSelf);
        Assert.Equal(25, f.Transition.GetUnlockLevel());
        panel.NextCity();
        Assert.Equal("敬请期待", panel.lockLevelText.Value);
        Assert.False(panel.LockGroup.ActiveSelf);

        // Returns to city 0 from city 3 without a click sound, as the count below shows.
        f.Transition.MoveToCityTest();
        Assert.Equal(0, f.Transition.GetActiveCity()!.city.ID);
        // One press of the previous arrow and four of the next make five clicks; opening the view
        // adds none.
        Assert.Equal(5, f.Installer.Require<BetRunner.Game.Audio.SoundManager>().Plays["click_btn"]);
    }

    [Fact]
    public void A_flight_takes_half_a_second_and_only_an_unlocked_city_still_shown_gets_its_buttons()
    {
        // Level 15 opens on city 1, with cities 0 and 1 unlocked and the others locked.
        var f = new MetaFixture(15).ToMenu();
        f.Game.OpenMeta();
        var one = f.Controller.cities[1];
        var zero = f.Controller.cities[0];
        // The buttons come about a second after opening, so 70 frames, some 1.17 s, is past that
        // delay.
        f.Test.Step(70);
        Assert.True(one.metaCityUICamera!.Enabled);

        // Away to city 2 (locked) and on to city 3 before the buttons would show: none ever do.
        Assert.True(f.Transition.MoveToCity(true));
        // The button camera of the city left behind goes off as the flight starts, not when it
        // ends.
        Assert.False(one.metaCityUICamera.Enabled);
        // 40 frames are 0.67 s, longer than the half-second flight, so the camera must be exactly
        // at its target.
        f.Test.Step(40);
        Assert.True(f.Transition.IsFlying is false);
        Assert.Equal(f.Controller.cities[2].cityCameraPosition, f.Transition.camera!.Transform.Position);
        f.Test.Step(30);
        // 70 frames after take-off an unlocked city would have its buttons. City 2 needs level 25
        // and gets none.
        Assert.False(f.Controller.cities[2].metaCityUICamera!.Enabled);

        // Back to city 0 the other way round: shown 0.55 s after the start of the flight.
        f.Transition.MoveToCity(true);
        // Called again while the first flight is under way: the active city changes at once, from
        // 2 through 3 to 0, and only the last target counts.
        f.Transition.MoveToCity(true);
        Assert.Equal(0, f.Transition.GetActiveCity()!.city.ID);
        // 30 frames are 0.5 s, just short of the 0.55 s delay; the 5 further frames bring it to
        // 0.58 s.
        f.Test.Step(30);
        Assert.False(zero.metaCityUICamera!.Enabled);
        f.Test.Step(5);
        Assert.True(zero.metaCityUICamera.Enabled);
        Assert.All(f.Controller.cities.Where(c => c != zero), c => Assert.False(c.metaCityUICamera!.Enabled));
    }

    [Fact]
    public void The_delays_run_in_real_time_while_the_game_is_paused_and_closing_hides_every_button_camera()
    {
        var f = new MetaFixture(5).ToMenu();
        // Scaled time stands still from here on, so a delay counted in it would never run out.
        f.Test.Scene.Time.TimeScale = 0f;
        f.Game.OpenMeta();
        var city = f.Controller.cities[0];
        Assert.True(f.Transition.cloudCamera!.Enabled);
        Assert.True(f.Transition.metaClouds!.IsPlaying);
        // 54 frames are 0.9 s and the buttons are still off; 8 more make 1.03 s and they are on.
        // The cloud camera outlasts them and is off by frame 92, at 1.53 s.
        f.Test.Step(54);
        Assert.False(city.metaCityUICamera!.Enabled);
        f.Test.Step(8);
        Assert.True(city.metaCityUICamera.Enabled);
        Assert.True(f.Transition.cloudCamera.Enabled);
        f.Test.Step(30);
        Assert.False(f.Transition.cloudCamera.Enabled);

        f.Game.CloseMeta();
        Assert.All(f.Controller.cities, c => Assert.False(c.metaCityUICamera!.Enabled));

        // Closed before the buttons show: they stay off.
        f.Game.OpenMeta();
        f.Test.Step(10);
        f.Game.CloseMeta();
        // Runs well past the moment the buttons were due, so a delay left pending by the close
        // would show up here.
        f.Test.Step(90);
        Assert.All(f.Controller.cities, c => Assert.False(c.metaCityUICamera!.Enabled));
        f.Test.Scene.Time.TimeScale = 1f;
    }

    [Fact]
    public void A_building_canvas_is_drawn_and_takes_presses_only_while_its_city_button_camera_is_on()
    {
        var f = new MetaFixture(5, money: [0, 50]).ToMenu();
        f.Game.OpenMeta();
        var building = f.Building(0, 0);
        // Without its button camera the canvas has no mapping to the screen, so it can neither be
        // drawn nor hit.
        Assert.False(building.canvas!.TryGetScreenMapping(out _, out _));
        f.Test.Step(70);
        Assert.True(building.canvas.TryGetScreenMapping(out var map, out _));
        // The button's rectangle is in canvas space and Raycast is given a screen point, so it
        // goes through the mapping first.
        var rect = map.Apply(building.buyButton!.GetComponent<BetRunner.Engine.UI.RectTransform>()!.Rect);
        Assert.Same(building.buyButton.GetComponent<BetRunner.Engine.UI.Image>(), BetRunner.Engine.UI.UISystem.Of(f.Test.Scene).Raycast(rect.Center));
        // The road's camera never sees the cities.
        var road = f.Installer.Require<World.Parts>().Camera;
        Assert.False(road.Sees(CityBuilder.MetaLayer));
        // The layer has to be set on the building's child objects too, since the road camera
        // filters by the layer.
        Assert.Equal(CityBuilder.MetaLayer, building.buildings.buildingData[0].building!.Transform.GetChild(0).GameObject.Layer);
    }
}
