using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Slot;

/// <summary>
/// The slot machine's energy: one unit per spin, one unit back for every whole 8 hours since the
/// refill reference time, at most 3. Out of energy, a panel counts down to the next unit and
/// offers one for a rewarded video. Every refill and countdown reads the scene's
/// <see cref="WallClock"/>; the countdown ticks once a real second and recomputes the time left
/// from that clock each tick, so pauses, a sleeping machine or a changed clock never make it drift.
/// The count is stored on every change, so a unit won or spent survives a killed app.
/// </summary>
public sealed class SlotEnergy : Component
{
    public const string EnergyKey = "SlotEnergy";
    public const string LastPlayTimeKey = "LastPlayTime";
    public const string RewardedEvent = "Rewarded:SlotEnergy";
    public const int RefillHours = 8;
    public const int MaxEnergy = 3;

    /// <summary>The energy count, read by the menu and the slot bet panel.</summary>
    public static int slotEnergy { get => State.Energy; set => State.Energy = value; }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public int Energy;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>Raised whenever a unit is added.</summary>
    public event Action? OnEnergyGained;

    public Text? energyText;
    public GameObject? noMoreEnergy;
    public Text? remainingTimeText;
    public Button? energyRewardedButton;

    /// <summary>The refill reference time, local.</summary>
    public DateTimeOffset lastPlayTime;

    /// <summary>Hours added to the clock in every refill calculation (a developer aid; 0 in play).</summary>
    public int testHour;

    private bool _noMoreEnergyActive;
    private bool _started;
    private float _untilTick;

    public bool IsNoMoreEnergyActive => _noMoreEnergyActive;

    private WallClock Clock => WallClock.Of(Scene);

    protected override void Start()
    {
        if (energyRewardedButton is not null) energyRewardedButton.OnClick += GetEnergyReward;
        Refill();
        _started = true;
    }

    protected override void OnDestroy()
    {
        if (energyRewardedButton is not null) energyRewardedButton.OnClick -= GetEnergyReward;
        if (_started) StoreEnergy();
    }

    protected override void Update()
    {
        if (!_noMoreEnergyActive) return;
        // Real seconds: the countdown runs on while the game is paused.
        _untilTick -= Time.UnscaledDeltaTime;
        if (_untilTick > 0f) return;
        _untilTick += 1f;
        if (_untilTick <= 0f) _untilTick = 1f;
        Tick();
    }

    /// <summary>Reads the count and the reference time and adds the units the whole 8-hour steps since then give.</summary>
    public void Refill()
    {
        var prefs = Scene.Prefs;
        var now = Clock.LocalNow;
        var clockNow = now.AddHours(testHour);
        if (ReadLastPlayTime() is { } stored)
        {
            lastPlayTime = stored;
            if (lastPlayTime > clockNow)
            {
                // The clock was set back: counting from a future time would withhold energy for as long.
                Log.Warning($"slot energy: the refill reference time {lastPlayTime:O} is after the clock's {clockNow:O}; counting from now");
                SetLastPlayTime(now);
            }
        }
        else
        {
            SetLastPlayTime(now);
        }

        if (prefs.HasKey(EnergyKey))
        {
            var count = prefs.GetInt(EnergyKey, MaxEnergy);
            if (count < 0)
            {
                Log.Warning($"slot energy: the stored \"{EnergyKey}\" {count} is below 0; reading 0");
                count = 0;
            }

            slotEnergy = count;
        }
        else
        {
            slotEnergy = MaxEnergy;
            StoreEnergy();
        }

        var elapsed = (clockNow - lastPlayTime).TotalHours;
        if (elapsed >= RefillHours)
        {
            var whole = (int)(elapsed - elapsed % RefillHours);
            SetLastPlayTime(lastPlayTime.AddHours(whole));
            slotEnergy = Math.Clamp(slotEnergy + whole / RefillHours, 0, MaxEnergy);
            StoreEnergy();
        }

        ShowEnergy();
    }

    public bool HasEnergy() => slotEnergy > 0;

    /// <summary>One unit spent on a spin.</summary>
    public void UseEnergy()
    {
        slotEnergy--;
        StoreEnergy();
        ShowEnergy();
    }

    public void AddEnergy()
    {
        slotEnergy++;
        StoreEnergy();
        OnEnergyGained?.Invoke();
        ShowEnergy();
    }

    /// <summary>Developer aid: stores the reference time moved by <paramref name="hour"/> hours; the one in memory stays.</summary>
    public void AddHour(int hour) => Scene.Prefs.SetString(LastPlayTimeKey, EncodeLocalTime(lastPlayTime.AddHours(hour)));

    /// <summary>Opens the out-of-energy panel with its countdown to the next unit.</summary>
    public void ActivateNoMoreEnergy()
    {
        noMoreEnergy?.SetActive(true);
        _noMoreEnergyActive = true;
        ShowVideoButton();
        _untilTick = 1f;
        Tick();
    }

