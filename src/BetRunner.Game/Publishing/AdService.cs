using BetRunner.Engine.UI;

namespace BetRunner.Game.Publishing;

/// <summary>The ad service's answer to an opened position.</summary>
public static class AdResultCode
{
    public const int NotReady = -1;
    public const int Success = 0;
    public const int Failed = 1;

    public static string Name(int code) => code switch
    {
        NotReady => "NotReady",
        Success => "Success",
        _ => "Failed",
    };
}

/// <summary>
/// The record the ad service gives with an answer: the position, the eCPM of the ad that played
/// and the watch-again code (0: the player accepted the offer to watch another video for a bonus;
/// any other value: not).
/// </summary>
public sealed record AdResultParam(string adName, int ecpm, int playAgain)
{
    public bool WatchedAgain => playAgain == 0;
}

/// <summary>
/// The ad service of the publisher services SDK: it loads and shows the ads. Answers may come
/// later than the call; the ads facade only records them and acts at the end of a frame.
/// </summary>
public interface IAdService
{
    /// <summary>Opens a position; the callback, when given, gets the result code and the record.</summary>
    void Open(string adName, Action<int, AdResultParam?>? onResult);

    void Close(string adName);

    bool IsReady(string adName);

    /// <summary>The service's per-level rule: does this position open at this level.</summary>
    bool IsOpenAtLevel(string adName, int level);

    /// <summary>A native ad at a pixel rectangle of a window (origin top left).</summary>
    void OpenNative(string adName, int width, int height, int x, int y, int winWidth, int winHeight);

    /// <summary>A native ad at a pixel rectangle, opened as soon as it is ready.</summary>
    void OpenNativeWhenReady(string adName, float x, float y, float width, float height, float winWidth, float winHeight);

    /// <summary>A native ad over a user-interface rectangle, opened as soon as it is ready.</summary>
    void OpenNativeWhenReady(string adName, RectTransform rect);

    /// <summary>The slot the ads facade fills with its click handler: called with the clicked position.</summary>
    Action<string>? AdClicked { get; set; }
}
