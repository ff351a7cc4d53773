/*
 * Pins down how the SoundManager plays effects and background music by name. Each name gets an
 * entry in soundDict with its own source, and Plays counts the starts. The separate music and
 * sound switches act on volume, not on playback. The tests call the manager, step the scene where
 * time matters, and check the recorded voices; the last one reaches the switches through the game
 * manager.
 */
using BetRunner.Engine;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Audio;
using BetRunner.Game.Tests.Flow;

namespace BetRunner.Game.Tests.Audio;

public class SoundManagerTests
{
    [Fact]
    public void With_sound_off_a_first_play_makes_a_silent_entry_and_after_switching_on_the_next_play_is_heard()
    {
        var f = new AudioFixture();
        f.Sounds.SetSound(false);
        f.Sounds.PlaySound(SoundNames.ClickBtn);
        // With sound off a voice is still started, at volume 0, so the entry and its source exist
        // from the first play.
        var first = Assert.Single(f.Backend.Of(SoundNames.ClickBtn));
        Assert.Equal(0f, first.Volume);
        Assert.Equal(0f, f.Sounds.soundDict[SoundNames.ClickBtn].source.Volume);

        f.Sounds.SetSound(true);
        f.Sounds.PlaySound(SoundNames.ClickBtn);
        var second = f.Backend.Of(SoundNames.ClickBtn).Last();
        // The volume is fixed when a play starts: the silent voice is replaced by a new one at
        // full volume.
        Assert.NotSame(first, second);
        Assert.True(first.Stopped); // a clip still playing starts again
        Assert.Equal(1f, second.Volume);
        // The silent play counts too, so Plays holds requests carried out, not sounds actually
        // audible.
        Assert.Equal(2, f.Sounds.Plays[SoundNames.ClickBtn]);
    }

    [Fact]
    public void Music_off_silences_the_background_music_without_stopping_it_and_on_resumes_it_at_full_volume()
    {
        var f = new AudioFixture();
        f.Bank.Load(SoundNames.GameBgm);
        f.Sounds.PlayBgm(SoundNames.GameBgm);
        f.Test.Step(30);
        var voice = Assert.Single(f.Backend.Of(SoundNames.GameBgm));
        Assert.True(voice.Loop);
        var source = f.Sounds.soundDict[SoundNames.GameBgm].source;

        f.Sounds.SetMusic(false);
        f.Sounds.PlaySound(SoundNames.MoneyGrow); // effects keep their own volume
        f.Test.Step(30);
        // The voice is muted but keeps running, which is what lets the music continue later
        // without a new voice.
        Assert.Equal(0f, voice.Volume);
        Assert.True(source.IsPlaying);
        Assert.False(voice.Stopped);
        Assert.Equal(1f, f.Backend.Of(SoundNames.MoneyGrow).Single().Volume);

        f.Sounds.SetMusic(true);
        Assert.Equal(1f, voice.Volume);
        Assert.Single(f.Backend.Of(SoundNames.GameBgm));
        // 30 steps before the switch and 30 after make about 1 second. Had the music paused while
        // off, the position would be near 0.5.
        Assert.True(source.PlaybackTime > 0.9f);
    }

    [Fact]
    public void PlayBgm_of_the_playing_name_does_not_restart_it_and_another_name_stops_the_old()
    {
        var f = new AudioFixture();
        f.Bank.Load(SoundNames.GameBgm);
        f.Sounds.PlayBgm(SoundNames.GameBgm);
        f.Test.Step(10);
        f.Sounds.PlayBgm(SoundNames.GameBgm);
        var bgm = Assert.Single(f.Backend.Of(SoundNames.GameBgm));
        Assert.False(bgm.Stopped);
        // The repeated request is not counted either, so Plays shows real starts of the music.
        Assert.Equal(1, f.Sounds.Plays[SoundNames.GameBgm]);

        f.Bank.Load(SoundNames.LevelWin);
        f.Sounds.PlayBgm(SoundNames.LevelWin);
        // One background track at a time: the old voice stops when another name takes over, and
        // currBgm follows.
        Assert.True(bgm.Stopped);
        Assert.Equal(SoundNames.LevelWin, f.Sounds.currBgm);
        Assert.True(f.Sounds.soundDict[SoundNames.LevelWin].source.IsPlaying);

        f.Sounds.StopBgm();
        Assert.False(f.Sounds.soundDict[SoundNames.LevelWin].source.IsPlaying);
    }

