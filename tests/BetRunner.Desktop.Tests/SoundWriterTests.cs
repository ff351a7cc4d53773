/*
 * Checks the writing of the game's sounds to WAV files, both by calling `SoundWriter.Run` inside
 * the test process and by starting the executable with `--write-sounds`. The in-process tests go
 * through `Write`, which captures the exit code and both text streams. The round trip works on a
 * copy of the shipped content, so that a WAV can be added without touching the folder the other
 * tests read. Expected samples are rendered again from the same recipes and compared with what is
 * read back.
 */
using System.Diagnostics;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Content;
using BetRunner.Game.Audio;

namespace BetRunner.Desktop.Tests;

public sealed class SoundWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-sounds-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Made up front because the tests place files and folders in it before any writer runs.
    /// </summary>
    public SoundWriterTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// With `resources` left null, the choice of content is up to `SoundWriter.Run`; only the round
    /// trip passes a loader of its own.
    /// </summary>
    private (int Code, string Output, string Error) Write(string folder, ResourceLoader? resources = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = SoundWriter.Run(folder, output, error, resources);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Every_named_clip_is_written_and_reads_back_equal_with_a_dropped_in_wav_winning()
    {
        var content = Path.Combine(_dir, "content");
        foreach (var file in Directory.GetFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, and each must be created first because
            // File.Copy does not make them.
            var target = Path.Combine(content, Path.GetRelativePath(ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Five samples at 16000 a second last about 0.0003 s, so the line expected for this clip
        // ends in "0.000 s". It is written after the copy loop: WriteAllBytes replaces an existing
        // file, whereas File.Copy would throw on one.
        var designer = new AudioClip("x", [0, 500, -500, 250, 0], 1, 16000);
        File.WriteAllBytes(Path.Combine(content, "Audio", "turntable.wav"), WavWriter.ToBytes(designer));
        var loader = new ResourceLoader(content);
        var recipes = SoundContent.Load(loader);

        // Neither level exists yet, so the writer has to create both.
        var folder = Path.Combine(_dir, "out", "nested");
        var (code, output, error) = Write(folder, loader);
        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(SoundNames.All.Count, lines.Length);
        foreach (var name in SoundNames.All)
        {
            var path = Path.Combine(folder, name + ".wav");
            var back = AudioClip.LoadWav(path);
            // The dropped-in clip comes first, then a sound recipe, then a music recipe.
            var expected = name == SoundNames.Turntable ? designer
                : recipes.Sounds.TryGetValue(name, out var recipe) ? SoundSynth.Render(recipe) : SoundSynth.Render(recipes.Music[name]);
            Assert.Equal(expected.Samples, back.Samples);
            Assert.Equal(expected.SampleRate, back.SampleRate);
            // Splitting on '\n' can leave a carriage return at the end of a line, hence the
            // TrimEnd before the duration is compared.
            Assert.Contains(lines, l => l.StartsWith(path, StringComparison.Ordinal) && l.TrimEnd().EndsWith($"{expected.Length:0.000} s", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_or_written_is_named_and_exits_1()
    {
        // A plain file stands where the parent folder should be, so no folder can be created
        // beneath it.
        var file = Path.Combine(_dir, "a file");
        File.WriteAllText(file, "");
        var (code, _, error) = Write(Path.Combine(file, "sounds"));
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(file, "sounds"), error);

        // A folder in the way of one of the files: that file cannot be written.
        var blocked = Path.Combine(_dir, "blocked");
        // Here the output folder itself is usable, so the error has to name the single file, not
        // the folder.
        Directory.CreateDirectory(Path.Combine(blocked, SoundNames.MoneyGrow + ".wav"));
        (code, _, error) = Write(blocked);
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(blocked, SoundNames.MoneyGrow + ".wav"), error);
    }

    [Fact]
    public async Task The_executable_writes_the_sounds_without_a_window_and_exits_0()
    {
        var folder = Path.Combine(_dir, "exe");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BetRunner.dll"), "--write-sounds", folder }) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY"); // a window would fail to open
        using var p = Process.Start(start)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        var error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(p.ExitCode == 0, output + error);
        // One file per listed name, directly in the folder; subfolders are not searched.
        Assert.Equal(SoundNames.All.Count, Directory.GetFiles(folder, "*.wav").Length);
        Assert.Contains("gamebgm.wav", output);
    }

    [Fact]
    public void The_option_needs_a_folder()
    {
        Assert.Equal("out", CommandLine.Parse(["--write-sounds", "out"]).WriteSoundsDir);
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--write-sounds"]));
        Assert.Contains("--write-sounds DIR", CommandLine.Usage);
    }
}
