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

    private int DemoDrawCalls(int stressBoxes) =>
        (int)RunReport($"boxes{stressBoxes}", "--demo", "--seed", "1", "--stress-boxes", stressBoxes.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "10")["drawCalls"]!;

    private JsonNode RunReport(string name, params string[] args)
    {
        using var screen = VirtualScreen.Require("1280x1024");
        var report = Path.Combine(_dir, name + ".json");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in screen.ChildEnvironment)
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }

        string[] all = [Path.Combine(AppContext.BaseDirectory, "BetRunner.dll"), .. args, "--screenshot", Path.Combine(_dir, name + ".png"), "--data-dir", Path.Combine(_dir, name), "--report", report];
        foreach (var a in all) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the demo did not finish");
        }

        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
        var parsed = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.True(parsed["drawCalls"] is not null, "the report has no drawCalls: " + output.Result);
        return parsed;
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

    [SkippableFact]
    public void The_menus_panels_and_their_texts_share_one_batch_instead_of_a_call_each()
    {
        // A first start: the loading screen, then the menu with its dozen panels and buttons, each
        // with a text on it.
        var report = RunReport("menu", "--seed", "1", "--frames", "420");
        Assert.Equal("Menu", (string?)report["state"]);
        // The sky, the interface and the texts in one batch; a call for each kind of mesh the menu
        // shows (at most four) and one for the picture into the window. A call for every switch
        // between a panel and a text would be some twenty more.
        Assert.InRange((int)report["drawCalls"]!, 3, 10);
    }
}
