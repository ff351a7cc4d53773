/*
 * Checks WAV output by round trip: a clip goes through WavWriter and is read back by AudioClip,
 * once as bytes in memory and once as a file on disk. The comparison is on samples, channels and
 * rate, so it pins the agreement of writer and reader, not the exact bytes. The disk test works in
 * a temporary folder of its own and removes it even when an assertion fails.
 */
using BetRunner.Engine.Audio;

namespace BetRunner.Engine.Tests.Audio;

public class WavWriterTests
{
    public static TheoryData<string, short[], int, int> Clips => new()
    {
        { "mono with both extremes", [0, short.MaxValue, short.MinValue, -1, 1, 12345], 1, 44100 },
        { "stereo at a low rate", [100, -100, 32000, -32000], 2, 8000 },
        { "empty", [], 1, 44100 },
        { "odd count of mono samples", [7, 8, 9], 1, 22050 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_written_clip_reads_back_sample_for_sample(string name, short[] samples, int channels, int rate)
    {
        var clip = new AudioClip(name, samples, channels, rate);
        var back = AudioClip.FromWav(WavWriter.ToBytes(clip), name + ".wav", name);
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.SampleRate);
    }

    [Fact]
    public void Saved_files_load_back_and_a_folder_that_is_missing_is_named()
    {
        var dir = Directory.CreateTempSubdirectory("wav-writer").FullName;
        try
        {
            var clip = AudioClip.Tone("beep", 440f, 0.1f);
            var path = Path.Combine(dir, "beep.wav");
            WavWriter.Save(clip, path);
            Assert.Equal(clip.Samples, AudioClip.LoadWav(path).Samples);
            // A finished save must leave nothing under the target's name plus .tmp.
            Assert.False(File.Exists(path + ".tmp"));

            var bad = Path.Combine(dir, "no such folder", "beep.wav");
            var e = Assert.Throws<IOException>(() => WavWriter.Save(clip, bad));
            // The message has to carry the full path.
            Assert.Contains(bad, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
