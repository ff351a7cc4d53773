/*
 * Runs WebDownload against a local HTTPS server whose routes can be told to misbehave, and checks
 * the bytes on disk, the number of callbacks and the requests the server saw. A test builds a
 * scene over its own temporary data folder, maps a route with Serve, starts a download and pumps
 * the scene until a condition holds. The server comes from a class fixture and outlives the single
 * test, so each Serve call makes its own path and the request checks filter by it. Two scenes
 * built in one test share the data folder, which is how a later run of the game is played.
 */
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Publishing;
using Microsoft.AspNetCore.Http;

namespace BetRunner.Game.Tests.Publishing.Web;

public sealed class WebDownloadTests(LocalServerFixture fixture) : IClassFixture<LocalServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each case an
    /// empty folder of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "betrunner-web-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// 300,000 bytes is more than both cut points used below, 65,536 and 120,000, so a cut falls
    /// inside the body.
    /// </summary>
    private readonly byte[] _file = MakeFile(300_000);

    private LocalWebServer Server => fixture.Server;

    public void Dispose()
    {
        // A case that wrote nothing has no folder; DirectoryNotFoundException is an IOException,
        // so that case ends quietly too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>How the file's route misbehaves.</summary>
    private sealed record Route(bool IgnoreRange = false, bool NoLength = false, int DropAfter = -1, TaskCompletionSource? HoldAfterFirstChunk = null);

    /// <summary>
    /// Maps a fresh path and returns it without the host, so callers put Server.HttpsBase in front.
    /// The handler answers HEAD with headers only and GET with the asked part of _file, cut short
    /// if the route says so.
    /// </summary>
    private string Serve(Route route)
    {
        var path = "/files/" + Guid.NewGuid().ToString("N") + ".bin";
        Server.Map(path, async context =>
        {
            var total = _file.Length;
            if (HttpMethods.IsHead(context.Request.Method))
            {
                // Skipping this leaves the HEAD answer without a Content-Length, the one thing the
                // NoLength case is about.
                if (!route.NoLength) context.Response.ContentLength = total;
                return;
            }

            // Both ends are inclusive, as in the Range header: the whole file is 0 to 299,999.
            long from = 0, to = total - 1;
            var range = context.Request.Headers.Range.ToString();
            if (!route.IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                // "bytes=1000-299999" gives "1000" and "299999"; an open "bytes=1000-" gives an
                // empty second part, which leaves the end at the last byte.
                var parts = range[6..].Split('-');
                from = long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[1].Length > 0) to = Math.Min(to, long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                context.Response.StatusCode = 206;
                context.Response.Headers.ContentRange = $"bytes {from}-{to}/{total}";
            }

            // Inclusive ends need the extra one: 1000 to 299,999 is 299,000 bytes.
            var length = (int)(to - from + 1);
            // The full length is announced even when the route then sends less, so the client can
            // tell that the body broke off.
            context.Response.ContentLength = length;
            var body = _file.AsMemory((int)from, length);
            if (route.DropAfter >= 0)
            {
                // DropAfter must not exceed the length of the asked range, or the slice throws.
                await context.Response.Body.WriteAsync(body[..route.DropAfter]);
                await context.Response.Body.FlushAsync();
                // Let the bytes reach the client before the connection is torn down (a reset drops what is in flight).
                await System.Threading.Tasks.Task.Delay(300);
                context.Abort();
                return;
            }

            if (route.HoldAfterFirstChunk is { } hold)
            {
                // The flush sends exactly 65,536 bytes and then nothing more, which gives a test a
                // known point in the middle of the transfer.
                await context.Response.Body.WriteAsync(body[..65536]);
                await context.Response.Body.FlushAsync();
                // The test decides when the request ends; the timeout frees the handler if the
                // test fails before it sets the result.
                await hold.Task.WaitAsync(TimeSpan.FromSeconds(10));
                context.Abort();
                return;
            }

            await context.Response.Body.WriteAsync(body);
        });
        return path;
    }

    /// <summary>
    /// Sets the data path before any download starts, because save paths are resolved against it.
    /// Tests call this before they touch WebDownload.inst.
    /// </summary>
    private TestScene Scene()
    {
        var t = WebTestSupport.WebScene();
        t.Scene.GetFeature<Application>().PersistentDataPath = _data;
        return t;
    }

    private string Saved(string savePath) => Path.Combine(_data, savePath);

    [Fact]
    public void AFreshDownloadWritesTheFileAndCallsBackOnce()
    {
        var t = Scene();
        var path = Serve(new Route());
        var calls = 0;
        WebDownload.inst.Download(Server.HttpsBase + path, "a/b.bin", () => calls++);
        var d = WebDownload.inst.GetDownloader("a/b.bin")!;
        t.PumpUntil(() => d.isDone);
        // Extra steps after the end give a wrongly repeated callback the chance to be counted.
        t.Step(3);

        Assert.Equal(1, calls);
        Assert.Equal(1f, d.progress);
        Assert.Equal(_file, File.ReadAllBytes(Saved("a/b.bin")));
        Assert.Equal(1, Server.Count("HEAD", path));
        var get = Assert.Single(Server.Seen, r => r.Method == "GET" && r.Path == path);
        // The first request already carries a range, from byte 0 to the inclusive last byte:
        // "bytes=0-299999".
        Assert.Equal($"bytes=0-{_file.Length - 1}", get.Range);
    }

    [Fact]
    public void ADroppedBodyKeepsItsBytesAndANewSceneResumesFromThem()
    {
        var t = Scene();
        var path = Serve(new Route(DropAfter: 120_000));
        var calls = 0;
        // The capture covers the first run only and ends before the second scene is built.
        using (var log = Log.Capture())
        {
            WebDownload.inst.Download(Server.HttpsBase + path, "resume.bin", () => calls++);
            // isDone stays false after a failure, so the error line is what shows that the attempt
            // is over.
            t.PumpUntil(() => log.Messages(LogLevel.Error).Any(m => m.StartsWith("download failed: resume.bin", StringComparison.Ordinal)));
        }

        var d = WebDownload.inst.GetDownloader("resume.bin")!;
        Assert.False(d.isDone);
        Assert.Equal(0, calls);
        var kept = File.ReadAllBytes(Saved("resume.bin"));
        // How much arrives before the abort varies, so only the bounds are fixed. At least one
        // byte is needed, or the second run would have nothing to resume.
        Assert.InRange(kept.Length, 1, 120_000);
        Assert.Equal(kept.Length / 300_000f, d.progress, 4);
        Assert.Equal(_file.AsSpan(0, kept.Length).ToArray(), kept);

        // A later run: the same folder, a new scene, the server well again.
        var again = Scene();
        // A new path keeps the requests of the second run apart from those of the first.
        var healthy = Serve(new Route());
        WebDownload.inst.Download(Server.HttpsBase + healthy, "resume.bin", () => calls++);
        var second = WebDownload.inst.GetDownloader("resume.bin")!;
        again.PumpUntil(() => second.isDone);
        Assert.Equal(1, calls);
        // The resume starts at the first missing byte: with 120,000 bytes kept, the range is
        // "bytes=120000-299999".
        Assert.Equal($"bytes={kept.Length}-{_file.Length - 1}", Assert.Single(Server.Seen, r => r.Path == healthy && r.Method == "GET").Range);
        Assert.Equal(_file, File.ReadAllBytes(Saved("resume.bin")));
    }

    /// <summary>
    /// In the first row the whole file comes back although a part was asked for, so appending it to
    /// the 1000 bytes would spoil the result. In the second, the local file is 10 bytes too long to
    /// be a beginning of the remote one.
    /// </summary>
    public static TheoryData<string, int, bool> LocalFiles => new()
    {
        // name, bytes already on disk (-1: their own garbage of 1000 bytes), server ignores ranges
        { "a partial file and a server that answers 200 to the range", -1, true },
        { "a local file longer than the total", 300_010, false },
    };

    [Theory]
    [MemberData(nameof(LocalFiles))]
    public void WhatIsNotAPartOfTheFileIsWrittenAnew(string name, int onDisk, bool ignoreRange)
    {
        var t = Scene();
        Directory.CreateDirectory(_data);
        // The 0xEE filler does not match the generated content, so a kept beginning or a leftover
        // tail fails the comparison.
        File.WriteAllBytes(Saved("x.bin"), Enumerable.Repeat((byte)0xEE, onDisk < 0 ? 1000 : onDisk).ToArray());
        var path = Serve(new Route(IgnoreRange: ignoreRange));
        WebDownload.inst.Download(Server.HttpsBase + path, "x.bin", null);
        var d = WebDownload.inst.GetDownloader("x.bin")!;
        t.PumpUntil(() => d.isDone);
        Assert.True(_file.AsSpan().SequenceEqual(File.ReadAllBytes(Saved("x.bin"))), name);
    }

    [Fact]
    public void AnEqualLocalFileCallsBackAtOnceWithoutAGet()
    {
        var t = Scene();
        Directory.CreateDirectory(_data);
        File.WriteAllBytes(Saved("same.bin"), _file);
        var path = Serve(new Route());
        var calls = 0;
        WebDownload.inst.Download(Server.HttpsBase + path, "same.bin", () => calls++);
        // The HEAD answer still has to arrive, so the scene is pumped until the callback comes; no
        // GET may follow.
        t.PumpUntil(() => calls == 1);
        Assert.Equal(0, Server.Count("GET", path));
        Assert.True(WebDownload.inst.GetDownloader("same.bin")!.isDone);
    }

    [Fact]
    public void AnAnswerWithoutLengthEndsWithoutCallingBack()
    {
        var t = Scene();
        var path = Serve(new Route(NoLength: true));
        var calls = 0;
        using var log = Log.Capture();
        WebDownload.inst.Download(Server.HttpsBase + path, "nolength.bin", () => calls++);
        t.PumpUntil(() => log.Count(LogLevel.Error) > 0);
        // Time for a late callback or GET to show up before both are asserted to be zero.
        t.PumpFor(0.2);
        Assert.True(log.Messages(LogLevel.Error).Any(m => m.Contains("\"Content-Length\"", StringComparison.Ordinal)), string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.Equal(0, calls);
        Assert.Equal(0, Server.Count("GET", path));
    }

    [Fact]
    public void APathIsDownloadedOncePerRunEvenAfterItFinished()
    {
        var t = Scene();
        var path = Serve(new Route());
        // The query is there to show that the warnings mask its value; the server's counts go by
        // the path alone.
        var url = Server.HttpsBase + path + "?sig=abc";
        var calls = 0;
        using var log = Log.Capture();
        WebDownload.inst.Download(url, "once.bin", () => calls++);
        // Refused while the first is running, and its callback is dropped rather than queued:
        // calls ends at 1.
        WebDownload.inst.Download(url, "once.bin", () => calls++);
        t.PumpUntil(() => calls == 1);
        WebDownload.inst.Download(url, "./once.bin", () => calls++); // the same file by another name
        t.PumpFor(0.2);

        Assert.Equal(1, calls);
        Assert.Single(WebDownload.inst.downList);
        Assert.Equal(
            ["WARN: 正在下载文件：once.bin from " + Server.HttpsBase + path + "?sig=***", "WARN: 正在下载文件：./once.bin from " + Server.HttpsBase + path + "?sig=***"],
            log.Messages(LogLevel.Warning));
        Assert.Equal(1, Server.Count("GET", path));
    }

    [Fact]
    public void StopKeepsWhatWasWrittenAndCallsNothing()
    {
        var t = Scene();
        var hold = new TaskCompletionSource();
        var path = Serve(new Route(HoldAfterFirstChunk: hold));
        var calls = 0;
        WebDownload.inst.Download(Server.HttpsBase + path, "stop.bin", () => calls++);
        var d = WebDownload.inst.GetDownloader("stop.bin")!;
        // Waiting for the whole first chunk makes the expected file length exact.
        t.PumpUntil(() => d.Downloaded >= 65536);
        WebDownload.inst.Stop("stop.bin");
        t.Step(2);
        // Lets the server abort only after the stop, so the broken connection must not lead to a
        // callback either.
        hold.SetResult();
        t.PumpFor(0.2);

        Assert.True(d.isStop);
        Assert.False(d.isDone);
        Assert.Equal(0, calls);
        Assert.Equal(_file.AsSpan(0, 65536).ToArray(), File.ReadAllBytes(Saved("stop.bin")));
    }

    [Fact]
    public void ADownloadWhoseOwnerIsDestroyedReleasesItsFile()
    {
        var t = Scene();
        var hold = new TaskCompletionSource();
        var path = Serve(new Route(HoldAfterFirstChunk: hold));
        WebDownload.inst.Download(Server.HttpsBase + path, "owned.bin", null);
        var d = WebDownload.inst.GetDownloader("owned.bin")!;
        t.PumpUntil(() => d.Downloaded >= 65536);
        // Shows that the download holds the file open; without this the later exclusive open would
        // prove nothing.
        Assert.ThrowsAny<IOException>(() => new FileStream(Saved("owned.bin"), FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());

        t.Scene.Destroy(WebDownload.inst.GameObject);
        t.Step();
        using (new FileStream(Saved("owned.bin"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }

        hold.SetResult();
        Assert.Equal(65536, new FileInfo(Saved("owned.bin")).Length);
    }

    /// <summary>
    /// "{data}" stands for the test's own folder, which static member data cannot know; the test
    /// method fills it in.
    /// </summary>
    public static TheoryData<string, string, bool> Addresses => new()
    {
        { "https://example.invalid/f.bin", "a/b.bin", true },
        { "https://example.invalid/f.bin", "../x", false },
        { "https://example.invalid/f.bin", "a/../../x", false },
        { "https://example.invalid/f.bin", "a/../x", false }, // no ".." at all, even one that stays inside
        { "https://example.invalid/f.bin", "{data}/inside/f.bin", true },
        { "https://example.invalid/f.bin", "{data}", false }, // the folder itself
        { "https://example.invalid/f.bin", "/etc/betrunner-outside.bin", false },
        { "https://example.invalid/f.bin", "{data}-sibling/f.bin", false },
        { "https://example.invalid/f.bin", " ", false },
        { "", "f.bin", false },
        { "http://example.invalid/f.bin", "f.bin", false }, // plain HTTP only to this machine
        { "http://127.0.0.1:9/f.bin", "f.bin", true },
        { "ftp://example.invalid/f.bin", "f.bin", false },
        { "not an address", "f.bin", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void SavePathsStayInTheDataFolderAndAddressesAreHttps(string url, string savePath, bool accepted)
    {
        _ = Scene();
        savePath = savePath.Replace("{data}", _data, StringComparison.Ordinal);
        using var log = Log.Capture();
        WebDownload.inst.Download(url, savePath, null);
        // Acceptance is decided inside Download itself: a downloader exists right after the call
        // or not at all, so nothing is pumped and no answer is awaited.
        Assert.Equal(accepted, WebDownload.inst.GetDownloader(savePath) is not null);
        if (!accepted) Assert.Equal(["ERROR: 无效的地址：" + savePath + " from " + url], log.Messages(LogLevel.Error));
    }

    private static byte[] MakeFile(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes for each test instance.
        new Random(5).NextBytes(bytes);
        return bytes;
    }
}
