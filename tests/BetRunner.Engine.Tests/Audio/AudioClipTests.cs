/*
 * Checks how audio clips come into being: read from WAV bytes, loaded by path from a content
 * folder, or generated as a tone. The files are built in memory by Wav, whose parameters can leave
 * out a chunk or put a wrong value in one header field, so a test controls exactly what the reader
 * meets. Good input is judged by samples, frame count, length and name; bad input by the exception
 * type and by what its message names.
 */
using System.Buffers.Binary;
using System.Text;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Content;

namespace BetRunner.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>A WAV file with the given header fields around raw PCM bytes, plus optional extra chunks.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, byte[] pcm, int format = 1, bool withFmt = true, bool withData = true, byte[]? extraChunk = null)
    {
        // Holds everything after the RIFF size field, the "WAVE" mark included, so its final count
        // is the very number that field needs.
        var body = new List<byte>();
        body.AddRange(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk is not null)
        {
            // The extra chunk comes before "fmt ", so the reader has to step over a chunk it does
            // not need to find the ones it does.
            body.AddRange(Encoding.ASCII.GetBytes("LIST"));
            body.AddRange(Le32(extraChunk.Length));
            body.AddRange(extraChunk);
            // RIFF chunks start on even offsets. The size field keeps the odd length and the pad
            // byte is not counted in it: 3 bytes are stored as 4 but declared as 3.
            if (extraChunk.Length % 2 == 1) body.Add(0);
        }

        if (withFmt)
        {
            body.AddRange(Encoding.ASCII.GetBytes("fmt "));
            body.AddRange(Le32(16));
            body.AddRange(Le16(format));
            body.AddRange(Le16(channels));
            body.AddRange(Le32(rate));
            // Bytes per second, then bytes per frame: 16-bit stereo at 22050 Hz gives 88200 and 4.
            body.AddRange(Le32(rate * channels * bits / 8));
            body.AddRange(Le16(channels * bits / 8));
            body.AddRange(Le16(bits));
        }

        if (withData)
        {
            body.AddRange(Encoding.ASCII.GetBytes("data"));
            body.AddRange(Le32(pcm.Length));
            body.AddRange(pcm);
        }

        var file = new List<byte>();
        file.AddRange(Encoding.ASCII.GetBytes("RIFF"));
        file.AddRange(Le32(body.Count));
        file.AddRange(body);
        return file.ToArray();
    }

    private static byte[] Le16(int v) { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, (short)v); return b; }

    private static byte[] Le32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }

    [Fact]
    public void Sixteen_bit_stereo_and_eight_bit_mono_files_read_into_signed_samples()
    {
        // Two stereo frames, left and right in turn: four samples over two channels make a frame
        // count of 2. The extremes of short show that nothing is scaled or clipped.
        var pcm16 = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(0), 1000);
        BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(2), -1000);
        BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(4), short.MaxValue);
        BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(6), short.MinValue);
        var stereo = AudioClip.FromWav(Wav(2, 22050, 16, pcm16, extraChunk: [1, 2, 3]), "stereo.wav");
        Assert.Equal([1000, -1000, short.MaxValue, short.MinValue], stereo.Samples);
        Assert.Equal(2, stereo.Channels);
        Assert.Equal(22050, stereo.SampleRate);
        Assert.Equal(2, stereo.FrameCount);
        Assert.Equal("stereo", stereo.Name);

        // Eight-bit WAV samples are unsigned with silence at 128, so each becomes (value − 128) <<
        // 8: 255 gives 32512, 0 gives −32768 and 64 gives −16384.
        var mono = AudioClip.FromWav(Wav(1, 8000, 8, [128, 255, 0, 64]), "click.wav");
        Assert.Equal([0, 127 << 8, -128 << 8, -64 << 8], mono.Samples);
        Assert.Equal(4f / 8000f, mono.Length, 6);
    }

    [Theory]
    [InlineData("format", "format 3 is not supported")]
    [InlineData("bits", "bits per sample 24 is not supported")]
    [InlineData("channels", "channels 6 is not supported")]
    [InlineData("no fmt", "the \"fmt \" chunk is missing")]
    [InlineData("no data", "the \"data\" chunk is missing")]
    [InlineData("not riff", "not a RIFF WAVE file")]
    public void Bad_files_are_refused_with_the_file_and_the_field_named(string fault, string message)
    {
        // Twelve bytes are a whole number of frames in every case, be it 2 bytes for 16-bit mono,
        // 3 for 24-bit mono or 12 for six channels, so the tested fault is the only thing wrong.
        var pcm = new byte[12];
        // "not riff" falls to the last arm, which is plain text without any RIFF header.
        var data = fault switch
        {
            "format" => Wav(1, 44100, 16, pcm, format: 3),
            "bits" => Wav(1, 44100, 24, pcm),
            "channels" => Wav(6, 44100, 16, pcm),
            "no fmt" => Wav(1, 44100, 16, pcm, withFmt: false),
            "no data" => Wav(1, 44100, 16, pcm, withData: false),
            _ => Encoding.ASCII.GetBytes("ID3 this is an mp3"),
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(data, "Sound/bad.wav"));
        // The path as given, folder included, must be in the message, so that whoever reads it can
        // find the file.
        Assert.Contains("Sound/bad.wav", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Loading_from_the_content_folder_adds_the_extension_and_names_missing_files()
    {
        var root = Directory.CreateTempSubdirectory("audio-clip-test").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Sound"));
            File.WriteAllBytes(Path.Combine(root, "Sound", "click_btn.wav"), Wav(1, 8000, 16, new byte[16]));
            var loader = new ResourceLoader(root);
            // The path is given without ".wav", and the clip takes its name from the last part
            // alone.
            var clip = AudioClip.Load(loader, "Sound/click_btn");
            Assert.Equal("click_btn", clip.Name);
            // 16 bytes of 16-bit mono are 8 frames.
            Assert.Equal(8, clip.FrameCount);

            var missing = Assert.Throws<ResourceNotFoundException>(() => AudioClip.Load(loader, "Sound/gamebgm"));
            Assert.Contains("Sound/gamebgm", missing.Message);
            // A path that climbs out of the content folder is an invalid argument, not a missing
            // file, so the two throw different exceptions.
            Assert.Throws<ArgumentException>(() => AudioClip.Load(loader, "../outside"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Generated_tones_have_their_length_frequency_and_quiet_ends()
    {
        var tone = AudioClip.Tone("beep", 441f, 0.5f, volume: 0.5f, sampleRate: 44100);
        // 0.5 s × 44100 samples a second = 22050 frames.
        Assert.Equal(22050, tone.FrameCount);
        Assert.Equal(0.5f, tone.Length, 4);
        // A tone that began or ended away from zero would click. The last sample need only be near
        // zero, within 200 of 32767.
        Assert.Equal(0, tone.Samples[0]);
        Assert.InRange(Math.Abs((int)tone.Samples[^1]), 0, 200);
        // 441 Hz at 44100 Hz: one period is 100 samples; a quarter period in, past the fade, the sine peaks.
        Assert.Equal(short.MaxValue / 2, tone.Samples[1025], 2f * short.MaxValue / 100f);
        // Each period crosses zero upwards once, so 441 Hz over 0.5 s, 220.5 periods, gives about
        // 220. One either way is allowed for the cut and faded ends.
        var crossings = 0;
        for (var i = 1; i < tone.Samples.Length; i++)
            if (tone.Samples[i - 1] < 0 && tone.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 219, 221);

        // Arguments out of range throw at once instead of yielding an unusable clip.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Tone("bad", 30000f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Generate("bad", 0f, _ => 0f));
    }
}
