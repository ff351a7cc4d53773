namespace BetRunner.Engine.Audio;

/// <summary>Where sound goes: the window's audio device, or nowhere.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for backends that make no sound.</summary>
    bool IsAudible { get; }

    /// <summary>The listener's volume, 0 to 1, applied to every voice.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts a clip from its beginning; the voice plays until stopped or, unless looping, until its end.</summary>
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Called once a frame, for backends that need to keep voices going.</summary>
    void Update();
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice
{
    void Stop();

    void Pause();

    void Resume();

    void SetVolume(float volume);

    void SetPitch(float pitch);

    void SetLoop(bool loop);
}

/// <summary>Plays nothing: headless runs and machines without an audio device. Sources still keep time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAudible => false;

    public float MasterVolume { get; set; } = 1f;

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop) => SilentVoice.Instance;

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void SetPitch(float pitch)
        {
        }

        public void SetLoop(bool loop)
        {
        }
    }
}
