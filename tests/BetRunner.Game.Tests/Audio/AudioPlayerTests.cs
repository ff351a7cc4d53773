/*
 * Checks the player that spreads effects over two sources, and the music player beside it.
 * Requests go in through RequestAudio or the enable switches, the scene is stepped so fades and
 * locks can run, and results are read from the sources and from the recorded voices. Preferences
 * carry the sound and music switches, so a fixture given prepared preferences stands for a
 * returning player.
 */
using BetRunner.Engine.Audio;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Audio;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Audio;

public class AudioPlayerTests
{
    [Fact]
    public void Requests_alternate_the_sources_and_the_one_still_playing_fades_by_speed_times_frame_time_to_silence()
    {
        var f = new AudioFixture();
        var player = f.Player;
        // At speed 2 a step of 0.1 s takes 0.2 off the volume, large enough to follow the fade in
        // single steps.
        player.fadeOutSpeed = 2f;
        player.audiosNew[AudioType.MoneyShuffleMid].volume = 0.8f;
        var first = player.audioSource!;
        var second = player.audioSource2!;

        player.RequestAudio(AudioType.MoneyShuffleStart, 0);
        Assert.True(first.IsPlaying);
        Assert.Equal(SoundNames.MoneyShuffleStart, first.Clip!.Name);
        // The index has moved on, so the next request goes to the second source. Nothing fades
        // yet, because no other source was playing.
        Assert.Equal(1, player.NextSourceIndex);
        Assert.Null(player.FadingSource);

        player.RequestAudio(AudioType.MoneyShuffleMid, 0);
        Assert.True(second.IsPlaying);
        Assert.Equal(0.8f, second.Volume);
        Assert.Same(first, player.FadingSource);
        f.Test.Step(1, 0.1);
        Assert.Equal(1f - 2f * 0.1f, first.Volume, 4);
        f.Test.Step(1, 0.1);
        // Two steps of 0.1 s: 1 to 0.8 to 0.6. The tolerance of four decimals absorbs float
        // rounding.
        Assert.Equal(0.6f, first.Volume, 4);
        Assert.Equal(0.8f, second.Volume);

        // Switched back before the fade ends: the source plays the new clip at its own volume.
        player.RequestAudio(AudioType.MoneyShuffleEnd, 0);
        Assert.Equal(1f, first.Volume);
        Assert.Same(second, player.FadingSource);
        f.Test.Step(1, 0.3);
        f.Test.Step(1, 0.3);
        // The second source starts at 0.8. The first 0.3 s takes off 0.6 and leaves 0.2; the next
        // would go to -0.4, so the volume ends at 0 and the source stops.
        Assert.Equal(0f, second.Volume);
        Assert.False(second.IsPlaying);
        Assert.Null(player.FadingSource);
        Assert.Equal(1f, first.Volume);
    }

    /// <summary>
    /// The expected pitch is 1 + combo * 0.05: combo 3 gives 1.15 and combo 10 gives 1.5, while
    /// combo 0 leaves the clip at its normal pitch.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, 1.15f)]
    [InlineData(10, 1.5f)]
    public void The_pitch_rises_by_the_increase_per_combo_step(int combo, float pitch)
    {
        var f = new AudioFixture();
        var player = f.Player;
        player.comboPitchIncrease = 0.05f;
        player.RequestAudio(AudioType.MoneyShuffleMid, combo);
        Assert.Equal(pitch, player.audioSource!.Pitch, 4);
        // The pitch must reach the voice as well as the source, since the voice is what the
        // backend plays.
        Assert.Equal(pitch, f.Backend.Of(SoundNames.MoneyShuffleMid).Single().Pitch, 4);
    }

