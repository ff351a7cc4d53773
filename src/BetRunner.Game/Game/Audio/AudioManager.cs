using BetRunner.Engine.Audio;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Audio;

/// <summary>The two-source player's clips.</summary>
public enum AudioType
{
    MoneyShuffleStart = 0,
    MoneyShuffleMid = 1,
    MoneyShuffleEnd = 2,
}

/// <summary>A clip of the two-source player with its level and pitch.</summary>
public sealed class AudioClipInfo
{
    public AudioClip? audioClip;

    /// <summary>When <see cref="audioClip"/> is not set: the clip "Sound/" + this name, loaded on first play.</summary>
    public string clipName = "";
    public float volume = 1f;
    public float pitch = 1f;
}

/// <summary>
/// A player of quick combination sounds on two sources used in turn: each request plays on the
/// next source, pitched up per combo step, while the sound still playing on the other source
/// fades out (volume down by <see cref="fadeOutSpeed"/> a second) so two shuffles never pile up.
/// A locked request form refuses while its source's lock is set and holds the lock for a delay
/// of real time. It follows the sound setting. Nothing in the game requests it yet.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    /// <summary>The live instance, or null.</summary>
    public static AudioManager? Instance => HasInstance ? inst : null;

    /// <summary>The setting (the engine's <c>Enabled</c> is the component's own switch).</summary>
    public bool IsEnabled;
    public AudioSource? audioSource;
    public AudioSource? audioSource2;
    public SerializedDictionary<AudioType, AudioClipInfo> audiosNew = new();
    public float comboPitchIncrease = 0.05f;
    public float fadeOutSpeed = 4f;

    private int _index;
    private bool _isTimerActiveSource1;
    private bool _isTimerActiveSource2;
    private float _lock1Until;
    private float _lock2Until;

    /// <summary>The source fading out, or none; a request that plays on it ends the fade.</summary>
    private AudioSource? _fading;

    /// <summary>0 when the first source plays the next request, 1 for the second.</summary>
    public int NextSourceIndex => _index;

    public bool IsSource1Locked => _isTimerActiveSource1;

    public bool IsSource2Locked => _isTimerActiveSource2;

    public AudioSource? FadingSource => _fading;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= NewSource();
        audioSource2 ??= NewSource();
        var prefs = Scene.Prefs;
        if (!prefs.HasKey(PlayerPrefKeys.IsSoundEnabled)) prefs.SetInt(PlayerPrefKeys.IsSoundEnabled, 1);
        IsEnabled = prefs.GetInt(PlayerPrefKeys.IsSoundEnabled, 1) == 1;
    }

    /// <summary>Plays on the next source and fades out the other one if it still plays.</summary>
    public void RequestAudio(AudioType audioType, int combo)
    {
        if (!IsEnabled || !TryClip(audioType, out var info)) return;
        var next = _index == 0 ? audioSource! : audioSource2!;
        var other = _index == 0 ? audioSource2! : audioSource!;
        _fading = other.IsPlaying ? other : null;
        Play(next, info, combo);
        _index = 1 - _index;
    }

    /// <summary>
    /// Plays on source 1, source 2 or (−1) either, unless that source's lock is set; sets the lock
    /// and clears it <paramref name="delay"/> seconds of real time later. Either uses the first lock.
    /// </summary>
    public void RequestAudio(AudioType audioType, int source, float delay, int combo)
    {
        if (source == 2)
        {
            if (_isTimerActiveSource2) return;
            _isTimerActiveSource2 = true;
            _lock2Until = Time.UnscaledTime + delay;
        }
        else
        {
            if (_isTimerActiveSource1) return;
            _isTimerActiveSource1 = true;
            _lock1Until = Time.UnscaledTime + delay;
        }

        if (source == -1)
        {
            RequestAudio(audioType, combo);
            return;
        }

        if (!IsEnabled || !TryClip(audioType, out var info)) return;
        Play(source == 2 ? audioSource2! : audioSource!, info, combo);
    }

    /// <summary>Switches the player on or off and tells the publisher's analytics.</summary>
    public void AudioEnabled(bool isEnabled)
    {
        IsEnabled = isEnabled;
        Scene.Prefs.SetInt(PlayerPrefKeys.IsSoundEnabled, isEnabled ? 1 : 0);
        Scene.GetFeature<GlobalPublisherSdk>().CustomEvent(isEnabled ? "SoundEnabled" : "SoundDisabled");
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (_isTimerActiveSource1 && now >= _lock1Until) _isTimerActiveSource1 = false;
        if (_isTimerActiveSource2 && now >= _lock2Until) _isTimerActiveSource2 = false;
        if (_fading is null) return;
        var volume = _fading.Volume - fadeOutSpeed * Time.DeltaTime;
        if (volume > 0f)
        {
            _fading.Volume = volume;
            return;
        }

        _fading.Volume = 0f;
        _fading.Stop();
        _fading = null;
    }

    private void Play(AudioSource source, AudioClipInfo info, int combo)
    {
        if (source == _fading) _fading = null;
        if (info.audioClip is null && info.clipName.Length > 0)
            info.audioClip = GameCtrl.inst.LoadResource<AudioClip>(SoundNames.ResourcePrefix + info.clipName);
        source.Clip = info.audioClip;
        source.Volume = info.volume;
        source.Pitch = info.pitch + comboPitchIncrease * combo;
        source.Play();
    }

    private bool TryClip(AudioType type, out AudioClipInfo info)
    {
        if (audiosNew.TryGetValue(type, out info!)) return true;
        Log.Warning($"the two-source player has no clip for {type}");
        return false;
    }

    private AudioSource NewSource()
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }
}
