/*
 * Hands out voices that share one uploaded sound per clip and tracks them in a list until they
 * end. Stopping a voice frees its alias at once but leaves the entry in the list; the next Update
 * drops it. Update also restarts looping voices that ran out and releases the others, so it has to
 * be called regularly. After Dispose the voices are dead and Play returns only dead ones, so no
 * call reaches the device.
 */
using BetRunner.Engine.Audio;
using BetRunner.Engine.Diagnostics;
using Raylib_cs;

namespace BetRunner.Desktop.Audio;

/// <summary>
/// Plays clips on the window's audio device. Each clip is uploaded once as a sound; every voice
/// is an alias of it with its own volume, pitch and position. Looping voices are restarted when
/// they run out (checked once a frame). Use only while the device is open.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by reference: two clip objects with equal content are uploaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private float _masterVolume = 1f;
    private bool _disposed;

    public bool IsAudible => true;

    /// <summary>Voices started and not yet finished or stopped.</summary>
    internal int LiveVoiceCount => _voices.Count(v => v.Live);

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (!_disposed) Raylib.SetMasterVolume(_masterVolume);
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Callers get a dead voice rather than null, and its controls do nothing on the device.
        if (_disposed || clip.FrameCount == 0) return new Voice(this, default, loop, live: false);
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Upload(clip);
            _sounds[clip] = sound;
        }

        // A failed upload stays cached as an empty sound, so the clip is neither retried nor
        // warned about again.
        if (sound.FrameCount == 0) return new Voice(this, default, loop, live: false);
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        var voice = new Voice(this, alias, loop, live: true);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        // Runs backwards so that RemoveAt does not make the loop skip an entry.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Live) { _voices.RemoveAt(i); continue; }
            // Paused is tested first, so that a silent paused voice is not mistaken for one that
            // ran out, then restarted or released.
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else v.Release();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Aliases go before the sounds whose samples they share. _disposed is set last because
        // Release skips the device calls once it is true.
        foreach (var v in _voices.ToArray()) v.Release();
        _voices.Clear();
        foreach (var sound in _sounds.Values)
            if (sound.FrameCount != 0) Raylib.UnloadSound(sound);
        _sounds.Clear();
        _disposed = true;
    }

    private static Sound Upload(AudioClip clip)
    {
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // The sound gets its own copy of the samples.
            var sound = Raylib.LoadSoundFromWave(wave);
            if (sound.FrameCount == 0) Log.Warning($"{clip} could not be loaded onto the audio device; it plays silently");
            return sound;
        }
    }

    private sealed class Voice(RaylibAudioBackend owner, Sound sound, bool loop, bool live) : IAudioVoice
    {
        public Sound Sound { get; } = sound;

        public bool Loop { get; private set; } = loop;

        public bool Paused { get; private set; }

        public bool Live { get; private set; } = live;

        public void Stop() => Release();

        public void Pause()
        {
            if (!Live) return;
            Paused = true;
            Raylib.PauseSound(Sound);
        }

        public void Resume()
        {
            if (!Live) return;
            Paused = false;
            Raylib.ResumeSound(Sound);
        }

        public void SetVolume(float volume)
        {
            if (Live) Raylib.SetSoundVolume(Sound, volume);
        }

        public void SetPitch(float pitch)
        {
            if (Live) Raylib.SetSoundPitch(Sound, pitch);
        }

        /// <summary>
        /// Read only when the voice runs out, so clearing it lets the current pass play to its end.
        /// </summary>
        public void SetLoop(bool loop) => Loop = loop;

        public void Release()
        {
            // Clearing Live makes a second release harmless, so an alias is unloaded only once.
            if (!Live || owner._disposed) { Live = false; return; }
            Live = false;
            Raylib.StopSound(Sound);
            Raylib.UnloadSoundAlias(Sound);
        }
    }
}
