using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Content;

namespace BetRunner.Game.Audio;

/// <summary>The sound generators a recipe layer can use.</summary>
public enum SoundGenerator
{
    /// <summary>A plain oscillator with an envelope and an optional glide.</summary>
    Tone = 0,

    /// <summary>Harmonic partials that ring out, higher ones first.</summary>
    Bell = 1,

    /// <summary>Noise through a band filter whose centre sweeps.</summary>
    Noise = 2,

    /// <summary>Inharmonic partials with a very fast decay: coins, glasses, metal.</summary>
    Clink = 3,

    /// <summary>A sawtooth and noise, rattled by a tremolo: motors and blades.</summary>
    Buzz = 4,

    /// <summary>One drum hit per event.</summary>
    Drum = 5,

    /// <summary>Drum hits that grow from quiet to loud.</summary>
    Roll = 6,
}

public enum DrumKind
{
    Kick = 0,
    Snare = 1,
    Hat = 2,
    Tom = 3,
    Knock = 4,
    Click = 5,
}

/// <summary>
/// One voice of a clip: <see cref="Count"/> events, the first at <see cref="Start"/>, each
/// <see cref="Step"/> after the one before (times <see cref="Slowing"/> per event), each lasting
/// <see cref="Length"/> seconds at the next of <see cref="Frequencies"/>.
/// </summary>
public sealed record SoundLayer
{
    public SoundGenerator Generator { get; init; }

    public IReadOnlyList<float> Frequencies { get; init; } = [440f];

    public float Start { get; init; }

    public float Step { get; init; }

    public float Slowing { get; init; } = 1f;

    /// <summary>Each event starts up to this share of its step late, at random.</summary>
    public float Jitter { get; init; }

    public int Count { get; init; } = 1;

    public float Length { get; init; }

    public float Volume { get; init; } = 1f;

    public float Attack { get; init; } = 0.004f;

    /// <summary>Seconds for the level to fall to about a third; 0 holds it to the end of the event.</summary>
    public float Decay { get; init; }

    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Band centre of noise and buzz, in Hz, at the start and at the end of the event.</summary>
    public float SweepFrom { get; init; } = 1000f;

    public float SweepTo { get; init; } = 1000f;

    /// <summary>Semitones the pitch moves over an event (tones).</summary>
    public float Glide { get; init; }

    /// <summary>Tremolo of the buzz, in Hz.</summary>
    public float Rate { get; init; } = 30f;

    public DrumKind Drum { get; init; } = DrumKind.Snare;
}

/// <summary>A one-shot clip: its length, its peak level and its layers.</summary>
public sealed record SoundRecipe(string Name, float Length, float Volume, IReadOnlyList<SoundLayer> Layers);

/// <summary>A chord: its root and the other tones, as semitones above the root.</summary>
public sealed record Chord(string Name, int Root, IReadOnlyList<int> Intervals);

/// <summary>A looping track: whole bars of four beats at <see cref="Tempo"/>, one chord a bar.</summary>
public sealed record MusicRecipe(string Name, float Tempo, int Bars, IReadOnlyList<Chord> Chords, float Volume, MusicVoices Voices)
{
    public float BeatSeconds => 60f / Tempo;

    public float Length => Bars * 4 * BeatSeconds;
}

/// <summary>The mix of the track's voices, each 0..1.</summary>
public sealed record MusicVoices(float Bass, float Arp, float Pad, float Kick, float Snare, float Hats);

/// <summary>
/// The designer's recipes: Audio/sounds.json (per effect name its length, volume and layers) and
/// Audio/music.json (per track its tempo, bars, chords and voices). Every listed name needs a
/// recipe and every recipe a listed name; errors name the file and the field.
/// </summary>
public sealed class SoundContent
{
    public const string SoundsPath = "Audio/sounds";
    public const string MusicPath = "Audio/music";
    public const string SoundsSource = SoundsPath + ".json";
    public const string MusicSource = MusicPath + ".json";

    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public SoundContent(IReadOnlyDictionary<string, SoundRecipe> sounds, IReadOnlyDictionary<string, MusicRecipe> music)
    {
        Sounds = sounds;
        Music = music;
    }

