using System.Collections;
using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The network clock: the device clock corrected once per run from the "Date" header of a time
/// endpoint, or of any other web answer the layer receives. Its state belongs to the scene's
/// <see cref="GameCtrl"/>; the static members read <see cref="SingletonComponent{T}.inst"/>.
/// </summary>
public sealed partial class GameCtrl
{
    public const int DATE_DETECT_TIMEOUT = 5;

    private NetworkClock? _networkClock;

    internal NetworkClock networkClock => _networkClock ??= new NetworkClock(this);

    public static bool hasStartDetectDateTime => inst.networkClock.HasStarted;

    public static bool hasDetectDateTime => inst.networkClock.IsKnown;

    /// <summary>The clock's value at the start, so that now = this + real seconds since the start.</summary>
    public static DateTime datetimeStart => inst.networkClock.Start;

    public static IReadOnlyList<string> dateUrls => inst.networkClock.Urls;

    /// <summary>Starts asking the time endpoints (once per run).</summary>
    public static void GetDateTimeFromNet() => inst.networkClock.Begin();

    public static bool TryGetTimeNow(out DateTime dt) => inst.networkClock.TryGetNow(out dt);

    /// <summary>The network time when known, else the device's.</summary>
    public static DateTime GetTimeNow() => TryGetTimeNow(out var dt) ? dt : DateTime.Now;

    public static bool TryGetTimeToday(out DateTime dt)
    {
        var known = TryGetTimeNow(out var now);
        dt = now.Date;
        return known;
    }

    public static DateTime GetTimeToday() => TryGetTimeToday(out var dt) ? dt : DateTime.Today;

    /// <summary>Every successful web answer passes here: an HTTPS answer's "Date" sets the clock when it is not yet known.</summary>
    internal void OnWebResponse(string url, HttpResponseMessage response) => networkClock.OnResponse(url, response.Headers.Date);
}

/// <summary>The state and the timed sequence of <see cref="GameCtrl"/>'s network clock.</summary>
internal sealed class NetworkClock
{
    private readonly GameCtrl _owner;
    private IReadOnlyList<string>? _urls;

    public NetworkClock(GameCtrl owner)
    {
        _owner = owner;
        Start = DateTime.Now;
    }

    public bool HasStarted { get; private set; }

    public bool IsKnown { get; private set; }

    public DateTime Start { get; private set; }

    /// <summary>How long one time request may take.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(GameCtrl.DATE_DETECT_TIMEOUT);

    /// <summary>Real seconds between two rounds of requests.</summary>
    public float RoundSeconds { get; set; } = 6f;

    public IReadOnlyList<string> Urls
    {
        get => _urls ??= Web.Settings.timeUrls;
        set => _urls = value;
    }

    private PublishingWeb Web => _owner.Scene.GetFeature<PublishingWeb>();

    private double SecondsSinceStart => _owner.Scene.Time.UnscaledTimeAsDouble;

    public void Begin()
    {
        if (HasStarted) return;
        HasStarted = true;
        Start = DateTime.Now - TimeSpan.FromSeconds(SecondsSinceStart);
        _owner.StartCoroutine(Detect());
    }

    public bool TryGetNow(out DateTime dt)
    {
        if (!IsKnown)
        {
            dt = Start;
            return false;
        }

        dt = Start + TimeSpan.FromSeconds(SecondsSinceStart);
        return true;
    }

    public void OnResponse(string url, DateTimeOffset? date)
    {
        if (IsKnown || !url.StartsWith("http", StringComparison.OrdinalIgnoreCase)) return;
        // A plain-HTTP answer can be forged by anyone on the way; only an HTTPS one may set the clock.
        if (!url.StartsWith("https:", StringComparison.OrdinalIgnoreCase) || date is null) return;
        Start = date.Value.LocalDateTime - TimeSpan.FromSeconds(SecondsSinceStart);
        IsKnown = true;
        Log.Info("get datetime " + Start.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " from url : " + GameCtrl.RedactQuery(url));
    }

    private IEnumerator Detect()
    {
        var round = new WaitForSecondsRealtime(RoundSeconds);
        while (!IsKnown)
        {
            if (Web.IsNetworkReachable())
            {
                foreach (var url in Urls) _owner.StartCoroutine(Request(url));
                yield return round;
            }
            else
            {
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    private IEnumerator Request(string url)
    {
        Log.Info("getting datetime from url : " + GameCtrl.RedactQuery(url));
        using var timeout = new CancellationTokenSource(RequestTimeout);
        var send = SendAsync(Web.Client, url, timeout.Token);
        while (!send.IsCompleted) yield return null;
        var (date, error) = send.Result;
        if (error is not null)
        {
            Log.Error("get datetime failed from url : " + GameCtrl.RedactQuery(url));
            Log.Error(GameCtrl.RedactQuery(error));
            yield break;
        }

        OnResponse(url, date);
    }

    private static async Task<(DateTimeOffset? Date, string? Error)> SendAsync(HttpClient client, string url, CancellationToken token)
    {
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return (response.Headers.Date, null);
        }
        catch (OperationCanceledException)
        {
            return (null, $"no answer within {GameCtrl.DATE_DETECT_TIMEOUT} s");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException)
        {
            return (null, e.GetBaseException().Message);
        }
    }
}
