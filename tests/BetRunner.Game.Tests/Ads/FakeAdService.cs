using BetRunner.Engine.UI;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Ads;

/// <summary>An ad service that records every call and answers each open with a scripted result, at once or when told.</summary>
internal sealed class FakeAdService : IAdService
{
    public readonly List<string> Calls = [];
    public readonly HashSet<string> Ready = [];
    public readonly HashSet<string> OpensAtLevel = [];
    private readonly List<Action<int, AdResultParam?>> _held = [];

    /// <summary>The answer to the next opens; null holds the answer until <see cref="Answer"/>.</summary>
    public (int Code, AdResultParam? Param)? Result { get; set; } = (AdResultCode.Success, null);

    public Action<string>? AdClicked { get; set; }

    public int Held => _held.Count;

    public void Open(string adName, Action<int, AdResultParam?>? onResult)
    {
        Calls.Add("open " + adName);
        if (onResult is null) return;
        if (Result is { } r) onResult(r.Code, r.Param);
        else _held.Add(onResult);
    }

    /// <summary>Delivers the held answers (each callback given this result).</summary>
    public void Answer(int code, AdResultParam? param)
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var h in held) h(code, param);
    }

    public void Close(string adName) => Calls.Add("close " + adName);

    public bool IsReady(string adName) => Ready.Contains(adName);

    public bool IsOpenAtLevel(string adName, int level) => OpensAtLevel.Contains(adName);

    public void OpenNative(string adName, int width, int height, int x, int y, int winWidth, int winHeight) =>
        Calls.Add($"native {adName} {width}x{height} at {x},{y} of {winWidth}x{winHeight}");

    public void OpenNativeWhenReady(string adName, float x, float y, float width, float height, float winWidth, float winHeight) =>
        Calls.Add(FormattableString.Invariant($"when ready {adName} {width}x{height} at {x},{y} of {winWidth}x{winHeight}"));

    public void OpenNativeWhenReady(string adName, RectTransform rect) => Calls.Add("when ready " + adName + " at " + rect.GameObject.Name);

    public void Click(string adName) => AdClicked?.Invoke(adName);
}