    [Fact]
    public void Each_name_has_one_child_object_with_one_source()
    {
        var f = new AudioFixture();
        // A step between the plays lets frames pass, so reuse of the child object is tested across
        // frames.
        for (var i = 0; i < 3; i++)
        {
            f.Sounds.PlaySound(SoundNames.MoneyMove);
            f.Test.Step();
        }

        f.Sounds.PlaySound(SoundNames.MoneyGrow);
        var children = f.Sounds.Transform.Children.Select(c => c.GameObject.Name).ToList();
        // Children appear in the order of first play, and three plays of money_move leave a single
        // child.
        Assert.Equal([SoundNames.MoneyMove, SoundNames.MoneyGrow], children);
        Assert.All(f.Sounds.Transform.Children, c => Assert.Single(c.GameObject.GetComponents<AudioSource>()));
        Assert.Equal(3, f.Sounds.Plays[SoundNames.MoneyMove]);
        // The run report lists the names sorted, so money_grow comes first although it was played
        // last.
        Assert.Equal("""{"money_grow":1,"money_move":3}""", f.Report.Build(0, 0)["sounds"]!.ToJsonString());
    }

    [Fact]
    public void Every_frame_there_is_exactly_one_listener()
    {
        var f = new AudioFixture();
        var audio = AudioSystem.Of(f.Test.Scene);
        // No listener exists until the first step; the manager's own object then carries it.
        Assert.Empty(audio.Listeners);
        f.Test.Step();
        Assert.Same(f.Sounds.GameObject, Assert.Single(audio.Listeners).GameObject);

        var camera = f.Test.Scene.CreateObject("Camera").AddComponent<AudioListener>();
        f.Test.Scene.CreateObject("Another").AddComponent<AudioListener>();
        Assert.Equal(3, audio.Listeners.Count);
        // Two listeners were added by hand to the existing one. A single step must bring the three
        // back to one, and the camera's is not the one that stays.
        f.Test.Step();
        Assert.Single(audio.Listeners);
        Assert.Single(f.Test.Scene.FindObjectsOfType<AudioListener>());
        Assert.NotSame(camera, audio.Listeners[0]);
    }

    [Fact]
    public void Music_asked_for_before_the_worker_made_it_is_made_on_the_spot_and_starts_at_once()
    {
        var f = new AudioFixture(install: false);
        // The module is not installed here, so the music clip is still missing when it is
        // requested.
        Assert.False(f.Bank.IsReady(SoundNames.GameBgm));
        f.Sounds.PlayBgm(SoundNames.GameBgm);
        Assert.True(f.Bank.IsReady(SoundNames.GameBgm));
        // The voice starts within the PlayBgm call itself, with no step in between.
        Assert.Single(f.Backend.Of(SoundNames.GameBgm));
        Assert.Equal(1, f.Sounds.Plays[SoundNames.GameBgm]);
    }

    [Fact]
    public void The_game_manager_applies_music_then_sound_at_its_start_and_its_setters_switch_them()
    {
        var prefs = Preferences.InMemory();
        // Only the music switch is stored; the sound switch is left absent and is expected to
        // count as on, hence the volumes 0 and 1.
        prefs.SetInt("IsMusicEnabled", 0);
        var f = new FlowFixture(prefs);
        f.Test.Step();
        var sounds = SoundManager.inst;
        Assert.Equal((0f, 1f), (sounds.musicVolume, sounds.soundVolume));

        // The setters take effect at once, without a step, and each changes only its own volume.
        f.Game.IsMusicEnabled = true;
        f.Game.IsSoundEnabled = false;
        Assert.Equal((1f, 0f), (sounds.musicVolume, sounds.soundVolume));
    }
}