    /// <summary>The rewarded-video button: a watched video gives a unit and closes the panel; one not watched changes nothing.</summary>
    public void GetEnergyReward()
    {
        var sdk = Sdk;
        if (!_noMoreEnergyActive || !sdk.IsRewardedVideoAvailable()) return;
        sdk.ShowRewardedVideo(watched =>
        {
            if (!watched) return;
            AddEnergy();
            CloseNoMoreEnergy();
            sdk.CustomEvent(RewardedEvent);
        });
    }

    // The video may become available (or run out) while the panel is open.
    private void ShowVideoButton() => energyRewardedButton?.GameObject.SetActive(Sdk.IsRewardedVideoAvailable());

    private GlobalPublisherSdk Sdk => Scene.GetFeature<GlobalPublisherSdk>();

    /// <summary>The time to the next unit: 8 hours from the reference time, on the clock with <see cref="testHour"/>.</summary>
    public TimeSpan RemainingTime() => TimeSpan.FromHours(RefillHours) - (Clock.LocalNow.AddHours(testHour) - lastPlayTime);

    /// <summary>hh:mm:ss of the time span's components (02:05:09).</summary>
    public static string GetTimeText(TimeSpan remainingTime) =>
        string.Create(CultureInfo.InvariantCulture, $"{remainingTime.Hours:00}:{remainingTime.Minutes:00}:{remainingTime.Seconds:00}");

    private void Tick()
    {
        if (!_noMoreEnergyActive) return;
        var remaining = RemainingTime();
        if (remaining > TimeSpan.Zero)
        {
            if (remainingTimeText is not null) remainingTimeText.Value = GetTimeText(remaining);
            ShowVideoButton();
            return;
        }

        AddEnergy();
        CloseNoMoreEnergy();
        SetLastPlayTime(Clock.LocalNow);
    }

    /// <summary>Closes the out-of-energy panel; its countdown ends with it.</summary>
    public void CloseNoMoreEnergy()
    {
        _noMoreEnergyActive = false;
        noMoreEnergy?.SetActive(false);
    }

    private void ShowEnergy()
    {
        if (energyText is not null) energyText.Value = slotEnergy.ToString(CultureInfo.InvariantCulture);
    }

    private void StoreEnergy() => Scene.Prefs.SetInt(EnergyKey, slotEnergy);

    private void SetLastPlayTime(DateTimeOffset time)
    {
        lastPlayTime = time;
        Scene.Prefs.SetString(LastPlayTimeKey, EncodeLocalTime(time));
    }

    /// <summary>The stored reference time, or null when absent or unreadable (then one warning).</summary>
    private DateTimeOffset? ReadLastPlayTime()
    {
        var prefs = Scene.Prefs;
        if (!prefs.HasKey(LastPlayTimeKey)) return null;
        var text = prefs.GetString(LastPlayTimeKey, "");
        if (TryDecodeLocalTime(text, Clock.LocalZone, out var time)) return time;
        Log.Warning($"slot energy: the stored \"{LastPlayTimeKey}\" \"{text}\" is not a time; counting from now");
        return null;
    }

    private const long LocalFlag = unchecked((long)0x8000_0000_0000_0000UL);
    private const long UtcFlag = 0x4000_0000_0000_0000L;
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;

    /// <summary>
    /// The stored form of a local time: the decimal text of a 64-bit value whose low 62 bits count
    /// 100-nanosecond steps since 0001-01-01 00:00 UTC and whose top bit marks a local time (so it
    /// is negative), the same value a local <see cref="DateTime"/> gives as binary.
    /// </summary>
    public static string EncodeLocalTime(DateTimeOffset time) =>
        (time.UtcTicks | LocalFlag).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads <see cref="EncodeLocalTime"/>'s text (and the binary forms of UTC and zone-less times) as a local time in <paramref name="zone"/>.</summary>
    public static bool TryDecodeLocalTime(string text, TimeZoneInfo zone, out DateTimeOffset time)
    {
        ArgumentNullException.ThrowIfNull(zone);
        time = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return false;
        var ticks = value & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        DateTimeOffset utc;
        if ((value & LocalFlag) != 0 || (value & UtcFlag) != 0)
        {
            utc = new DateTimeOffset(ticks, TimeSpan.Zero);
        }
        else
        {
            // A time without a zone was written as the local wall-clock time.
            var wall = new DateTime(ticks, DateTimeKind.Unspecified);
            var offset = zone.GetUtcOffset(wall);
            var utcTicks = ticks - offset.Ticks;
            if (utcTicks < 0 || utcTicks > DateTime.MaxValue.Ticks) return false;
            utc = new DateTimeOffset(utcTicks, TimeSpan.Zero);
        }

        time = TimeZoneInfo.ConvertTime(utc, zone);
        return true;
    }
}