    public IReadOnlyDictionary<string, SoundRecipe> Sounds { get; }

    public IReadOnlyDictionary<string, MusicRecipe> Music { get; }

    // Each clip made from these recipes, by content folder and name.
    private readonly ConcurrentDictionary<(string Root, string Name), Lazy<AudioClip>> _clips = new();

    /// <summary>The recipes of a content folder, read once per loader and shared by every scene built on it.</summary>
    public static SoundContent Load(ResourceLoader resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return resources.Shared(SoundsPath + "+" + MusicPath, () => Parse(resources.LoadJson(SoundsPath), resources.LoadJson(MusicPath)));
    }

    /// <summary>
    /// The one making of the clip <paramref name="name"/> from these recipes in a content folder
    /// (where a designer's WAV may take the recipe's place): every bank over the same recipes and
    /// folder gets the same, so a clip is made once however many scenes play it.
    /// </summary>
    internal Lazy<AudioClip> ClipIn(string contentRoot, string name, Func<AudioClip> make) =>
        _clips.GetOrAdd((contentRoot, name), static (_, make) => new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication), make);

    public static SoundContent Parse(JsonNode? sounds, JsonNode? music) =>
        new(ParseSounds(sounds, SoundsSource), ParseMusic(music, MusicSource));

    public static IReadOnlyDictionary<string, SoundRecipe> ParseSounds(JsonNode? document, string source)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        var result = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        foreach (var (name, node) in root)
        {
            if (!SoundNames.Effects.Contains(name))
                throw new DataFormatException($"{source}: \"{name}\" is a recipe for no sound the game plays; the effect names are {string.Join(", ", SoundNames.Effects)}");
            var o = JsonDom.AsObject(node, source, name);
            var length = Positive(o, "length", source, name, 10f);
            var volume = Volume(o, "volume", source, name, 0.8f);
            var layers = JsonDom.AsArray(o["layers"], source, name + ".layers");
            if (layers.Count == 0) throw new DataFormatException($"{source}: \"{name}.layers\" is empty; a sound needs at least one layer");
            var list = new List<SoundLayer>(layers.Count);
            for (var i = 0; i < layers.Count; i++) list.Add(ParseLayer(JsonDom.AsObject(layers[i], source, $"{name}.layers[{i}]"), source, $"{name}.layers[{i}]"));
            result[name] = new SoundRecipe(name, length, volume, list);
        }

        foreach (var name in SoundNames.Effects)
            if (!result.ContainsKey(name)) throw new DataFormatException($"{source}: the sound \"{name}\" has no recipe; every sound the game plays needs one");
        return result;
    }

    public static IReadOnlyDictionary<string, MusicRecipe> ParseMusic(JsonNode? document, string source)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        var result = new Dictionary<string, MusicRecipe>(StringComparer.Ordinal);
        foreach (var (name, node) in root)
        {
            if (!SoundNames.Music.Contains(name))
                throw new DataFormatException($"{source}: \"{name}\" is a track the game never plays; the music names are {string.Join(", ", SoundNames.Music)}");
            var o = JsonDom.AsObject(node, source, name);
            var tempo = JsonDom.RequireFloat(o, "tempo", $"{source} {name}");
            if (!float.IsFinite(tempo) || tempo is < 40f or > 240f) throw new DataFormatException($"{source}: \"{name}.tempo\" must be 40 to 240 beats a minute, not {tempo}");
            var bars = JsonDom.RequireInt(o, "bars", $"{source} {name}");
            if (bars is < 1 or > 64) throw new DataFormatException($"{source}: \"{name}.bars\" must be 1 to 64, not {bars}");
            var chordArray = JsonDom.AsArray(o["chords"], source, name + ".chords");
            if (chordArray.Count == 0) throw new DataFormatException($"{source}: \"{name}.chords\" is empty; the track needs at least one chord");
            var chords = new List<Chord>();
            for (var i = 0; i < chordArray.Count; i++)
            {
                var field = $"{name}.chords[{i}]";
                var text = chordArray[i] is JsonValue v && v.TryGetValue(out string? s) ? s : throw new DataFormatException($"{source}: \"{field}\" must be a chord name like \"Am\"");
                chords.Add(ParseChord(text) ?? throw new DataFormatException($"{source}: \"{field}\" (\"{text}\") is not a chord: a root C to B with # or b, then nothing, m, 7, m7, maj7, dim or sus4"));
            }

            var voicesField = name + ".voices";
            var voices = JsonDom.AsObject(o["voices"], source, voicesField);
            var mix = new MusicVoices(
                Volume(voices, "bass", source, voicesField, 0f),
                Volume(voices, "arp", source, voicesField, 0f),
                Volume(voices, "pad", source, voicesField, 0f),
                Volume(voices, "kick", source, voicesField, 0f),
                Volume(voices, "snare", source, voicesField, 0f),
                Volume(voices, "hats", source, voicesField, 0f));
            if (mix is { Bass: 0f, Arp: 0f, Pad: 0f, Kick: 0f, Snare: 0f, Hats: 0f })
                throw new DataFormatException($"{source}: \"{voicesField}\" has every voice at 0; the track would be silent");
            result[name] = new MusicRecipe(name, tempo, bars, chords, Volume(o, "volume", source, name, 0.7f), mix);
        }

        foreach (var name in SoundNames.Music)
            if (!result.ContainsKey(name)) throw new DataFormatException($"{source}: the track \"{name}\" has no recipe; every track the game plays needs one");
        return result;
    }

    /// <summary>The frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3"; null when it is none.</summary>
    public static float? NoteFrequency(string text)
    {
        var semitone = Semitone(text, out var rest);
        if (semitone is null || rest.Length is 0 or > 2 || !int.TryParse(rest, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave) || octave is < 0 or > 8)
            return null;
        var midi = (octave + 1) * 12 + semitone.Value;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>A chord name: root C to B with # or b, then "", "m", "7", "m7", "maj7", "dim" or "sus4".</summary>
    public static Chord? ParseChord(string text)
    {
        var root = Semitone(text, out var quality);
        if (root is null) return null;
        IReadOnlyList<int>? intervals = quality switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "dim" => [0, 3, 6],
            "sus4" => [0, 5, 7],
            _ => null,
        };
        return intervals is null ? null : new Chord(text, root.Value, intervals);
    }

    private static int? Semitone(string text, out string rest)
    {
        rest = "";
        if (string.IsNullOrEmpty(text)) return null;
        var index = Array.IndexOf(NoteNames, text[..1]);
        if (index < 0) return null;
        var used = 1;
        if (text.Length > 1 && text[1] == '#') { index++; used = 2; }
        else if (text.Length > 1 && text[1] == 'b') { index--; used = 2; }
        rest = text[used..];
        return (index + 12) % 12;
    }

    private static SoundLayer ParseLayer(JsonObject o, string source, string field)
    {
        var where = $"{source} {field}";
        var generatorText = JsonDom.RequireString(o, "generator", where);
        if (!Enum.TryParse<SoundGenerator>(generatorText, ignoreCase: true, out var generator) || !Enum.IsDefined(generator) || char.IsDigit(generatorText[0]))
            throw new DataFormatException($"{source}: \"{field}.generator\" is \"{generatorText}\", not a generator ({string.Join(", ", Enum.GetNames<SoundGenerator>().Select(n => n.ToLowerInvariant()))})");

        var frequencies = new List<float>();
        if (o["notes"] is { } notesNode)
        {
            var notes = JsonDom.AsArray(notesNode, source, field + ".notes");
            for (var i = 0; i < notes.Count; i++)
            {
                var text = notes[i] is JsonValue v && v.TryGetValue(out string? s) ? s : throw new DataFormatException($"{source}: \"{field}.notes[{i}]\" must be a note name like \"A4\"");
                frequencies.Add(NoteFrequency(text) ?? throw new DataFormatException($"{source}: \"{field}.notes[{i}]\" (\"{text}\") is not a note: a letter C to B, # or b, and an octave 0 to 8, like \"C#5\""));
            }
        }

        if (frequencies.Count == 0) frequencies.Add(generator is SoundGenerator.Drum or SoundGenerator.Roll ? 0f : 440f);

        var waveText = JsonDom.OptionalString(o, "wave", where, "sine");
        var wave = waveText switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Sawtooth,
            _ => throw new DataFormatException($"{source}: \"{field}.wave\" is \"{waveText}\", not a wave (sine, square, triangle, saw)"),
        };

        var drumText = JsonDom.OptionalString(o, "drum", where, "snare");
        if (!Enum.TryParse<DrumKind>(drumText, ignoreCase: true, out var drum) || !Enum.IsDefined(drum) || char.IsDigit(drumText[0]))
            throw new DataFormatException($"{source}: \"{field}.drum\" is \"{drumText}\", not a drum ({string.Join(", ", Enum.GetNames<DrumKind>().Select(n => n.ToLowerInvariant()))})");

        float sweepFrom = 1000f, sweepTo = 1000f;
        if (o["sweep"] is { } sweepNode)
        {
            var sweep = JsonDom.AsArray(sweepNode, source, field + ".sweep");
            if (sweep.Count != 2 || !TryNumber(sweep[0], out sweepFrom) || !TryNumber(sweep[1], out sweepTo) || sweepFrom is < 20f or > 20000f || sweepTo is < 20f or > 20000f)
                throw new DataFormatException($"{source}: \"{field}.sweep\" must be two frequencies from 20 to 20000 Hz, [from, to]");
        }

        var count = JsonDom.OptionalInt(o, "count", where, frequencies.Count);
        if (count is < 1 or > 400) throw new DataFormatException($"{source}: \"{field}.count\" must be 1 to 400, not {count}");
        return new SoundLayer
        {
            Generator = generator,
            Frequencies = frequencies,
            Start = NonNegative(o, "start", source, field, 0f),
            Step = NonNegative(o, "step", source, field, 0f),
            Slowing = Range(o, "slowing", source, field, 1f, 0.5f, 2f),
            Jitter = Range(o, "jitter", source, field, 0f, 0f, 1f),
            Count = count,
            Length = Positive(o, "length", source, field, 10f),
            Volume = Volume(o, "volume", source, field, 1f),
            Attack = NonNegative(o, "attack", source, field, 0.004f),
            Decay = NonNegative(o, "decay", source, field, 0f),
            Wave = wave,
            SweepFrom = sweepFrom,
            SweepTo = sweepTo,
            Glide = Range(o, "glide", source, field, 0f, -48f, 48f),
            Rate = Range(o, "rate", source, field, 30f, 0f, 400f),
            Drum = drum,
        };
    }

    private static bool TryNumber(JsonNode? node, out float value)
    {
        value = 0f;
        return node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && (value = (float)d) == value;
    }

    private static float Positive(JsonObject o, string name, string source, string field, float max)
    {
        var value = JsonDom.RequireFloat(o, name, $"{source} {field}");
        if (!float.IsFinite(value) || value <= 0f || value > max)
            throw new DataFormatException($"{source}: \"{field}.{name}\" must be above 0 and at most {max} seconds, not {value}");
        return value;
    }

    private static float NonNegative(JsonObject o, string name, string source, string field, float fallback)
    {
        var value = JsonDom.OptionalFloat(o, name, $"{source} {field}", fallback);
        if (!float.IsFinite(value) || value is < 0f or > 10f) throw new DataFormatException($"{source}: \"{field}.{name}\" must be 0 to 10 seconds, not {value}");
        return value;
    }

    private static float Volume(JsonObject o, string name, string source, string field, float fallback)
    {
        var value = JsonDom.OptionalFloat(o, name, $"{source} {field}", fallback);
        if (!float.IsFinite(value) || value is < 0f or > 1f) throw new DataFormatException($"{source}: \"{field}.{name}\" must be a volume from 0 to 1, not {value}");
        return value;
    }

    private static float Range(JsonObject o, string name, string source, string field, float fallback, float min, float max)
    {
        var value = JsonDom.OptionalFloat(o, name, $"{source} {field}", fallback);
        if (!float.IsFinite(value) || value < min || value > max) throw new DataFormatException($"{source}: \"{field}.{name}\" must be {min} to {max}, not {value}");
        return value;
    }
}
