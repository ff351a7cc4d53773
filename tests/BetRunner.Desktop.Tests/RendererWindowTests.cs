using System.Diagnostics;
using System.Text.Json.Nodes;

namespace BetRunner.Desktop.Tests;

/// <summary>The renderer in the real window, on a virtual screen: what the report counts of its draw calls.</summary>
[Collection(XServerCollection.Name)]
public sealed class RendererWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-render-" + Guid.NewGuid().ToString("N"));

    public RendererWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private int DemoDrawCalls(int stressBoxes)
    {
        using var screen = VirtualScreen.Require("1280x1024");
        var name = $"boxes{stressBoxes}";
        var report = Path.Combine(_dir, name + ".json");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in screen.ChildEnvironment)
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }

        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BetRunner.dll"), "--demo", "--seed", "1", "--stress-boxes", stressBoxes.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", Path.Combine(_dir, name + ".png"), "--frames", "10", "--data-dir", Path.Combine(_dir, name), "--report", report })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the demo did not finish");
        }

        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
        var drawCalls = JsonNode.Parse(File.ReadAllText(report))!["drawCalls"];
        Assert.True(drawCalls is not null, "the report has no drawCalls: " + output.Result);
        return (int)drawCalls;
    }

    [SkippableFact]
    public void Draw_calls_count_the_texts_and_do_not_grow_with_thousands_of_boxes_of_several_colours()
    {
        var plain = DemoDrawCalls(0);
        var boxes = DemoDrawCalls(3000);

        // The demo shows a sky, meshes, interface shapes and texts and puts the picture into the
        // window: each is at least one call of its own.
        Assert.InRange(plain, 5, 25);
        // The boxes come in three colours and are cubes like others of the demo: they join its cube call.
        Assert.Equal(plain, boxes);
    }
}
