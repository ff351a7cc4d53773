using BetRunner.Engine;

namespace BetRunner.Game;

/// <summary>
/// The scene's calendar clock: the date and time of day that real-time refills and countdowns
/// are measured against. It is not the frame clock (which only measures time since the start and
/// stops while the process sleeps); it is read afresh every time, so a machine that slept or a
/// clock that was set shows at once. The system's clock unless a host or a test gives another.
/// </summary>
public sealed class WallClock : ISceneFeature
{
    private TimeProvider _provider = TimeProvider.System;

    public TimeProvider Provider
    {
        get => _provider;
        set => _provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Now, as a local date and time with its offset from UTC.</summary>
    public DateTimeOffset LocalNow => _provider.GetLocalNow();

    /// <summary>The local zone the clock's dates are shown in.</summary>
    public TimeZoneInfo LocalZone => _provider.LocalTimeZone;

    public static WallClock Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetFeature<WallClock>();
    }

    public void Attach(Scene scene)
    {
    }
}
