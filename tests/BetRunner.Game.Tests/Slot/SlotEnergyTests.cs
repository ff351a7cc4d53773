/*
 * Checks SlotEnergy, which adds one unit per 8 hours up to 3 and keeps the count and a reference
 * time in the scene's preferences. EnergyFixture fills the preferences, builds the component with
 * its texts and panel, and steps once so that the start-up refill runs. Tests then move two
 * clocks: the calendar, which decides how much time is left, and the frames, which make the
 * countdown tick. The count is a static field while the reference time belongs to the component,
 * so both the memory and the stored value are compared.
 */
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Slot;

namespace BetRunner.Game.Tests.Slot;

/// <summary>The energy component on a scene of its own, with a calendar clock the test moves.</summary>
internal sealed class EnergyFixture
{
    /// <summary>
    /// A fixed moment keeps the expected times independent of when the tests run.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// An argument left null leaves its key unset, as on a first run, and negative hours put the
    /// reference in the future. The preferences are filled before the component is added, and
    /// testHour and the texts are set before the final Step, where the refill takes place.
    /// </summary>
    public EnergyFixture(int? energy = null, double? hoursSinceReference = null, int testHour = 0, string? lastPlayTimeText = null)
    {
        Test = new TestScene();
        Wall = new ManualTimeProvider(Start);
        WallClock.Of(Test.Scene).Provider = Wall;
        if (energy is { } e) Prefs.SetInt(SlotEnergy.EnergyKey, e);
        if (hoursSinceReference is { } h) Prefs.SetString(SlotEnergy.LastPlayTimeKey, SlotEnergy.EncodeLocalTime(Start.AddHours(-h)));
        // Stored as it stands, without encoding, so a test can supply a text that does not decode.
        if (lastPlayTimeText is not null) Prefs.SetString(SlotEnergy.LastPlayTimeKey, lastPlayTimeText);
        var go = Test.Scene.CreateObject("Slot Energy");
        Energy = go.AddComponent<SlotEnergy>();
        Energy.testHour = testHour;
        Energy.energyText = Test.Scene.CreateObject("Energy Text").AddComponent<Text>();
        Panel = Test.Scene.CreateObject("No More Energy");
        Panel.SetActive(false);
        Energy.noMoreEnergy = Panel;
        Energy.remainingTimeText = Test.Scene.CreateObject("Remaining", Panel.Transform).AddComponent<Text>();
        Energy.OnEnergyGained += () => Gained++;
        Test.Step();
    }

    public TestScene Test { get; }

    public ManualTimeProvider Wall { get; }

    public SlotEnergy Energy { get; }

    public GameObject Panel { get; }

    public int Gained { get; private set; }

    public Engine.Persistence.Preferences Prefs => Test.Scene.Prefs;

    /// <summary>
    /// The fallback -99 cannot be a real count, so a value that was not stored shows up clearly.
    /// </summary>
    public int StoredEnergy => Prefs.GetInt(SlotEnergy.EnergyKey, -99);

    public DateTimeOffset StoredReference
    {
        get
        {
            // A stored text that does not decode fails the test here instead of passing on a
            // meaningless time.
            Assert.True(SlotEnergy.TryDecodeLocalTime(Prefs.GetString(SlotEnergy.LastPlayTimeKey), Wall.LocalTimeZone, out var t));
            return t;
        }
    }

    public string Countdown => Energy.remainingTimeText!.Value;

    /// <summary>Moves the calendar and the frame clock together by whole seconds.</summary>
    public void Wait(TimeSpan span)
    {
        for (var s = 0; s < (int)span.TotalSeconds; s++)
        {
            // The calendar moves before the frames, so a countdown tick within this second already
            // reads the new time.
            Wall.Advance(TimeSpan.FromSeconds(1));
            RealSecond();
        }
    }

    /// <summary>One real second of frames (a frame's time is capped, so in quarters).</summary>
    public void RealSecond() => Test.Step(4, 0.25);
}