    [Fact]
    public void The_locked_form_refuses_while_its_source_is_locked_for_its_real_time_delay()
    {
        var f = new AudioFixture();
        var player = f.Player;
        // Counts voices started so far. A refused request starts none, so an unchanged count means
        // refusal.
        int Plays() => f.Backend.Voices.Count;

        player.RequestAudio(AudioType.MoneyShuffleStart, 1, 0.5f, 0);
        Assert.Equal(1, Plays());
        Assert.True(player.IsSource1Locked);
        Assert.True(player.audioSource!.IsPlaying);
        player.RequestAudio(AudioType.MoneyShuffleStart, 1, 0.5f, 0);
        player.RequestAudio(AudioType.MoneyShuffleStart, -1, 0.5f, 0); // "either" shares the first lock
        Assert.Equal(1, Plays());

        // The second source has a lock of its own, so this request passes while the first is still
        // locked.
        player.RequestAudio(AudioType.MoneyShuffleEnd, 2, 0.2f, 0);
        Assert.Equal(2, Plays());
        Assert.True(player.audioSource2!.IsPlaying);

        // Real time: a paused game does not hold the lock longer.
        f.Test.Scene.Time.TimeScale = 0f;
        // 0.3 s outlasts the 0.2 s lock of source 2 but not the 0.5 s lock of source 1; the next
        // step brings the total to 0.6 s and frees that one as well.
        f.Test.Step(1, 0.3);
        Assert.False(player.IsSource2Locked);
        Assert.True(player.IsSource1Locked);
        f.Test.Step(1, 0.3);
        Assert.False(player.IsSource1Locked);

        // The same "either" form that was refused above is accepted now that the first lock has
        // run out.
        player.RequestAudio(AudioType.MoneyShuffleMid, -1, 0.5f, 0);
        Assert.Equal(3, Plays());
        Assert.Equal(SoundNames.MoneyShuffleMid, f.Backend.Voices[^1].Clip.Name);
    }

    [Fact]
    public void The_switches_are_written_as_on_when_absent_and_read_when_present()
    {
        var fresh = new AudioFixture();
        var prefs = fresh.Test.Scene.Prefs;
        // Nothing was stored beforehand, so the ones read here were written while the fixture was
        // set up.
        Assert.Equal((1, 1), (prefs.GetInt("IsSoundEnabled"), prefs.GetInt("IsMusicEnabled")));
        Assert.True(fresh.Player.IsEnabled);
        Assert.True(fresh.Music.IsEnabled);

        var off = Preferences.InMemory();
        off.SetInt("IsSoundEnabled", 0);
        off.SetInt("IsMusicEnabled", 0);
        var f = new AudioFixture(off);
        Assert.False(f.Player.IsEnabled);
        Assert.False(f.Music.IsEnabled);
        // Stored zeros must survive setup; writing the default over them would switch a player's
        // sound back on.
        Assert.Equal((0, 0), (off.GetInt("IsSoundEnabled"), off.GetInt("IsMusicEnabled")));
        f.Player.RequestAudio(AudioType.MoneyShuffleStart, 0);
        Assert.Empty(f.Backend.Voices);

        var sdk = f.Test.Scene.GetFeature<GlobalPublisherSdk>();
        f.Player.AudioEnabled(true);
        // The event has to be the last SDK call, so the log is read from its end right after the
        // switch.
        Assert.Equal("custom event SoundEnabled", sdk.Calls[^1]);
        Assert.Equal(1, off.GetInt("IsSoundEnabled"));
        f.Player.AudioEnabled(false);
        Assert.Equal("custom event SoundDisabled", sdk.Calls[^1]);
    }

    [Fact]
    public void The_music_player_plays_its_clip_at_start_when_enabled_and_the_scene_gives_it_none()
    {
        var f = new AudioFixture();
        f.Test.Step();
        Assert.Null(f.Music.music.clip);
        // The scene's music record has no clip, so a step starts no voice even though music is
        // enabled.
        Assert.Empty(f.Backend.Voices);

        var go = f.Test.Scene.CreateObject("Track");
        using (f.Test.Scene.BuildScope())
        {
            var own = go.AddComponent<MusicManager>();
            own.music = new MusicManager.MusicRecord { clip = AudioClip.Tone("track", 220f, 1f), volume = 0.5f, loop = true };
        }

        // A second instance gives way to the first, as every scene singleton does.
        f.Test.Step();
        Assert.False(go.ActiveSelf);

        // Without the module no other music manager exists in this scene, so the one added here
        // stays active and plays its clip at the first step.
        var t = new AudioFixture(install: false);
        var manager = t.Test.Scene.CreateObject("Music").AddComponent(new MusicManager { music = new MusicManager.MusicRecord { clip = AudioClip.Tone("track", 220f, 1f), volume = 0.5f, pitch = 1.2f } });
        t.Test.Step();
        var voice = Assert.Single(t.Backend.Voices);
        // The record leaves loop unset, yet the voice is expected to loop.
        Assert.Equal((0.5f, 1.2f, true), (voice.Volume, voice.Pitch, voice.Loop));
        manager.PlayOrStopMusic(true);
        // Asking for music that is already playing must not start a second voice.
        Assert.Single(t.Backend.Voices);
        manager.MusicEnabled(false);
        Assert.True(voice.Stopped);
        // The fallback of -1 tells a written 0 from a key that was never stored.
        Assert.Equal(0, t.Test.Scene.Prefs.GetInt("IsMusicEnabled", -1));
    }
}
