using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Game.Publishing;
using BetRunner.Game.Tests.Publishing.Web;
using Microsoft.AspNetCore.Http;

namespace BetRunner.Benchmarks;

/// <summary>
/// Downloads from a web server in this process: a whole 20 MB file (frames stepped as fast as they
/// go; MB/s = 20 / mean), and one frame of a scene whose download waits for bytes that do not come,
/// against the same frame without a download: the difference is a download's own cost per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WebDownloadBenchmarks
{
    private const int FileBytes = 20 * 1024 * 1024;
    private readonly byte[] _file = new byte[FileBytes];
    private readonly string _data = Path.Combine(Path.GetTempPath(), "betrunner-bench-web", Guid.NewGuid().ToString("N"));
    private readonly TaskCompletionSource _release = new();
    private LocalWebServer _server = null!;
    private FrameStepper _waiting = null!;
    private FrameStepper _idle = null!;
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        new Random(3).NextBytes(_file);
        _server = LocalWebServer.StartAsync().GetAwaiter().GetResult();
        _server.Map("/big.bin", async context =>
        {
            context.Response.ContentLength = FileBytes;
            if (HttpMethods.IsHead(context.Request.Method)) return;
            await context.Response.Body.WriteAsync(_file);
        });
        _server.Map("/held.bin", async context =>
        {
            context.Response.ContentLength = FileBytes;
            if (HttpMethods.IsHead(context.Request.Method)) return;
            await context.Response.Body.WriteAsync(_file.AsMemory(0, 4096));
            await context.Response.Body.FlushAsync();
            await _release.Task;
        });

        _idle = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _waiting = MakeScene();
        WebDownload.inst.Download(_server.HttpsBase + "/held.bin", "held.bin", null);
        var d = WebDownload.inst.GetDownloader("held.bin")!;
        while (d.Downloaded < 4096)
        {
            _waiting.Step();
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _release.TrySetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void FrameWithoutDownload() => _idle.Step();

    [Benchmark]
    public void FrameWithDownloadWaiting() => _waiting.Step();

    [Benchmark]
    public long Download20MB()
    {
        var stepper = MakeScene();
        var path = $"big-{_run++}.bin";
        WebDownload.inst.Download(_server.HttpsBase + "/big.bin", path, null);
        var d = WebDownload.inst.GetDownloader(path)!;
        while (!d.isDone) stepper.Step();
        File.Delete(Path.Combine(_data, path));
        return d.Downloaded;
    }

    private FrameStepper MakeScene()
    {
        var stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        stepper.Scene.GetFeature<PublishingWeb>().UseHandler(LocalWebServer.CreateHandler());
        stepper.Scene.GetFeature<Application>().PersistentDataPath = _data;
        return stepper; // the scene just made is this thread's current one: WebDownload.inst is its own
    }
}
