/*
 * Gives the audio tests a scene whose sound output goes to an in-memory backend, so playback can
 * be checked without a sound device. The fixture builds the scene, plugs in the backend and
 * optionally installs the audio module. The code under test then starts voices through the
 * backend, which keeps a record of each. Those records stay in start order after a voice stops, so
 * tests can look back at earlier plays.
 */
using BetRunner.Engine.Audio;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Tests.Audio;

/// <summary>A scene with the audio module installed over a backend that records every voice.</summary>
internal sealed class AudioFixture
{
    public AudioFixture(Preferences? prefs = null, bool install = true)
    {
        Test = prefs is null ? new TestScene() : new TestScene(prefs);
        // The backend is set before the module is installed, so a voice started during
        // installation is recorded too. Backend and Report have initializers, which run before
        // this constructor body.
        AudioSystem.Of(Test.Scene).Backend = Backend;
        if (install) Game = new GameInstaller(Test.Scene, new GameStartOptions { Report = Report }).Install(new AudioModule());
    }

    public TestScene Test { get; }

    public RecordingBackend Backend { get; } = new();

    public RunReport Report { get; } = new();

    /// <summary>The installer that installed the module; null for a scene without it.</summary>
    public GameInstaller? Game { get; }

    /// <summary>
    /// Usable only when the module was installed; with install false, Game is null and this throws.
    /// </summary>
    public AudioManager Player => Game!.Require<AudioManager>();

    public MusicManager Music => Game!.Require<MusicManager>();

    /// <summary>
    /// Read from the static instance instead of Game, so it also serves a fixture built without the
    /// module.
    /// </summary>
    public SoundManager Sounds => SoundManager.inst;

    public SoundBank Bank => Test.Scene.GetFeature<SoundBank>();
}

/// <summary>Every voice started, with the volume, pitch and state the sources last gave it.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public List<Voice> Voices { get; } = [];

    public bool IsAudible => true;

    public float MasterVolume { get; set; } = 1f;

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = new Voice(clip, volume, pitch, loop);
        Voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// The filter is lazy: an enumeration made later also sees voices started in the meantime.
    /// Names are compared exactly.
    /// </summary>
    public IEnumerable<Voice> Of(string clipName) => Voices.Where(v => v.Clip.Name == clipName);

    /// <summary>
    /// Does nothing, so a voice's record changes only through calls on that voice.
    /// </summary>
    public void Update()
    {
    }

    public void Dispose()
    {
    }

    public sealed class Voice(AudioClip clip, float volume, float pitch, bool loop) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;

        public float Volume { get; private set; } = volume;

        public float Pitch { get; private set; } = pitch;

        public bool Loop { get; private set; } = loop;

        public bool Stopped { get; private set; }

        public bool Paused { get; private set; }

        /// <summary>
        /// Nothing sets the flag back, so a restarted sound has to show up as a new voice.
        /// </summary>
        public void Stop() => Stopped = true;

        public void Pause() => Paused = true;

        public void Resume() => Paused = false;

        public void SetVolume(float volume) => Volume = volume;

        public void SetPitch(float pitch) => Pitch = pitch;

        public void SetLoop(bool loop) => Loop = loop;
    }
}
