/*
 * Checks that audio sources keep their own time: a clip ends, loops, pauses and resumes by counted
 * frames, whether or not a sound device exists. Create builds a scene with a listener and a source
 * holding a half-second tone, and can put RecordingBackend in place of the scene's own backend.
 * That backend and the voices it hands out write into one list of calls, so a test can compare the
 * exact order of what a source asked for. Time moves only through Step, at 60 frames a second.
 */
using BetRunner.Engine.Audio;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>Records what the sources ask of the backend.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Kept in call order, with the voices' calls among the backend's own. Entries carry the
        /// clip's name and not the voice, so two voices of one clip look alike here.
        /// </summary>
        public List<string> Calls { get; } = [];

        public bool IsAudible => true;

        public float MasterVolume { get; set; } = 1f;

        public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Calls.Add($"play {clip.Name} v{volume} p{pitch} loop {loop}");
            return new Voice(this, clip.Name);
        }

        /// <summary>
        /// Does nothing and ends no voice, so a source that stops after its clip's length has
        /// worked that out by itself.
        /// </summary>
        public void Update()
        {
        }

        public void Dispose()
        {
        }

        /// <summary>
        /// Takes the backend as owner so that its calls land in the same list.
        /// </summary>
        private sealed class Voice(RecordingBackend owner, string name) : IAudioVoice
        {
            public void Stop() => owner.Calls.Add($"stop {name}");

            public void Pause() => owner.Calls.Add($"pause {name}");

            public void Resume() => owner.Calls.Add($"resume {name}");

            public void SetVolume(float volume) => owner.Calls.Add($"volume {name} {volume}");

            public void SetPitch(float pitch) => owner.Calls.Add($"pitch {name} {pitch}");

            public void SetLoop(bool loop) => owner.Calls.Add($"loop {name} {loop}");
        }
    }

    /// <summary>
    /// Shared by the tests, so it must not be changed; its 0.5 s is the base of the frame counts
    /// below.
    /// </summary>
    private static readonly AudioClip HalfSecond = AudioClip.Tone("half", 440f, 0.5f, sampleRate: 8000);

    private static (TestScene Test, AudioSource Source) Create(IAudioBackend? backend = null)
    {
        var t = new TestScene();
        // Set before the source exists, so no sound can reach the default backend first. With null
        // the default stays, which is not audible.
        if (backend is not null) AudioSystem.Of(t.Scene).Backend = backend;
        var go = t.Scene.CreateObject("Sound");
        go.AddComponent<AudioListener>();
        var source = go.AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        return (t, source);
    }

    [Theory]
    [InlineData(1f, 29, 31)]     // 0.5 s at 60 frames a second
    [InlineData(2f, 14, 16)]     // twice as fast
    [InlineData(0.5f, 59, 61)]
    public void A_clip_stops_playing_when_its_length_has_passed_even_without_a_device(float pitch, int lastPlayingFrame, int firstStoppedFrame)
    {
        var (t, source) = Create();
        Assert.False(AudioSystem.Of(t.Scene).Backend.IsAudible);
        t.Scene.Time.TimeScale = 0f;            // sound runs on real time
        source.Pitch = pitch;
        source.Play();
        var frame = 0;
        // The limit of 200 frames ends the loop when a source never stops, so the range check
        // fails instead of the test hanging.
        while (source.IsPlaying && frame < 200)
        {
            t.Step();
            frame++;
        }

        // Frames are 0.5 s × 60 / pitch, so 15 at pitch 2 and 60 at pitch 0.5, with one frame of
        // rounding allowed on either side.
        Assert.InRange(frame, lastPlayingFrame, firstStoppedFrame);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void Looping_wraps_pause_keeps_the_position_and_stop_rewinds()
    {
        var (t, source) = Create();
        source.Loop = true;
        source.Play();
        t.Step(45);                              // 0.75 s: once round and a quarter in
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.PlaybackTime, 2);

        source.Pause();
        t.Step(30);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.25f, source.PlaybackTime, 2);

        source.UnPause();
        t.Step(6);
        // Six frames add 0.1 s to the held 0.25; the 30 frames spent paused add nothing.
        Assert.Equal(0.35f, source.PlaybackTime, 2);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
        source.UnPause();                        // nothing to resume after a stop
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_backend_hears_plays_and_changes_and_a_disabled_source_stops()
    {
        var backend = new RecordingBackend();
        var (t, source) = Create(backend);
        // Set before Play, the volume makes no call of its own and arrives as part of "play".
        source.Volume = 0.5f;
        source.Play();
        source.Volume = 0f;                       // a silenced source keeps playing
        source.Loop = true;
        // Restarting stops the old voice and starts a new one, which takes over the current volume
        // 0 and the loop flag.
        source.Play();                            // playing again restarts
        // The one-shot has a voice beside the main one and never loops. Its volume is multiplied
        // by the source's: 0.5 × 0 = 0.
        source.PlayOneShot(HalfSecond, 0.5f);
        Assert.Equal(1, source.OneShotCount);
        // 40 frames are 0.67 s, longer than the clip, so the one-shot is over while the looping
        // sound goes on.
        t.Step(40);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        // The two stops at the end belong to the one-shot and to the looping voice.
        Assert.Equal(
        [
            "play half v0.5 p1 loop False", "volume half 0", "loop half True", "stop half",
            "play half v0 p1 loop True", "play half v0 p1 loop False", "stop half", "stop half",
        ], backend.Calls);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_enabled_with_a_clip_and_the_listener_sets_the_master_volume()
    {
        var backend = new RecordingBackend();
        var t = new TestScene();
        var audio = AudioSystem.Of(t.Scene);
        audio.Backend = backend;
        // The recording backend starts at 1, so the 0 shows that the audio system wrote it when
        // the backend was assigned, before any frame.
        Assert.Equal(0f, backend.MasterVolume);  // no listener: silent

        var go = t.Scene.CreateObject("Music");
        // The object is inactive while the source is set up; otherwise the source would wake
        // before it had a clip to play.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        Assert.False(source.IsPlaying);
        go.SetActive(true);
        Assert.True(source.IsPlaying);

        using var log = Log.Capture();
        var listener = go.AddComponent<AudioListener>();
        listener.Volume = 0.3f;
        // A changed listener volume reaches the backend with the next frame.
        t.Step();
        Assert.Equal(0.3f, backend.MasterVolume);
        t.Scene.CreateObject("Second Ears").AddComponent<AudioListener>();
        // Adding the second listener is enough for the one warning; no frame runs in between.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("2 audio listeners"));
    }
}
