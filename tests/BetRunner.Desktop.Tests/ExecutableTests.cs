/*
 * Starts the built BetRunner.dll as a child process and checks what comes out: exit code, text,
 * report, log and screenshot. Run waits for the process and joins its two output streams. The
 * screenshot goes through Png.Read, which collects the compressed chunks, inflates them and lets
 * Unfilter restore the pixel bytes that DistinctColours then counts.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace BetRunner.Desktop.Tests;

/// <summary>Starts the real executable, headless and in a window on a virtual screen.</summary>
[Collection(XServerCollection.Name)]
public sealed class ExecutableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-exe-" + Guid.NewGuid().ToString("N"));

    public ExecutableTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Executable => Path.Combine(AppContext.BaseDirectory, "BetRunner.dll");

    private static (int ExitCode, string Output) Run(string fileName, IEnumerable<string> args, int timeoutSeconds = 120, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            // Null means unset: the variable is taken out of the environment the child inherits.
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }

        using var p = Process.Start(start)!;
        // Reading starts before the wait, since a child blocked on a full pipe would never exit
        // and the run would end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', args)} did not finish");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_and_writes_the_report()
    {
        var report = Path.Combine(_dir, "report.json");
        var (code, output) = Run("dotnet", [Executable, "--headless", "--frames", "30", "--seed", "3", "--data-dir", Path.Combine(_dir, "data"), "--report", report]);

        Assert.True(code == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal(30, (int)json["frames"]!);
        Assert.Equal(0, (int)json["errors"]!);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "logs", "betrunner.log")));
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_2()
    {
        var (code, output) = Run("dotnet", [Executable, "--no-such-option"]);
        Assert.Equal(2, code);
        Assert.Contains("Usage: BetRunner", output);
    }

    [SkippableFact]
    public void The_window_renders_a_screenshot_of_its_own_size_with_more_than_one_colour()
    {
        using var screen = VirtualScreen.Require("1280x1024");
        var png = Path.Combine(_dir, "shot.png");
        var (code, output) = Run("dotnet", [Executable, "--demo", "--screenshot", png, "--frames", "20", "--data-dir", Path.Combine(_dir, "data")], 180, screen.ChildEnvironment);

        Assert.True(code == 0, output);
        var image = Png.Read(png);
        // The window's size, not the 1280x1024 of the virtual screen around it.
        Assert.Equal((540, 960), (image.Width, image.Height));
        // A blank or single-coloured window also gives a valid PNG of the right size; the colour
        // count tells it from a drawn scene.
        Assert.True(image.DistinctColours() > 50, $"the screenshot has only {image.DistinctColours()} colours");
    }
}

/// <summary>Just enough of a PNG reader for 8-bit RGB and RGBA screenshots.</summary>
internal sealed class Png
{
    private Png(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    public byte[] Pixels { get; }

    /// <summary>
    /// Packs red, green and blue into one int, so (1, 2, 3) becomes 0x010203. Alpha is left out:
    /// pixels that differ in nothing else count as one colour.
    /// </summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < Pixels.Length; i += Channels)
            set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return set.Count;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum; the loop
        // needs at least the first eight bytes to go on.
        while (pos + 8 <= data.Length)
        {
            var length = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = body[0] << 24 | body[1] << 16 | body[2] << 8 | body[3];
                height = body[4] << 24 | body[5] << 16 | body[6] << 8 | body[7];
                if (body[8] != 8) throw new InvalidDataException("only 8-bit PNGs are read");
                // Gives samples per pixel, which at 8 bits a sample is also bytes per pixel, as
                // Unfilter needs it.
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read") };
            }
            else if (type == "IDAT")
            {
                // The IDAT bodies are slices of a single zlib stream, cut at arbitrary places, so
                // they are joined before inflating.
                idat.Write(body);
            }

            // The 12 covers length, type and checksum, which is skipped unread. A 13-byte IHDR at
            // position 8 leads to 33.
            pos += 12 + length;
        }

        // Writing left the position at the end, where the decompressor would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Png(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>
    /// In the raw data a filter byte precedes each row, so rows lie stride + 1 apart there but
    /// stride apart in the result. For two RGBA pixels the stride is 8 and row 1 begins at raw
    /// index 9.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var result = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var v = raw[y * (stride + 1) + 1 + x];
                // The neighbours left, above and above left are read from the result, not from
                // raw, so rows and bytes must be restored in order. Outside the image they count
                // as 0.
                int a = x >= bpp ? result[y * stride + x - bpp] : 0;
                int b = y > 0 ? result[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? result[(y - 1) * stride + x - bpp] : 0;
                // The sums wrap at 256, as PNG filters require: 250 + 10 gives 4. The average is
                // taken in int, so a + b can't overflow a byte first.
                result[y * stride + x] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + (a + b) / 2),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
            }
        }

        return result;
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
    /// 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
