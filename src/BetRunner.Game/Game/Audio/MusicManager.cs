using BetRunner.Engine.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Audio;

/// <summary>
/// Plays one configured music clip at scene start when music is enabled. The game's own music is
/// the menu's background music through <see cref="SoundManager"/>, so the scene gives this player
/// no clip and nothing asks it to play; it is kept for scenes that want a track of their own.
/// </summary>
public sealed class MusicManager : SingletonComponent<MusicManager>
{
    /// <summary>The live instance, or null.</summary>
    public static MusicManager? Instance => HasInstance ? inst : null;

    /// <summary>The setting (the engine's <c>Enabled</c> is the component's own switch).</summary>
    public bool IsEnabled;

    /// <summary>The clip to play and how.</summary>
    public MusicRecord music = new();

    /// <summary>One music clip and the source made for it.</summary>
    public sealed class MusicRecord
    {
        public string name = "";
        public AudioClip? clip;
        public float volume = 1f;
        public float pitch = 1f;
        public bool loop = true;
        public AudioSource? source;
    }

    protected override void Awake()
    {
        base.Awake();
        var source = music.source ??= GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = music.clip;
        source.Volume = music.volume;
        source.Pitch = music.pitch;
        source.Loop = music.loop;
        IsEnabled = ReadSwitch();
    }

    protected override void Start() => PlayOrStopMusic(IsEnabled);

    /// <summary>Starts the clip unless it plays already, or stops it.</summary>
    public void PlayOrStopMusic(bool isEnable)
    {
        var source = music.source;
        if (source is null) return;
        if (!isEnable)
        {
            source.Stop();
            return;
        }

        if (source.Clip is not null && !source.IsPlaying) source.Play();
    }

    /// <summary>Switches the music on or off, keeps the setting and starts or stops the clip.</summary>
    public void MusicEnabled(bool isEnabled)
    {
        IsEnabled = isEnabled;
        Scene.Prefs.SetInt(PlayerPrefKeys.IsMusicEnabled, isEnabled ? 1 : 0);
        PlayOrStopMusic(isEnabled);
    }

    /// <summary>"IsMusicEnabled", written as on when it was never stored.</summary>
    private bool ReadSwitch()
    {
        var prefs = Scene.Prefs;
        if (!prefs.HasKey(PlayerPrefKeys.IsMusicEnabled)) prefs.SetInt(PlayerPrefKeys.IsMusicEnabled, 1);
        return prefs.GetInt(PlayerPrefKeys.IsMusicEnabled, 1) == 1;
    }
}
