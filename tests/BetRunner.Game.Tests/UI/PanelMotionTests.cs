/*
 * Follows panels through their entrance and exit by changing the game's state and stepping frames.
 * Two things are kept apart: whether a panel's canvas is enabled, which switches at once and
 * decides what can be pressed, and whether the panel is still drawn while its motion runs. The
 * Drawn helper answers the second by asking the UI system for elements with leaving panels
 * included.
 */
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Tests.Flow;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.UI;

/// <summary>Panels grow and fade in, and fade out, in real time, while their canvases switch at once.</summary>
public class PanelMotionTests
{
    /// <summary>
    /// A panel counts as drawn when at least one collected element belongs to its canvas. The
    /// withLeaving flag matters, since the canvas of a leaving panel is already disabled.
    /// </summary>
    private static bool Drawn(FlowFixture f, UIPanel panel)
    {
        var drawn = new List<UIElement>();
        UISystem.Of(f.Test.Scene).CollectElements(drawn, withLeaving: true);
        return drawn.Any(e => e.Canvas == panel.Canvas);
    }

    [Fact]
    public void On_a_state_change_the_old_panel_stops_taking_presses_at_once_and_is_drawn_only_until_its_fade_ends()
    {
        var f = new FlowFixture().ToMenu();
        // Half a second lets the menu's own entrance end, so the scale and drawing seen later
        // belong to its exit.
        f.Test.Step(30);
        var menu = f.Parts.UI.PanelFor(GameState.Menu)!;
        var gameplay = f.Parts.UI.PanelFor(GameState.Gameplay)!;
        var start = f.Test.Scene.Find(GameUI.StartButtonName)!;

        f.Game.StartGameplay();

        // At once: the menu's canvas is off, nothing of it is hit, the run's panel is on.
        Assert.False(menu.Canvas!.Enabled);
        Assert.True(gameplay.Canvas!.Enabled);
        // Only the canvas was switched off. The button's object stays active, so it can still be
        // drawn while the menu fades.
        Assert.True(start.ActiveSelf);
        Assert.DoesNotContain(UISystem.Of(f.Test.Scene).CollectElements(), e => e.Canvas == menu.Canvas);
        Assert.True(menu.Motion.IsLeaving);
        Assert.True(Drawn(f, menu));

        f.Test.Step(4);
        Assert.True(Drawn(f, menu));
        Assert.True(menu.Transform.LocalScale.X < 1f);
        f.Test.StepUntil(() => !menu.Motion.IsLeaving, 60);
        Assert.False(Drawn(f, menu));
        // The shrinking must be undone once the exit ends, or the hidden panel would keep a
        // reduced size.
        Assert.Equal(1f, menu.Transform.LocalScale.X);
    }

    [Fact]
    public void A_panel_grows_and_fades_in_over_a_quarter_second_of_real_time_even_while_game_time_stands_still()
    {
        var f = new FlowFixture().ToMenu();
        f.Test.Step(30);
        var gameplay = f.Parts.UI.PanelFor(GameState.Gameplay)!;
        f.Game.StartGameplay();
        // Game time stops right after the panel is shown, so the entrance can only advance on
        // unscaled time.
        f.Test.Scene.Time.TimeScale = 0f;
        var group = gameplay.GameObject.Components.OfType<CanvasGroup>().Single();
        var scales = new List<float>();
        var alphas = new List<float>();
        var startedAt = f.Test.Scene.Time.UnscaledTime;
        while (gameplay.Motion.IsEntering)
        {
            f.Test.Step();
            scales.Add(gameplay.Transform.LocalScale.X);
            alphas.Add(group.Alpha);
            // Stops the loop with a clear message after a second of frames if the entrance does
            // not end.
            Assert.True(scales.Count < 60, "the entrance never ended");
        }

        var seconds = f.Test.Scene.Time.UnscaledTime - startedAt;
        // The motion ends on a whole frame of about 0.017 s, so the range allows roughly one frame
        // early and two late.
        Assert.InRange(seconds, Theme.PanelEnterSeconds - 0.02f, Theme.PanelEnterSeconds + 0.04f);
        Assert.True(scales[0] < 0.97f, $"first scale {scales[0]}");
        Assert.True(alphas[0] < 0.5f, $"first alpha {alphas[0]}");
        Assert.Equal(1f, scales[^1]);
        Assert.Equal(1f, alphas[^1]);
        Assert.True(gameplay.Canvas!.Enabled);
    }

    [Fact]
    public void A_panel_shown_again_while_it_leaves_comes_back_at_once_and_is_listed_once()
    {
        var f = new FlowFixture().ToMenu();
        f.Test.Step(30);
        var menu = f.Parts.UI.PanelFor(GameState.Menu)!;
        f.Game.StartGameplay();
        // Three frames in, the menu is still leaving when it is asked for again.
        f.Test.Step(3);
        f.Game.ChangeCurrentGameState(GameState.Menu);
        Assert.True(menu.Canvas!.Enabled);
        Assert.False(menu.Motion.IsLeaving);
        f.Test.Step(30);
        // The canvas could be listed both as enabled and as leaving if the return did not end the
        // exit.
        Assert.Equal(1, UISystem.Of(f.Test.Scene).Canvases.Count(c => c == menu.Canvas));
        Assert.Equal(1f, menu.Transform.LocalScale.X);
    }

    [Fact]
    public void Panels_hidden_at_the_start_are_not_drawn_leaving()
    {
        var f = new FlowFixture();
        f.Test.Step();
        // Hiding a panel that has not been shown must not start an exit, or the first frame would
        // draw panels fading away.
        foreach (var panel in f.Parts.UI.allPanels.Where(p => !p.IsShown))
        {
            Assert.False(panel.Motion.IsLeaving, panel.GetType().Name);
            Assert.False(Drawn(f, panel), panel.GetType().Name);
        }
    }
}
