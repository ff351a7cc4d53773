using System.Collections;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>One file being fetched (or fetched) in this run.</summary>
public sealed class Downloader
{
    /// <summary>The path as the caller gave it, relative to the persistent-data folder or absolute inside it.</summary>
    public string savePath { get; internal set; } = "";

    public string url { get; internal set; } = "";

    /// <summary>Bytes on disk against the total, 0 to 1.</summary>
    public float progress { get; internal set; }

    public Action? callBack { get; internal set; }

    public bool isDone { get; internal set; }

    public bool isStop { get; internal set; }

    /// <summary>Where the file is written.</summary>
    public string FullPath { get; internal set; } = "";

    /// <summary>Bytes of the file written so far.</summary>
    public long Downloaded { get; internal set; }

    public long Total { get; internal set; } = -1;

    /// <summary>Releases the open file and the transfer when the download's owner goes away mid-way.</summary>
    internal Action? Release { get; set; }
}

/// <summary>
/// Resumable downloads into the persistent-data folder. A download asks for the length (HEAD),
/// then for the bytes the file does not have yet (a range GET); the bytes read on a worker are
/// appended on the main thread once a frame, so a stop or a crash keeps what was written and a
/// later run goes on from there. Every downloader of the run stays in <see cref="downList"/>:
/// a path is downloaded at most once per run.
/// </summary>
public sealed class WebDownload : SingletonComponent<WebDownload>
{
    private readonly List<Downloader> _downList = [];

    public IReadOnlyList<Downloader> downList => _downList;

    /// <summary>Longest wait for the next bytes of a body before the download is given up.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public void Download(string url, string savePath, Action? callBack)
    {
        var full = string.IsNullOrWhiteSpace(url) || string.IsNullOrWhiteSpace(savePath) || !IsAllowedAddress(url)
            ? null
            : ConfinePath(Scene.GetFeature<Application>().PersistentDataPath, savePath);
        if (full is null)
        {
            Log.Error("ERROR: 无效的地址：" + savePath + " from " + GameCtrl.RedactQuery(url ?? ""));
            return;
        }

        foreach (var existing in _downList)
        {
            if (existing.FullPath != full) continue;
            Log.Warning("WARN: 正在下载文件：" + savePath + " from " + GameCtrl.RedactQuery(url));
            return;
        }

        var downloader = new Downloader { savePath = savePath, url = url, callBack = callBack, FullPath = full };
        _downList.Add(downloader);
        StartCoroutine(Run(downloader));
    }

    public void Stop(string savePath)
    {
        var d = GetDownloader(savePath);
        if (d is not null) d.isStop = true;
    }

    public Downloader? GetDownloader(string savePath)
    {
        foreach (var d in _downList)
            if (d.savePath == savePath) return d;
        return null;
    }

    /// <summary>A sequence stopped with its object is never resumed: its file and transfer are released here.</summary>
    protected override void OnDestroy()
    {
        foreach (var d in _downList) d.Release?.Invoke();
        base.OnDestroy();
    }

    /// <summary>HTTPS, or plain HTTP to this machine only (the tests' own server).</summary>
    internal static bool IsAllowedAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>
    /// The file a save path names inside <paramref name="root"/>, or null when it has a ".." step,
    /// resolves outside the folder or names the folder itself.
    /// </summary>
    internal static string? ConfinePath(string root, string savePath)
    {
        foreach (var step in savePath.Split('/', '\\'))
            if (step == "..") return null;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(savePath) ? savePath : Path.Combine(rootFull, savePath));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }

        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(rootFull + Path.DirectorySeparatorChar, comparison) && full.Length > rootFull.Length + 1 ? full : null;
    }

    private IEnumerator Run(Downloader d)
    {
        var where = d.savePath + " from " + GameCtrl.RedactQuery(d.url);
        var client = Scene.GetFeature<PublishingWeb>().Client;
        var head = DownloadRequests.HeadLengthAsync(client, d.url);
        while (!head.IsCompleted && !d.isStop) yield return null;
        if (d.isStop) yield break;
        var (total, headError) = head.Result;
        if (headError is not null)
        {
            Log.Error("download failed: " + where + ": " + GameCtrl.RedactQuery(headError));
            yield break;
        }

        if (total is not { } length)
        {
            Log.Error("download stopped: the answer has no \"Content-Length\" for " + where);
            yield break;
        }

        d.Total = length;
        var file = DownloadFile.Open(d.FullPath, out var openError);
        if (file is null)
        {
            Log.Error("download failed: " + where + ": " + openError);
            yield break;
        }

        d.Release = file.Dispose;
        using (file)
        {
            d.Downloaded = file.Length;
            if (d.Downloaded > length)
            {
                // Longer than the server's file: not a part of it; fetch it anew.
                file.SetLength(0);
                d.Downloaded = 0;
            }

            if (d.Downloaded < length)
            {
                using var pump = new BodyPump(client, d.url, d.Downloaded, length, IdleTimeout);
                d.Release = () =>
                {
                    pump.Dispose();
                    file.Dispose();
                };
                var decided = false;
                while (true)
                {
                    if (d.isStop) break;
                    if (!decided && pump.HeadersArrived)
                    {
                        if (!Decide(d, file, pump, where)) break;
                        decided = true;
                    }

                    if (decided && !Append(d, file, pump, where)) break;
                    d.progress = length == 0 || d.Downloaded >= length ? 1f : (float)((double)d.Downloaded / length);
                    if (pump.Failed is { } failure && pump.IsEmpty)
                    {
                        Log.Error("download failed: " + where + ": " + GameCtrl.RedactQuery(failure));
                        break;
                    }

                    if (pump.Finished && pump.IsEmpty) break;
                    yield return null;
                }
            }
        }

        d.Release = null;
        if (d.Downloaded >= length) d.progress = 1f;
        if (d.progress >= 1f && !d.isStop)
        {
            d.isDone = true;
            d.callBack?.Invoke();
        }
    }

    /// <summary>A resume needs a partial answer for its own offset; a whole file (200) starts the file again.</summary>
    private static bool Decide(Downloader d, FileStream file, BodyPump pump, string where)
    {
        if (pump.StatusCode == 0)
        {
            Log.Error("download failed: " + where + ": " + GameCtrl.RedactQuery(pump.Failed ?? "no answer"));
            return false;
        }

        if (pump.StatusCode == 200)
        {
            if (d.Downloaded > 0) Log.Warning("the server sent the whole file instead of the rest; it is written anew: " + where);
            file.SetLength(0);
            d.Downloaded = 0;
            return true;
        }

        if (pump.StatusCode == 206 && pump.RangeStart == d.Downloaded) return true;
        Log.Error(pump.StatusCode == 206
            ? $"download failed: the server sent bytes from {pump.RangeStart} instead of {d.Downloaded}: {where}"
            : $"download failed: HTTP {pump.StatusCode}: {where}");
        return false;
    }

    private static bool Append(Downloader d, FileStream file, BodyPump pump, string where)
    {
        try
        {
            var wrote = false;
            while (pump.TryTake(out var chunk))
            {
                file.Seek(d.Downloaded, SeekOrigin.Begin);
                file.Write(chunk.Buffer, 0, chunk.Length);
                d.Downloaded += chunk.Length;
                pump.Return(chunk);
                wrote = true;
            }

            // Handed to the system every frame, so a crash of the game keeps what arrived.
            if (wrote) file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("download failed: " + where + ": " + e.Message);
            return false;
        }
    }
}
