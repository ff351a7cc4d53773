/*
 * Counts a duration down against the game clock and shows it as a shrinking radial fill and a
 * whole-second text. StartCountdown fixes a finish time, then Update derives the time left from it
 * each frame until it reaches 0. Both pass through Refresh, which draws from the stored time left,
 * so that must be set first. Either visual may be null; the countdown and its finish event work
 * without them.
 */
using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.WidgetLibrary;

/// <summary>A radial clock counting whole seconds down, optionally pulsing in a warning colour near the end.</summary>
public sealed class CountdownClockWidget : Component
{
    public enum TimerFormat
    {
        SecondMinDigit = 0,
        SecondTwoDigit = 1,
        SecondThreeDigit = 2,
    }

    public Image? fillImage;
    public Text? timerText;
    public TimerFormat timerFormat = TimerFormat.SecondMinDigit;
    public bool useWarning;
    public float warningDuration = 3f;
    public Color warningColor = UI.Theme.Bad;

    private Color _originalFillColor = UI.Theme.TextLight;
    private Color _originalTextColor = UI.Theme.TextLight;
    private float _countdownFinishTime;
    /// <summary>
    /// Last whole second written to the text; -1 matches no count from a non-negative duration, so
    /// the first Refresh after a start writes the text.
    /// </summary>
    private int _preFormatedTotalSeconds = -1;

    public bool IsCountdownActive { get; private set; }

    public float DurationInSeconds { get; private set; }

    public float TimeLeft { get; private set; }

    public float TimeLeftClamped { get; private set; }

    /// <summary>Raised once when the countdown reaches 0.</summary>
    public event Action? OnCountdownFinished;

    // At start rather than on creation: the builder sets the fill and the text after adding the widget.
    protected override void Start()
    {
        // A countdown started before this point has already drawn itself; going on would blank its
        // fill and text.
        if (IsCountdownActive) return;
        if (fillImage is not null)
        {
            _originalFillColor = fillImage.Color;
            fillImage.FillAmount = 0f;
        }

        if (timerText is not null)
        {
            _originalTextColor = timerText.Color;
            timerText.Value = Format(0, timerFormat);
        }
    }

    public void StartCountdown(float durationInSeconds)
    {
        TimeLeft = TimeLeftClamped = DurationInSeconds = durationInSeconds;
        IsCountdownActive = true;
        // Measuring against a fixed finish time keeps frame-by-frame rounding from adding up. A
        // zero duration still finishes in the next Update, not inside this call.
        _countdownFinishTime = Time.Time + durationInSeconds;
        _preFormatedTotalSeconds = -1;
        Refresh();
    }

    /// <summary>Whole seconds in the chosen format: 7, 07 or 007.</summary>
    public static string Format(int seconds, TimerFormat format) => format switch
    {
        TimerFormat.SecondTwoDigit => seconds.ToString("00", CultureInfo.InvariantCulture),
        TimerFormat.SecondThreeDigit => seconds.ToString("000", CultureInfo.InvariantCulture),
        _ => seconds.ToString(CultureInfo.InvariantCulture),
    };

    protected override void Update()
    {
        if (!IsCountdownActive) return;
        TimeLeft = _countdownFinishTime - Time.Time;
        TimeLeftClamped = MathF.Max(TimeLeft, 0f);
        Refresh();
        if (TimeLeft > 0f) return;
        // Cleared before the event so that a handler can call StartCountdown again and have the
        // new countdown stay active.
        IsCountdownActive = false;
        OnCountdownFinished?.Invoke();
    }

    private void Refresh()
    {
        if (fillImage is not null) fillImage.FillAmount = DurationInSeconds <= 0f ? 0f : Math.Clamp(TimeLeft / DurationInSeconds, 0f, 1f);
        // Rounds up, so 2.3 s left shows 3 and 0 appears only at the end. The small tolerance
        // keeps float error such as 3.00005 from showing 4.
        var whole = (int)MathF.Ceiling(TimeLeftClamped - 1e-4f);
        if (whole != _preFormatedTotalSeconds && timerText is not null)
        {
            timerText.Value = Format(whole, timerFormat);
            _preFormatedTotalSeconds = whole;
        }

        if (!useWarning) return;
        Color fill, text;
        if (TimeLeftClamped > warningDuration)
        {
            fill = _originalFillColor;
            text = _originalTextColor;
        }
        else if (TimeLeftClamped <= 1e-4f)
        {
            // Holds the full warning colour at the end, where the pulse below would fall back to
            // the original.
            fill = text = warningColor;
        }
        else
        {
            // One pulse per second: 2.0 s left gives 0 (original colour), 2.5 gives 1 (full
            // warning), 2.25 about 0.71.
            var t = MathF.Sin((TimeLeftClamped - MathF.Floor(TimeLeftClamped)) * MathF.PI);
            fill = Color.Lerp(_originalFillColor, warningColor, t);
            text = Color.Lerp(_originalTextColor, warningColor, t);
        }

        if (fillImage is not null) fillImage.Color = fill;
        if (timerText is not null) timerText.Color = text;
    }
}
