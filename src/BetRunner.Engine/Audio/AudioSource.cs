namespace BetRunner.Engine.Audio;

/// <summary>
/// Plays clips on its object. The playback position runs on real time (sound goes on while the
/// game is paused) times the pitch, on every backend, so <see cref="IsPlaying"/> turns false when a
/// clip has played out even where nothing is heard. A source stops when it is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = [];
    private AudioSystem? _system;
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, $"volume of \"{GameObjectOrNull?.Name}\" must be a number");
            _voice?.SetVolume(_volume);
        }
    }

    /// <summary>Playback speed: 2 plays an octave higher and twice as fast. 0.05 to 3.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : throw new ArgumentOutOfRangeException(nameof(value), value, $"pitch of \"{GameObjectOrNull?.Name}\" must be a number");
            _voice?.SetPitch(_pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.SetLoop(value);
        }
    }

    /// <summary>Plays the clip whenever the source becomes enabled with a clip set.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the clip plays (not while paused, not for one-shots).</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Starts the clip from its beginning (restarting it if it plays).</summary>
    public void Play()
    {
        StopVoice();
        IsPaused = false;
        PlaybackTime = 0f;
        if (Clip is null || !IsActiveAndEnabled)
        {
            IsPlaying = false;
            return;
        }

        _voice = Owner.Backend.Play(Clip, _volume, _pitch, Loop);
        IsPlaying = true;
        Owner.Track(this);
    }

    public void Stop()
    {
        StopVoice();
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
        foreach (var shot in _oneShots) shot.Voice.Stop();
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _voice?.Pause();
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Continues a paused clip where it stopped.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _voice?.Resume();
        IsPlaying = true;
        Owner.Track(this);
    }

    /// <summary>Plays a clip once over whatever the source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        var volume = Math.Clamp(_volume * volumeScale, 0f, 1f);
        _oneShots.Add(new OneShot(Owner.Backend.Play(clip, volume, _pitch, loop: false), clip.Length / _pitch));
        Owner.Track(this);
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    private AudioSystem Owner => _system ??= Scene.GetFeature<AudioSystem>();

    /// <summary>Moves the playback on by <paramref name="seconds"/> of real time; false once nothing plays.</summary>
    internal bool Advance(float seconds)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Remaining -= seconds;
            if (shot.Remaining <= 0f)
            {
                shot.Voice.Stop();
                _oneShots.RemoveAt(i);
            }
        }

        if (IsPlaying && Clip is { } clip)
        {
            PlaybackTime += seconds * _pitch;
            if (PlaybackTime >= clip.Length)
            {
                if (Loop && clip.Length > 0f)
                {
                    PlaybackTime %= clip.Length;
                }
                else
                {
                    StopVoice();
                    IsPlaying = false;
                    PlaybackTime = 0f;
                }
            }
        }

        return IsPlaying || IsPaused || _oneShots.Count > 0;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    private void StopVoice()
    {
        _voice?.Stop();
        _voice = null;
    }

    private sealed class OneShot(IAudioVoice voice, float remaining)
    {
        public IAudioVoice Voice { get; } = voice;

        public float Remaining { get; set; } = remaining;
    }
}

/// <summary>The ears of the scene. Its volume is the master volume; without a listener nothing is heard.</summary>
public sealed class AudioListener : Component
{
    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "listener volume must be a number from 0 to 1");
    }

    protected override void OnEnable() => Scene.GetFeature<AudioSystem>().AddListener(this);

    protected override void OnDisable() => Scene.GetFeature<AudioSystem>().RemoveListener(this);
}
