/*
 * Checks the developer tools against the whole game at its menu: the tools popup, the debug
 * options panel, and the objects that exist only for development or ad debugging. Menu() builds
 * the game on a clean store and steps it to the menu, with the channel and build kind deciding
 * which tools are present. The tests then act through fields, buttons and keys or through the
 * options object, and read the effect from the game's own state. Some of that state is static,
 * such as the GameTest switches and SROptions.Current, so it is not confined to one scene.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.Persistence;
using BetRunner.Game.DebugTools;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.DebugTools;

public class DebugToolsTests
{
    private static (TestScene Test, GameManager Game) Menu(string channel = "test", bool development = false, Preferences? prefs = null)
    {
        prefs ??= Preferences.InMemory();
        // The store is reset before the scene is made from it, so the game boots from a fresh
        // save. The level test relies on this when it expects level 1 after a refused jump.
        SaveState.Reset(prefs);
        var t = new TestScene(prefs);
        GameApp.BuildScene(t.Scene, new GameStartOptions { Channel = channel, DevelopmentBuild = development });
        var game = GameManager.Instance!;
        t.StepUntil(() => game.CurrentGameState == GameState.Menu, 1000);
        t.Step(2);
        return (t, game);
    }

    private static ToolsPopUp Tools(TestScene t) => t.Scene.FindObjectOfType<ToolsPopUp>(includeInactive: true)!;

    /// <summary>
    /// Joins the balance's units, lowest first and each worth 1000 times the one before, into one
    /// number: [500, 2] is 500 + 2 * 1000 = 2500. BigInteger keeps high units from overflowing.
    /// </summary>
    private static System.Numerics.BigInteger Value(int[] units) =>
        units.Select((a, i) => a * System.Numerics.BigInteger.Pow(1000, i)).Aggregate(System.Numerics.BigInteger.Zero, (x, y) => x + y);

    /// <summary>
    /// Only the leading group of three digits counts, and the rest is cut off, not rounded: 2500000
    /// becomes 2 at exponent 6, and 1500 becomes 1 at exponent 3, which adds 1000.
    /// </summary>
    public static TheoryData<string, int, int> GoldInputs => new()
    {
        { "2500000", 2, 6 },
        { "999", 999, 0 },
        { "1500", 1, 3 },
        { "-7x", 7, 0 }, // only the digits are kept
    };

    [Theory]
    [MemberData(nameof(GoldInputs))]
    public void The_gold_field_adds_the_typed_amount_in_its_unit(string typed, int amount, int exponent)
    {
        var (t, _) = Menu();
        var tools = Tools(t);
        // ToArray copies the amounts now; a lazy query would be read after the gold was added and
        // would hide the change.
        var before = MoneySystem.Instance!.moneys.Select(m => m.amount).ToArray();
        var raised = new List<int>();
        tools.ToolsAddMOney += raised.Add;
        tools.Show();
        // Typed characters go to the focused field and arrive with the next input frame, so focus,
        // typing and the step must come in this order.
        tools.goldIF!.Focus();
        t.Input.Type(typed);
        t.Step();
        tools.OnaddGold();
        Assert.Equal((amount, exponent), (tools.amount, tools.exponent));
        Assert.Equal([0], raised);
        Assert.Equal(Value(before) + amount * System.Numerics.BigInteger.Pow(10, exponent), Value(MoneySystem.Instance!.moneys.Select(m => m.amount).ToArray()));
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("12", true)]
    public void The_level_field_accepts_whole_numbers_from_1(string typed, bool jumps)
    {
        var (t, game) = Menu();
        var tools = Tools(t);
        var jumped = 0;
        tools.JumpLevel += () => jumped++;
        tools.levelIF!.SetValueWithoutNotify(typed);
        // The capture has to be open before the call, or the refusal's warning would be missed.
        using var log = Log.Capture();
        tools.OnpassLevel();
        t.Step();
        Assert.Equal(jumps ? 1 : 0, jumped);
        Assert.Equal(jumps ? 12 : 1, LevelSaveData.GetLevel(t.Scene.Prefs));
        Assert.Equal(jumps ? 12 : 1, game.levelController!.levelCount); // the menu shows the new level
        if (typed == "0") Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each press flips a pending choice that takes effect on closing: one press turns ads off,
    /// while two cancel out and leave the three flags false, as does no press at all.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Closing_the_tools_applies_the_ad_switch_only_when_used(int switchPresses, bool adsOff)
    {
        var (t, _) = Menu(channel: "def");
        var tools = Tools(t);
        Assert.False(tools.IsShown);
        t.Scene.FindObjectOfType<Game.UI.MenuPanel>()!.OpenTools();
        Assert.True(tools.IsShown);
        Assert.Equal("当前的广告状态为开", tools._adsText!.Value);
        for (var i = 0; i < switchPresses; i++) tools.closeAds!.Press();
        tools.closeBtn!.Press();
        Assert.False(tools.IsShown);
        Assert.Equal((adsOff, adsOff, adsOff), (GameTest.isSkipVideoAd, GameTest.isSkipPlaqueAd, AD.haveNoAD));
    }

    /// <summary>
    /// The "test" channel or a development build is enough on its own. Where neither holds, F12
    /// must do nothing, so the panel stays hidden and the time scale stays at 1 instead of dropping
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData("def", false, false)]
    [InlineData("def", true, true)]
    [InlineData("test", false, true)]
    public void The_options_are_registered_only_in_a_development_build_or_test_mode(string channel, bool development, bool registered)
    {
        var (t, _) = Menu(channel, development);
        Assert.Equal(registered, SROptions.Current is not null);
        var panel = t.Scene.FindObjectOfType<DebugOptionsPanel>()!;
        t.Input.Press(KeyCode.F12);
        t.Step();
        Assert.Equal(registered, panel.IsShown);
        Assert.Equal(registered ? 0f : 1f, t.Scene.Time.TimeScale);
        t.Input.Press(KeyCode.F12);
        t.Step();
        Assert.False(panel.IsShown);
        Assert.Equal(1f, t.Scene.Time.TimeScale);
    }

    /// <summary>
    /// The pairs mark the limits: a switch speed of 0 is refused but a forward speed of 0 is
    /// allowed, and ranks start at 1. Exponent 4 is not a multiple of three, while 3000 is one and
    /// is refused all the same.
    /// </summary>
    public static TheoryData<string, float, bool> OptionValues => new()
    {
        { nameof(SROptions.MoneySwitchSpeed), 0f, false },
        { nameof(SROptions.MoneySwitchSpeed), 13.5f, true },
        { nameof(SROptions.ForwardSpeed), -1f, false },
        { nameof(SROptions.ForwardSpeed), 0f, true },
        { nameof(SROptions.MoneyExponent), 4f, false },
        { nameof(SROptions.MoneyExponent), 3000f, false },
        { nameof(SROptions.MoneyExponent), 6f, true },
        { nameof(SROptions.LeaderboardRank), 0f, false },
        { nameof(SROptions.LeaderboardRank), 1f, true },
    };

    [Theory]
    [MemberData(nameof(OptionValues))]
    public void Option_values_the_game_cannot_run_with_are_refused(string member, float value, bool accepted)
    {
        var (_, _) = Menu();
        var options = SROptions.Current!;
        var changed = new List<string>();
        options.PropertyChanged += (_, e) => changed.Add(e.PropertyName!);
        var property = typeof(SROptions).GetProperty(member)!;
        var before = property.GetValue(options);
        using var log = Log.Capture();
        // Reflection will not put a boxed float into an int property, so the value is converted
        // first. The cast to object matters: without it the conditional's type would be float, and
        // the int would be turned back.
        property.SetValue(options, property.PropertyType == typeof(int) ? (object)(int)value : value);
        var after = property.GetValue(options);
        if (accepted)
        {
            Assert.Equal(Convert.ToSingle(after, System.Globalization.CultureInfo.InvariantCulture), value);
            Assert.Equal([member], changed);
        }
        else
        {
            // A refusal must leave no trace but the warning: the old value stays and no change
            // event is raised, so listeners never see the bad value.
            Assert.Equal(before, after);
            Assert.Empty(changed);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[debug options] " + member, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Development_only_objects_are_switched_off_outside_a_development_build()
    {
        foreach (var development in new[] { false, true })
        {
            var (t, _) = Menu("def", development);
            var go = t.Scene.CreateObject("Dev Only");
            go.AddComponent<DevelopmentModeOnly>();
            // The component acts once the scene runs, so a frame must pass before the object's
            // state says anything.
            t.Step();
            Assert.Equal(development, go.ActiveSelf);
        }
    }

    [Fact]
    public void The_ad_debug_holder_goes_on_its_first_frame_and_clears_the_switch()
    {
        var (t, _) = Menu("test");
        Assert.False(AdDebug.HasInstance); // the one the boot made is gone
        // Set to true by hand so that the later false can only come from the holder. Reading inst
        // then makes a new holder, as none was left.
        GameTest.useAdDebug = true;
        var holder = AdDebug.inst;
        t.Step(2);
        Assert.False(holder.IsAlive);
        Assert.False(GameTest.useAdDebug);
    }
}