public sealed class SlotEnergyTests
{
    /// <summary>
    /// With 17 hours, two whole periods add 2 to 1, and the reference moves by 16 so that the last
    /// hour still counts. With 30 hours the count is already full at 3, yet the reference moves by
    /// 24. testHour of 8 acts like 8 hours passed and gives one unit.
    /// </summary>
    public static TheoryData<string, int?, double?, int, int, double> Refills => new()
    {
        // case, stored energy, hours since the stored reference, testHour → energy, reference moved by hours (from the stored one)
        { "first run", null, null, 0, 3, 0 },
        { "17 h with 1 unit", 1, 17, 0, 3, 16 },
        { "30 h with 3 units", 3, 30, 0, 3, 24 },
        { "7 h 59 min", 1, 7 + 59 / 60.0, 0, 1, 0 },
        { "8 h exactly from empty", 0, 8, 0, 1, 8 },
        { "testHour adds to the clock", 1, 0, 8, 2, 8 },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void The_scene_start_adds_a_unit_per_whole_8_hours_up_to_3_and_carries_the_rest(string name, int? energy, double? hours, int testHour, int expected, double moved)
    {
        _ = name;
        var f = new EnergyFixture(energy, hours, testHour);
        Assert.Equal(expected, SlotEnergy.slotEnergy);
        Assert.Equal(expected, f.StoredEnergy);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Energy.energyText!.Value);
        // Without stored hours the reference is expected at Start itself, since a first run counts
        // from now.
        var reference = EnergyFixture.Start.AddHours(-(hours ?? 0)).AddHours(moved);
        Assert.Equal(reference, f.Energy.lastPlayTime);
        Assert.Equal(reference, f.StoredReference);
    }

    [Fact]
    public void After_17_hours_the_next_unit_is_due_in_7_hours()
    {
        var f = new EnergyFixture(1, 17);
        // Two units use up 16 of the 17 hours, so 1 hour of the next period has passed and 8 - 1 =
        // 7 remain.
        Assert.Equal(TimeSpan.FromHours(7), f.Energy.RemainingTime());
    }

