/*
 * Holds sound as 16-bit samples and makes it by decoding WAV bytes or by sampling a function of
 * time. Load turns a resource path into a file path for LoadWav, which reads the bytes and hands
 * them to FromWav to parse; Tone builds a wave function and hands it to Generate. Each route ends
 * in the constructor, where channels, sample rate and sample count are checked. The properties
 * have no setters, but the sample array is shared with whoever passed it in.
 */
using System.Buffers.Binary;
using System.Text;
using BetRunner.Engine.Content;

namespace BetRunner.Engine.Audio;

/// <summary>
/// A value without its own case in Tone's switch, Sine included, plays as a sine.
/// </summary>
public enum Waveform
{
    Sine = 0,
    Square = 1,
    Triangle = 2,
    Sawtooth = 3,
}

/// <summary>
/// Sound in memory: 16-bit PCM samples, interleaved by channel. Clips come from WAV files
/// (8- or 16-bit PCM, mono or stereo) or are generated.
/// </summary>
public sealed class AudioClip
{
    public const int MaxChannels = 2;

    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        // The array is kept, not copied, so a later change by the caller changes the clip.
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"audio clip \"{name}\": channels must be 1 or 2");
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"audio clip \"{name}\": sample rate must be 1000 to 384000");
        if (samples.Length % channels != 0) throw new ArgumentException($"audio clip \"{name}\": {samples.Length} samples do not divide into {channels} channels", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved 16-bit samples; read-only by convention (backends copy them once).</summary>
    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Reads a WAV file; errors name the file and what is wrong with it.</summary>
    public static AudioClip LoadWav(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed read becomes the same exception type as a malformed file, so callers can
            // catch one type for both.
            throw new InvalidDataException($"audio file {path} could not be read: {e.Message}", e);
        }

        return FromWav(data, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Loads "Sound/click_btn" as Sound/click_btn.wav from the content folder.</summary>
    public static AudioClip Load(ResourceLoader resources, string resourcePath)
    {
        var root = resources.ContentRoot;
        // GetFullPath resolves ".." segments, and Combine drops the root when the resource path is
        // itself rooted, so the prefix test below sees where the path really leads.
        var full = Path.GetFullPath(Path.Combine(root, resourcePath.Replace('\\', '/')));
        // The added separator stops a sibling such as "ContentOld" from matching root "Content".
        // The test needs ContentRoot to be a full path with no separator at its end.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"audio resource \"{resourcePath}\" leaves its folder {root}", nameof(resourcePath));
        if (!full.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) full += ".wav";
        if (!File.Exists(full)) throw new ResourceNotFoundException($"audio resource \"{resourcePath}\" not found in {root} (looked for {Path.GetRelativePath(root, full)})");
        var clip = LoadWav(full);
        // Wraps the same sample array again so that the clip is named after the resource path.
        return new AudioClip(Path.GetFileNameWithoutExtension(resourcePath), clip.Samples, clip.Channels, clip.SampleRate);
    }

    /// <summary>Parses the bytes of a WAV file; <paramref name="source"/> names it in errors.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> data, string source, string? name = null)
    {
        InvalidDataException Bad(string what) => new($"audio file {source}: {what}");

        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) throw Bad("not a RIFF WAVE file");
        int? channels = null, rate = null, bits = null;
        ReadOnlySpan<byte> pcm = default;
        var havePcm = false;
        var pos = 12;
        // A chunk header takes 8 bytes, a tag and a size; fewer bytes left at the end are ignored.
        while (pos + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data.Slice(pos, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            var body = pos + 8;
            // Compared as unsigned because a size can exceed int.MaxValue. The loop condition
            // keeps body within the data, so the subtraction can't go negative, and past this
            // block size fits an int.
            if (size > (uint)(data.Length - body))
            {
                // A truncated data chunk is read as far as it goes; any other truncation is an error.
                if (id != "data") throw Bad($"chunk \"{id}\" claims {size} bytes but only {data.Length - body} follow");
                size = (uint)(data.Length - body);
            }

            var chunk = data.Slice(body, (int)size);
            if (id == "fmt ")
            {
                if (chunk.Length < 16) throw Bad($"the \"fmt \" chunk has {chunk.Length} bytes, needs 16");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                // 0xFFFE marks the extensible header, which keeps the real format code in the
                // first two bytes of the sub-format at offset 24. A chunk too short for it keeps
                // 0xFFFE and is rejected next.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != 1) throw Bad($"format {format} is not supported (only uncompressed PCM, format 1)");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
            }
            else if (id == "data")
            {
                pcm = chunk;
                // A separate flag, because an empty data chunk is accepted and gives a clip of
                // length 0. If there are several data chunks, the last one wins.
                havePcm = true;
            }

            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }

        // Checked only after the loop, so the two chunks may come in either order.
        if (channels is null || rate is null || bits is null) throw Bad("the \"fmt \" chunk is missing");
        if (!havePcm) throw Bad("the \"data\" chunk is missing");
        if (channels is < 1 or > MaxChannels) throw Bad($"channels {channels} is not supported (1 or 2)");
        if (rate is < 1000 or > 384000) throw Bad($"sample rate {rate} is out of range (1000 to 384000)");
        if (bits is not (8 or 16)) throw Bad($"bits per sample {bits} is not supported (8 or 16)");

        var bytesPerFrame = channels.Value * bits.Value / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames and leave 2 bytes unread.
        var frames = pcm.Length / bytesPerFrame;
        var samples = new short[frames * channels.Value];
        if (bits == 16)
        {
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]);
        }
        else
        {
            // 8-bit WAV samples are unsigned around 128.
            for (var i = 0; i < samples.Length; i++) samples[i] = (short)((pcm[i] - 128) << 8);
        }

        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(source), samples, channels.Value, rate.Value);
    }

    /// <summary>
    /// A mono clip from a function of time in seconds returning -1..1 (clipped), sampled at
    /// <paramref name="sampleRate"/>.
    /// </summary>
    public static AudioClip Generate(string name, float seconds, Func<double, float> wave, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(wave);
        if (!float.IsFinite(seconds) || seconds <= 0f || seconds > 600f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"audio clip \"{name}\": length must be above 0 and at most 600 s");
        // At least one frame, since a very short length rounds to 0: 0.00001 s at 44100 Hz is 0.44
        // frames.
        var frames = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        var samples = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            // Time comes from the index rather than a running sum, so rounding errors don't build
            // up over a long clip.
            var v = wave(i / (double)sampleRate);
            // NaN would pass through Clamp, so non-finite values become silence first. Scaling by
            // 32767 keeps both ends in range: -1 gives -32767.
            samples[i] = (short)Math.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, -1f, 1f) * short.MaxValue);
        }

        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>A tone of one frequency with short fades at both ends (no clicks).</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, Waveform waveform = Waveform.Sine, int sampleRate = 44100)
    {
        // A tone at or above half the sample rate can't be represented and would sound at a lower,
        // false pitch.
        if (!float.IsFinite(frequency) || frequency <= 0f || frequency >= sampleRate / 2f)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"audio clip \"{name}\": frequency must be above 0 and below half the sample rate");
        // Fades last 10 ms, or a quarter of a tone shorter than 40 ms: 0.02 s gets 5 ms at each
        // end. A length of 0 or less is rejected by Generate before the wave function divides by
        // this.
        var fade = Math.Min(0.01, seconds / 4.0);
        return Generate(name, seconds, t =>
        {
            // The position within the cycle, from 0 up to 1: 440 Hz at 0.0025 s is 1.1 cycles, so
            // 0.1.
            var phase = t * frequency % 1.0;
            // The triangle starts at 1, falls to -1 at phase 0.5 and climbs back; the sawtooth
            // rises from -1 towards 1.
            var v = waveform switch
            {
                Waveform.Square => phase < 0.5 ? 1.0 : -1.0,
                Waveform.Triangle => 4.0 * Math.Abs(phase - 0.5) - 1.0,
                Waveform.Sawtooth => 2.0 * phase - 1.0,
                _ => Math.Sin(phase * Math.Tau),
            };
            // The smaller of the fade-in and fade-out ramps, capped at 1: with a 0.01 s fade,
            // 0.005 s from either end gives 0.5.
            var envelope = Math.Min(1.0, Math.Min(t / fade, (seconds - t) / fade));
            // Volume has no limit here; above 1, Generate clips the peaks flat.
            return (float)(v * volume * Math.Max(0.0, envelope));
        }, sampleRate);
    }

    public override string ToString() => $"AudioClip \"{Name}\" ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    /// <summary>
    /// Returns false when fewer than four bytes remain at the offset; the tag must have at least
    /// four characters.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        data.Length >= at + 4 && data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];
}
