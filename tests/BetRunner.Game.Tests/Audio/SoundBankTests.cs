/*
 * Covers where the game's audio clips come from: a WAV file in the content folder if a readable
 * one exists, otherwise a clip synthesized from the recipe in sounds.json. Tests that need altered
 * content edit a temporary folder first and build the scene on its loader afterwards. Clips are
 * then requested through GameCtrl or directly from the scene's SoundBank, and compared by samples
 * or by reference. Same reference means the clip was shared, equal samples mean only that it
 * sounds the same.
 */
using BetRunner.Engine.Audio;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Audio;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Audio;

public class SoundBankTests
{
    [Fact]
    public void A_sound_without_a_recipe_stops_the_start_of_the_game_naming_file_and_sound()
    {
        using var content = new TempContent();
        var sounds = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content.Root, "Audio", "sounds.json")))!;
        // One known name loses its recipe while the JSON stays well formed, so the failure comes
        // from the missing entry and not from parsing.
        sounds.Remove(SoundNames.CasinoBuild);
        content.Write("Audio/sounds.json", sounds.ToJsonString());
        var t = new TestScene(resources: content.Loader);
        // The build itself must throw, so a missing recipe shows up at start and not when the
        // sound is first played.
        var e = Assert.Throws<Engine.Content.DataFormatException>(() => Game.Flow.MainScene.Build(t.Scene, new GameStartOptions()));
        Assert.Contains("Audio/sounds.json", e.Message);
        Assert.Contains("\"casino_build\" has no recipe", e.Message);
    }

    [Fact]
    public void A_designers_wav_replaces_the_synthesized_clip()
    {
        using var content = new TempContent();
        // Four mono samples at 22050 Hz, short enough to compare whole and easy to tell from a
        // synthesized clip.
        var designer = new AudioClip("mine", [0, 1000, -1000, 0], 1, 22050);
        File.WriteAllBytes(Path.Combine(content.Root, "Audio", "money_grow.wav"), WavWriter.ToBytes(designer));
        var t = TestScene.ForSingletons(content.Loader);

        var clip = GameCtrl.inst.LoadResource<AudioClip>("Sound/money_grow")!;
        // The clip takes the requested name, not the "mine" it was written from.
        Assert.Equal("money_grow", clip.Name);
        Assert.Equal(designer.Samples, clip.Samples);
        Assert.Equal(22050, clip.SampleRate);
        var other = GameCtrl.inst.LoadResource<AudioClip>("Sound/money_move")!;
        // No WAV was written for money_move, so its samples must match a fresh rendering of its
        // recipe.
        Assert.Equal(SoundSynth.Render(t.Scene.GetFeature<SoundBank>().Content.Sounds["money_move"]).Samples, other.Samples);
    }

    [Fact]
    public void A_broken_wav_warns_once_with_file_and_reason_and_the_synthesized_clip_plays()
    {
        using var content = new TempContent();
        var file = Path.Combine(content.Root, "Audio", "click_btn.wav");
        // The extension is right but the content is plain text, so the file is found and then
        // fails to parse.
        File.WriteAllText(file, "ID3 not a wave file");
        var t = TestScene.ForSingletons(content.Loader);
        var bank = t.Scene.GetFeature<SoundBank>();

        // Capture starts after the scene is built, so only log lines from the loads below are
        // counted.
        using var log = Log.Capture();
        var first = GameCtrl.inst.LoadResource<AudioClip>("Sound/click_btn");
        var again = GameCtrl.inst.LoadResource<AudioClip>("Sound/click_btn");
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(file, warning.Message);
        Assert.Contains("not a RIFF WAVE file", warning.Message);
        // The fallback clip is kept: the second load returns the same object, and the single
        // warning covers both loads.
        Assert.Same(first, again);
        Assert.Equal(SoundSynth.Render(bank.Content.Sounds["click_btn"]).Samples, first!.Samples);
    }

    [Fact]
    public void A_name_without_a_clip_warns_once_and_stays_silent()
    {
        var t = TestScene.ForSingletons();
        using var log = Log.Capture();
        // An unknown name gives null on both requests but only one warning, so a sound asked for
        // often does not flood the log.
        Assert.Null(GameCtrl.inst.LoadResource<AudioClip>("Sound/no_such_sound"));
        Assert.Null(GameCtrl.inst.LoadResource<AudioClip>("Sound/no_such_sound"));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"no_such_sound\"", warning.Message);
        // The failed lookups leave the bank working for names it does know.
        Assert.NotNull(t.Scene.GetFeature<SoundBank>().Load("Sound/game_dice"));
    }

    [Fact]
    public async System.Threading.Tasks.Task The_worker_makes_every_clip_once_and_a_clip_asked_for_first_is_made_on_the_spot()
    {
        var t = TestScene.ForSingletons();
        var bank = t.Scene.GetFeature<SoundBank>();
        Assert.False(bank.IsReady(SoundNames.Turntable));
        // Loading a clip that is not ready renders it before returning. It readies only the name
        // asked for, as the check on the background music shows.
        var early = bank.Load("Sound/" + SoundNames.Turntable);
        Assert.True(bank.IsReady(SoundNames.Turntable));
        Assert.False(bank.IsReady(SoundNames.GameBgm));

        // The limit of 30 seconds turns a stuck worker into a failed test instead of an endless
        // wait.
        await bank.StartRendering().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(SoundNames.All, name => Assert.True(bank.IsReady(name), name));
        // The worker must leave the early clip in place, or callers would hold two different
        // copies. The name works with or without the "Sound/" prefix.
        Assert.Same(early, bank.Load(SoundNames.Turntable));
        Assert.Same(bank.Load(SoundNames.GameBgm), bank.Load("Sound/" + SoundNames.GameBgm));
    }

    [Fact]
    public void Scenes_built_on_one_loader_share_the_recipes_and_clips_and_other_loaders_make_their_own()
    {
        using var content = new TempContent();
        var designer = new AudioClip("mine", [0, 1000, -1000, 0], 1, 22050);
        File.WriteAllBytes(Path.Combine(content.Root, "Audio", "money_grow.wav"), WavWriter.ToBytes(designer));
        // Keep the loader in a variable: reading content.Loader again, as is done for the third
        // bank, gives one that shares no clips with this one.
        var loader = content.Loader;
        var first = new TestScene(resources: loader).Scene.GetFeature<SoundBank>();
        var again = new TestScene(resources: loader).Scene.GetFeature<SoundBank>();
        var elsewhere = new TestScene(resources: content.Loader).Scene.GetFeature<SoundBank>();

        Assert.Same(first.Content, again.Content);
        var clip = first.Load(SoundNames.Turntable);
        // The clip was made through the first bank, yet the second has it ready without a load of
        // its own.
        Assert.True(again.IsReady(SoundNames.Turntable));
        Assert.Same(clip, again.Load(SoundNames.Turntable));
        Assert.Equal(designer.Samples, again.Load("money_grow")!.Samples);

        Assert.NotSame(first.Content, elsewhere.Content);
        Assert.False(elsewhere.IsReady(SoundNames.Turntable));
        Assert.NotSame(clip, elsewhere.Load(SoundNames.Turntable));
        // Different objects with equal samples: rendering the same recipe twice gives the same
        // sound.
        Assert.Equal(clip!.Samples, elsewhere.Load(SoundNames.Turntable)!.Samples);
    }

    [Fact]
    public void A_bank_given_recipes_of_its_own_makes_its_clips_from_them()
    {
        using var content = new TempContent();
        var loader = content.Loader;
        var shipped = new TestScene(resources: loader).Scene.GetFeature<SoundBank>();
        var shippedClip = shipped.Load(SoundNames.Turntable)!;
        var recipe = shipped.Content.Sounds[SoundNames.Turntable];
        // A copied dictionary with one recipe at half length; the shipped content, which other
        // banks on this loader share, stays unchanged.
        var sounds = new Dictionary<string, SoundRecipe>(shipped.Content.Sounds) { [SoundNames.Turntable] = recipe with { Length = recipe.Length / 2 } };

        var own = new SoundBank(loader);
        // Although it uses the same loader, this bank must not pick up the shared clip, because
        // its recipe differs.
        own.Configure(new SoundContent(sounds, shipped.Content.Music));
        var clip = own.Load(SoundNames.Turntable)!;
        Assert.NotSame(shippedClip, clip);
        Assert.Equal(SoundSynth.Render(sounds[SoundNames.Turntable]).Samples, clip.Samples);
        Assert.NotEqual(shippedClip.Samples.Length, clip.Samples.Length);
    }
}