    [Fact]
    public void A_reference_in_the_future_is_reset_to_now_and_stored()
    {
        using var log = Log.Capture();
        // Minus 5 hours puts the reference 5 hours after the clock. Left there, it would hold back
        // the next unit for 13 hours; the count itself stays at 2.
        var f = new EnergyFixture(2, -5);
        Assert.Equal(2, SlotEnergy.slotEnergy);
        Assert.Equal(EnergyFixture.Start, f.Energy.lastPlayTime);
        Assert.Equal(EnergyFixture.Start, f.StoredReference);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("after the clock", StringComparison.Ordinal));
    }

    /// <summary>
    /// "-1" is a valid number and is still refused, so reading the text as a number is not enough
    /// for it to count as a time.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("-1")]
    public void An_unreadable_reference_reads_as_absent_with_one_warning(string text)
    {
        using var log = Log.Capture();
        var f = new EnergyFixture(1, lastPlayTimeText: text);
        Assert.Equal(1, SlotEnergy.slotEnergy);
        Assert.Equal(EnergyFixture.Start, f.Energy.lastPlayTime);
        Assert.Equal(EnergyFixture.Start, f.StoredReference);
        // A single warning that names the key; the new reference is stored, so the bad text is
        // gone afterwards.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("\"LastPlayTime\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stored_reference_is_the_local_binary_form_of_the_time()
    {
        var now = DateTime.Now;
        var text = SlotEnergy.EncodeLocalTime(new DateTimeOffset(now));
        Assert.Equal(now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        // ToBinary marks a local time in the top bit, which is the sign bit of the number, so the
        // text of a local time starts with a minus.
        Assert.StartsWith("-", text, StringComparison.Ordinal);
        Assert.True(SlotEnergy.TryDecodeLocalTime(text, TimeZoneInfo.Local, out var back));
        Assert.Equal(now, back.LocalDateTime);
    }

    [Fact]
    public void Every_change_is_stored_at_once()
    {
        // One hour is too short for a refill, so the count starts at exactly 2 and then goes 1, 2,
        // 1, 0.
        var f = new EnergyFixture(2, 1);
        f.Energy.UseEnergy();
        Assert.Equal(1, f.StoredEnergy);
        f.Energy.AddEnergy();
        Assert.Equal(2, f.StoredEnergy);
        Assert.Equal(1, f.Gained);
        Assert.True(f.Energy.HasEnergy());
        f.Energy.UseEnergy();
        f.Energy.UseEnergy();
        Assert.False(f.Energy.HasEnergy());
        Assert.Equal(0, f.StoredEnergy);
    }

    [Fact]
    public void AddHour_stores_a_moved_reference_and_keeps_the_one_in_memory()
    {
        var f = new EnergyFixture(1, 2);
        var before = f.Energy.lastPlayTime;
        // The stored reference ends up 8 hours before the clock, enough for a unit at the next
        // start, while the running component goes on counting from the old one.
        f.Energy.AddHour(-6);
        Assert.Equal(before, f.Energy.lastPlayTime);
        Assert.Equal(before.AddHours(-6), f.StoredReference);
    }

    [Theory]
    [InlineData(2, 5, 9, "02:05:09")]
    [InlineData(0, 0, 1, "00:00:01")]
    [InlineData(7, 59, 59, "07:59:59")]
    public void GetTimeText_pads_each_component(int h, int m, int s, string text) =>
        Assert.Equal(text, SlotEnergy.GetTimeText(new TimeSpan(h, m, s)));

    [Fact]
    public void The_countdown_runs_out_into_a_unit_closes_the_panel_and_counts_from_now()
    {
        // 7 of 8 hours have passed, so one hour is left. The waits add up to 1 + 3598 + 1 = 3600
        // seconds, and the unit must come with the very last one.
        var f = new EnergyFixture(0, 7);
        f.Energy.ActivateNoMoreEnergy();
        Assert.True(f.Panel.ActiveSelf);
        Assert.Equal("01:00:00", f.Countdown);
        f.Wait(TimeSpan.FromSeconds(1));
        Assert.Equal("00:59:59", f.Countdown);
        f.Wait(TimeSpan.FromMinutes(60) - TimeSpan.FromSeconds(2));
        Assert.Equal("00:00:01", f.Countdown);
        Assert.True(f.Panel.ActiveSelf);
        f.Wait(TimeSpan.FromSeconds(1));
        Assert.False(f.Panel.ActiveSelf);
        Assert.False(f.Energy.IsNoMoreEnergyActive);
        Assert.Equal(1, SlotEnergy.slotEnergy);
        Assert.Equal(1, f.StoredEnergy);
        Assert.Equal(1, f.Gained);
        // One hour after Start, which is also 8 hours after the old reference at Start minus 7
        // hours.
        var now = EnergyFixture.Start.AddHours(1);
        Assert.Equal(now, f.Energy.lastPlayTime);
        Assert.Equal(now, f.StoredReference);
        // Nothing more is added once the panel is closed.
        f.Wait(TimeSpan.FromSeconds(5));
        Assert.Equal(1, f.Gained);
    }

    [Fact]
    public void The_countdown_reads_the_clock_so_a_jump_shows_at_the_next_tick()
    {
        var f = new EnergyFixture(0, 4);
        f.Energy.ActivateNoMoreEnergy();
        Assert.Equal("04:00:00", f.Countdown);
        // The calendar jumps 3 hours within one real second (a sleeping machine, a set clock).
        f.Wall.Advance(TimeSpan.FromHours(3));
        f.RealSecond();
        Assert.Equal("01:00:00", f.Countdown);
        f.Wall.Advance(TimeSpan.FromHours(1));
        f.RealSecond();
        Assert.Equal(1, SlotEnergy.slotEnergy);
        Assert.False(f.Panel.ActiveSelf);
    }

    [Fact]
    public void The_countdown_runs_in_real_time_while_the_game_is_paused()
    {
        var f = new EnergyFixture(0, 8 - 3 / 3600.0);
        // A time scale of 0 stops scaled game time, so the countdown can run on only if it uses
        // real time.
        f.Test.Scene.Time.TimeScale = 0f;
        f.Energy.ActivateNoMoreEnergy();
        Assert.Equal("00:00:03", f.Countdown);
        f.Wait(TimeSpan.FromSeconds(2));
        Assert.Equal(0, SlotEnergy.slotEnergy);
        // One second more than the single one left, so the test does not hang on the rounding of 3
        // / 3600 hours.
        f.Wait(TimeSpan.FromSeconds(2));
        Assert.Equal(1, SlotEnergy.slotEnergy);
        Assert.False(f.Panel.ActiveSelf);
    }

    [Fact]
    public void A_unit_added_while_the_panel_is_closed_early_ends_the_countdown_without_a_second_unit()
    {
        var f = new EnergyFixture(0, 7.5);
        f.Energy.ActivateNoMoreEnergy();
        f.Wait(TimeSpan.FromSeconds(10));
        f.Energy.AddEnergy();
        f.Energy.CloseNoMoreEnergy();
        // The unit was due after 30 minutes, so 31 minutes pass that moment with the panel closed.
        // A countdown still running would raise Gained to 2.
        f.Wait(TimeSpan.FromMinutes(31));
        Assert.Equal(1, SlotEnergy.slotEnergy);
        Assert.Equal(1, f.Gained);
        // Neither AddEnergy nor closing the panel moves the reference.
        Assert.Equal(EnergyFixture.Start.AddHours(-7.5), f.Energy.lastPlayTime);
    }

    [Fact]
    public void The_count_is_stored_when_the_component_is_destroyed()
    {
        var f = new EnergyFixture(2, 1);
        // Set directly, past UseEnergy, so nothing has stored the 1 yet and the preferences still
        // hold 2. A stored 1 at the end can come just from the destruction, which the step carries
        // out.
        SlotEnergy.slotEnergy = 1;
        f.Test.Scene.Destroy(f.Energy.GameObject);
        f.Test.Step();
        Assert.Equal(1, f.StoredEnergy);
    }
}
