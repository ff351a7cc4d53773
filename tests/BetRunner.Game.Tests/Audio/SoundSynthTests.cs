/*
 * Checks that the shipped sound and music recipes render to usable clips and that faulty recipes
 * are refused with a message that leads to the bad field. The rendering tests read the recipes
 * through one shared, lazily loaded SoundContent and pass them to SoundSynth.Render, then measure
 * the samples. The fault tests work on their own parsed copy of the shipped JSON, break one spot
 * in it and hand it to ParseSounds or ParseMusic, so whatever else the parser looks at stays
 * valid.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Loaded on the first use of Value and then shared by the rendering tests, which only read it.
    /// A broken content folder therefore shows up as a failure in those tests, while the tests that
    /// parse their own JSON do not depend on it.
    /// </summary>
    private static readonly Lazy<SoundContent> Shipped = new(() => SoundContent.Load(new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"))));

    public static TheoryData<string> Effects => new(SoundNames.Effects);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_renders_within_its_bounds_below_full_scale_and_starts_and_ends_on_silence(string name)
    {
        var recipe = Shipped.Value.Sounds[name];
        var clip = SoundSynth.Render(recipe);
        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(recipe.Length, clip.Length, 3);
        // A ping at every plinko pin must be over before the ball meets the next one.
        Assert.InRange(clip.Length, 0.03f, name == SoundNames.GamePlonko ? 0.1f : 2f);
        // The cast to int comes before Abs because the absolute value of short.MinValue does not
        // fit in a short and would throw.
        var peak = clip.Samples.Max(s => Math.Abs((int)s));
        // The lower bound, 32767 / 5 = 6553, catches a clip that is nearly inaudible; the upper
        // one, 32766, fails a clip that touches full scale and so may have been clipped.
        Assert.InRange(peak, short.MaxValue / 5, short.MaxValue - 1);
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[^1]);
    }

    [Fact]
    public void The_music_is_whole_bars_long_and_its_loop_joins_like_any_other_two_samples()
    {
        var recipe = Shipped.Value.Music[SoundNames.GameBgm];
        var clip = SoundSynth.Render(recipe);
        // A bar is four beats of 60 / Tempo seconds: at a tempo of 120 that is 2 s, so 16 s of
        // frames would count as 8 bars.
        var bars = clip.FrameCount / (double)SoundSynth.SampleRate / (4 * 60.0 / recipe.Tempo);
        Assert.Equal(recipe.Bars, bars, 3);

        var s = clip.Samples;
        // The track is looped, so its last sample is followed by its first. Sorting the jumps
        // between neighbouring samples gives a yardstick taken from the track itself: the seam may
        // be no larger than the jump found 99.9 % of the way up the sorted list, or it would be
        // heard as a click.
        var steps = new int[s.Length - 1];
        for (var i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        var seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"the loop seam jumps by {seam}, more than 99.9 % of the steps inside the track");
        Assert.InRange(s.Max(v => Math.Abs((int)v)), short.MaxValue / 4, short.MaxValue - 1);
        Assert.Equal(s, SoundSynth.Render(recipe).Samples); // the same recipe always sounds the same
    }

    /// <summary>
    /// Columns are a label for the test run, the JSON of the single layer, and a fragment of the
    /// expected message. The fragment starts at click_btn, inside the quoted field path, which is
    /// why a closing quote follows the field name.
    /// </summary>
    public static TheoryData<string, string, string> BadSounds => new()
    {
        { "unknown generator", """{"generator": "laser", "length": 0.1}""", "click_btn.layers[0].generator\" is \"laser\", not a generator" },
        { "unknown note", """{"generator": "tone", "notes": ["H4"], "length": 0.1}""", "click_btn.layers[0].notes[0]\" (\"H4\") is not a note" },
        { "length not above 0", """{"generator": "tone", "length": 0}""", "click_btn.layers[0].length\" must be above 0" },
        { "volume above 1", """{"generator": "tone", "length": 0.1, "volume": 1.5}""", "click_btn.layers[0].volume\" must be a volume from 0 to 1" },
        { "bad sweep", """{"generator": "noise", "length": 0.1, "sweep": [100]}""", "click_btn.layers[0].sweep\" must be two frequencies" },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void A_bad_layer_names_the_file_and_the_field(string fault, string layer, string message)
    {
        _ = fault;
        var sounds = ShippedJson("sounds.json");
        // The whole layer list is replaced by the one bad layer, so the fault sits at layers[0],
        // the index the expected messages name.
        sounds["click_btn"]!["layers"] = new JsonArray(JsonNode.Parse(layer));
        var e = Assert.Throws<DataFormatException>(() => SoundContent.ParseSounds(sounds, SoundContent.SoundsSource));
        Assert.Contains("Audio/sounds.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("missing recipe", "the sound \"money_move\" has no recipe")]
    [InlineData("recipe for no name", "\"money_mvoe\" is a recipe for no sound the game plays")]
    public void Every_listed_name_needs_a_recipe_and_every_recipe_a_listed_name(string fault, string message)
    {
        var sounds = ShippedJson("sounds.json");
        // Cloned because a JsonNode can have only one parent; the copy is free to be attached
        // under the misspelt name. In that case money_move is missing as well, and the message
        // must still mention the unlisted name.
        var recipe = sounds["money_move"]!.DeepClone();
        sounds.Remove("money_move");
        if (fault == "recipe for no name") sounds["money_mvoe"] = recipe;
        var e = Assert.Throws<DataFormatException>(() => SoundContent.ParseSounds(sounds, SoundContent.SoundsSource));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("chords", "[\"C\", \"Xm\"]", "gamebgm.chords[1]\" (\"Xm\") is not a chord")]
    [InlineData("tempo", "0", "gamebgm.tempo\" must be 40 to 240")]
    [InlineData("bars", "0", "gamebgm.bars\" must be 1 to 64")]
    [InlineData("volume", "-0.5", "gamebgm.volume\" must be a volume from 0 to 1")]
    [InlineData("voices", "{\"kick\": 2}", "gamebgm.voices.kick\" must be a volume from 0 to 1")]
    public void A_bad_track_names_the_file_and_the_field(string field, string value, string message)
    {
        var music = ShippedJson("music.json");
        // The value is JSON text, so "0" becomes a number and "[...]" an array, just as if it
        // stood in the file.
        music["gamebgm"]![field] = JsonNode.Parse(value);
        var e = Assert.Throws<DataFormatException>(() => SoundContent.ParseMusic(music, SoundContent.MusicSource));
        Assert.Contains("Audio/music.json", e.Message);
        Assert.Contains(message, e.Message);

        // With the track gone, the bad field set above is gone too, so this second parse can only
        // complain about the missing recipe.
        music.Remove("gamebgm");
        Assert.Contains("the track \"gamebgm\" has no recipe", Assert.Throws<DataFormatException>(() => SoundContent.ParseMusic(music, SoundContent.MusicSource)).Message);
    }

    /// <summary>
    /// A4 = 440 Hz is the reference and a semitone is a factor of 2^(1/12): C4 lies nine semitones
    /// lower, 440 x 2^(-9/12) = 261.63. C#4 and Db4 are two spellings of one pitch and must agree.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Db4", 277.18f)]
    [InlineData("Bb3", 233.08f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz) =>
        Assert.Equal(hz, SoundContent.NoteFrequency(note)!.Value, 0.05f);

    /// <summary>
    /// Parses the file anew on each call, so a test can alter the returned object without affecting
    /// another.
    /// </summary>
    private static JsonObject ShippedJson(string file) =>
        (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Audio", file)))!;
}
