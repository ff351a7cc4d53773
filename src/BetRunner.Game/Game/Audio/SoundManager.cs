using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Audio;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Audio;

/// <summary>
/// Plays the game's clips by name. The first play of a name makes its entry: a child object
/// named by the clip with one audio source whose clip is the resource "Sound/" + name, at the
/// current music or sound volume. The two settings toggles set those volumes, full or silent, on
/// every entry of their kind, so a muted clip still plays (and music keeps its place). Every frame
/// it keeps exactly one audio listener in the scene. Plays are counted for the run's report, muted
/// or not.
/// </summary>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    public float musicVolume = 1f;
    public float soundVolume = 1f;
    public string currBgm = "";
    public Dictionary<string, SoundInfo> soundDict = new(StringComparer.Ordinal);

    private readonly Dictionary<string, int> _plays = new(StringComparer.Ordinal);
    private AudioSystem? _audio;

    /// <summary>One clip's entry.</summary>
    public sealed class SoundInfo
    {
        public string path = "";
        public bool isMusic;
        public AudioSource source = null!;

        /// <summary>A running stop timer, or none.</summary>
        public Coroutine? coDelayPause;
    }

    /// <summary>Plays of each name so far: every sound played, every start of a music clip.</summary>
    public IReadOnlyDictionary<string, int> Plays => _plays;

    private AudioSystem Audio => _audio ??= AudioSystem.Of(Scene);

    /// <summary>The report's "sounds": name to number of plays, names in order.</summary>
    public JsonNode PlaysReport()
    {
        var o = new JsonObject();
        foreach (var (name, count) in _plays.OrderBy(p => p.Key, StringComparer.Ordinal)) o[name] = count;
        return o;
    }

    /// <summary>The entry of <paramref name="path"/>, made on first use.</summary>
    public SoundInfo getSoundInfo(string path, bool isMusic)
    {
        if (soundDict.TryGetValue(path, out var existing)) return existing;
        var go = Scene.CreateObject(path, Transform);
        var source = go.AddComponent<AudioSource>();
        var info = new SoundInfo { path = path, isMusic = isMusic, source = source };
        // A clip the boot's worker has not reached yet is made here and now (or waited for while the
        // worker makes it), so a play is never lost and a run's sounds do not depend on the worker's speed.
        source.Clip = GameCtrl.inst.LoadResource<AudioClip>(SoundNames.ResourcePrefix + path);
        source.Volume = isMusic ? musicVolume : soundVolume;
        source.Loop = false;
        source.PlayOnAwake = true;
        soundDict[path] = info;
        return info;
    }

    /// <summary>Plays an effect once from its start; one still playing starts again.</summary>
    public void PlaySound(string path)
    {
        var info = getSoundInfo(path, isMusic: false);
        Count(path);
        info.source.Loop = false;
        info.source.Play();
    }

    /// <summary>Plays a looping clip as music; a paused one goes on where it stopped, a playing one is left alone.</summary>
    public void PlayMusic(string path)
    {
        var info = getSoundInfo(path, isMusic: true);
        info.isMusic = true;
        info.source.Loop = true;
        var source = info.source;
        if (source.IsPlaying) return;
        if (source.IsPaused)
        {
            source.UnPause();
            return;
        }

        Count(path);
        source.Play();
    }

    /// <summary>Makes <paramref name="path"/> the background music; the one before stops unless it is the same.</summary>
    public void PlayBgm(string path)
    {
        if (path != currBgm && currBgm.Length > 0) StopMusic(currBgm);
        currBgm = path;
        PlayMusic(path);
    }

    public void StopMusic(string path)
    {
        if (soundDict.TryGetValue(path, out var info)) info.source.Stop();
    }

    public void StopBgm()
    {
        if (currBgm.Length > 0) StopMusic(currBgm);
    }

    public void SetMusic(bool isOn)
    {
        musicVolume = isOn ? 1f : 0f;
        foreach (var info in soundDict.Values)
            if (info.isMusic) info.source.Volume = musicVolume;
    }

    public void SetSound(bool isOn)
    {
        soundVolume = isOn ? 1f : 0f;
        foreach (var info in soundDict.Values)
            if (!info.isMusic) info.source.Volume = soundVolume;
    }

    protected override void Update() => KeepOneListener();

    /// <summary>With no listener the scene would be silent; with two the engine would hear only the first anyway.</summary>
    private void KeepOneListener()
    {
        var listeners = Audio.Listeners;
        if (listeners.Count == 0)
        {
            var own = GetComponent<AudioListener>();
            if (own is { IsAlive: true }) own.Enabled = true;
            else GameObject.AddComponent<AudioListener>();
            return;
        }

        for (var i = 1; i < listeners.Count; i++) Scene.Destroy(listeners[i]);
    }

    private void Count(string path) => CollectionsMarshal.GetValueRefOrAddDefault(_plays, path, out _)++;
}
