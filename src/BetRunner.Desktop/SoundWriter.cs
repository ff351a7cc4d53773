using System.Globalization;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Audio;

namespace BetRunner.Desktop;

/// <summary>
/// --write-sounds DIR: writes every clip the game would play (a designer's WAV where one is
/// dropped in, else the synthesized clip) as DIR/&lt;name&gt;.wav, one line per file with its
/// length. Opens no window. A folder that cannot be made or written, or broken recipes, print the
/// reason and exit 1.
/// </summary>
internal static class SoundWriter
{
    public static int Run(string folder, TextWriter? output = null, TextWriter? error = null, ResourceLoader? resources = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        resources ??= new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        var console = new ConsoleLogSink(); // a broken designer's WAV warns here
        Log.AddSink(console);
        try
        {
            return Write(folder, output, error, resources);
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }

    private static int Write(string folder, TextWriter output, TextWriter error, ResourceLoader resources)
    {
        var bank = new SoundBank(resources);
        try
        {
            bank.Configure(SoundContent.Load(resources));
        }
        catch (Exception e) when (e is DataFormatException or IOException)
        {
            error.WriteLine($"BetRunner: {e.Message}");
            return 1;
        }

        string full;
        try
        {
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"BetRunner: the folder {folder} cannot be made: {e.Message}");
            return 1;
        }

        foreach (var name in SoundNames.All)
        {
            var clip = bank.Load(name)!;
            var path = Path.Combine(full, name + ".wav");
            try
            {
                WavWriter.Save(clip, path);
            }
            catch (IOException e)
            {
                error.WriteLine($"BetRunner: {e.Message}");
                return 1;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}  {clip.Length:0.000} s"));
        }

        return 0;
    }
}
