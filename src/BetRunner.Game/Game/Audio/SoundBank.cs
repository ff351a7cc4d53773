using BetRunner.Engine;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Audio;

/// <summary>
/// The scene's clips by name. Each listed name is made once: from Content/Audio/&lt;name&gt;.wav
/// when the designer dropped one in, else synthesized from its recipe. <see cref="StartRendering"/>
/// makes them all on worker threads while the loading screen runs; a clip asked for before the
/// worker reached it is made on the spot by the caller (and one the worker is making is waited
/// for), so no clip is ever made twice and nothing is made per frame. Banks over the recipes of
/// one loader share their clips: a scene built again on the same loader finds them made. A WAV that cannot be read
/// warns once, naming the file and the reason, and the synthesized clip stands in; a name with no
/// clip warns once and gets none.
/// </summary>
public sealed class SoundBank : ISceneFeature
{
    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedMissing = new(StringComparer.Ordinal);
    private SoundContent? _content;
    private Task? _rendering;
    private ResourceLoader? _resources;

    /// <summary>A scene's bank, made through <see cref="Scene.GetFeature{T}"/>.</summary>
    public SoundBank()
    {
    }

    /// <summary>A bank of its own over a content folder, for tools that make clips without a scene.</summary>
    public SoundBank(ResourceLoader resources) => _resources = resources;

    private ResourceLoader Resources => _resources ?? throw new InvalidOperationException("the sound bank has no content folder: attach it to a scene or give it one");

    /// <summary>The recipes; read from the content on first use unless given.</summary>
    public SoundContent Content => _content ?? Configure(SoundContent.Load(Resources));

    /// <summary>The worker's run through every clip, once started.</summary>
    public Task? Rendering => _rendering;

    public void Attach(Scene scene) => _resources = scene.Resources;

    public SoundContent Configure(SoundContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        lock (_clips)
        {
            if (_content is not null) return _content;
            _content = content;
            // Over a content folder the clips are the recipes' own, shared with every other bank
            // over the same recipes and folder (scenes built one after another on one loader).
            var resources = _resources;
            foreach (var name in SoundNames.All)
            {
                _clips[name] = resources is null
                    ? new Lazy<AudioClip>(() => Make(Resources, content, name), LazyThreadSafetyMode.ExecutionAndPublication)
                    : content.ClipIn(resources.ContentRoot, name, () => Make(resources, content, name));
            }
        }

        return content;
    }

    // The workers take the clips in turn. The music, made first, is the longest clip and alone sets
    // when the last one is ready (one worker finishes all about when three did), while every further
    // worker takes a processor from the game thread as it builds the game: one is enough.
    private const int Workers = 1;

    // The music first: the menu asks for it the moment it opens, and it is the longest to make.
    private static readonly string[] RenderOrder = [.. SoundNames.Music, .. SoundNames.Effects];

    /// <summary>Makes every clip on worker threads, taken in turn: the music first, then the effects.</summary>
    public Task StartRendering()
    {
        _ = Content;
        lock (_clips)
        {
            if (_rendering is not null) return _rendering;
            var next = -1;
            var names = RenderOrder;
            var workers = new Task[Workers];
            for (var i = 0; i < workers.Length; i++)
            {
                workers[i] = BackgroundTask.Run("Sound making", () =>
                {
                    for (var k = Interlocked.Increment(ref next); k < names.Length; k = Interlocked.Increment(ref next)) _ = _clips[names[k]].Value;
                });
            }

            _rendering = Task.WhenAll(workers);
            if (StartupTrace.IsEnabled) _rendering.ContinueWith(_ => StartupTrace.Mark("sounds made"), TaskScheduler.Default);
            return _rendering;
        }
    }

    /// <summary>True once the clip is made; never blocks.</summary>
    public bool IsReady(string name)
    {
        _ = Content;
        return _clips.TryGetValue(name, out var clip) && clip.IsValueCreated;
    }

    /// <summary>
    /// The clip of "Sound/&lt;name&gt;" (or of a bare name), made now if it is not yet; null, with
    /// one warning per name, for a name the game has no clip for.
    /// </summary>
    public AudioClip? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = path.StartsWith(SoundNames.ResourcePrefix, StringComparison.Ordinal) ? path[SoundNames.ResourcePrefix.Length..] : path;
        _ = Content;
        if (_clips.TryGetValue(name, out var clip)) return clip.Value;
        bool first;
        lock (_warnedMissing) first = _warnedMissing.Add(name);
        if (first) Log.Warning($"sound \"{name}\" has no clip (no recipe and no {WavPath(name)}); it stays silent");
        return null;
    }

    /// <summary>Where a designer's WAV for <paramref name="name"/> goes, relative to the content folder.</summary>
    public static string WavPath(string name) => $"Audio/{name}.wav";

    private static AudioClip Make(ResourceLoader resources, SoundContent content, string name)
    {
        var file = Path.Combine(resources.ContentRoot, WavPath(name));
        if (File.Exists(file))
        {
            try
            {
                var loaded = AudioClip.LoadWav(file);
                return new AudioClip(name, loaded.Samples, loaded.Channels, loaded.SampleRate);
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"sound \"{name}\": {file} cannot be used ({e.Message}); the built-in sound plays instead");
            }
        }

        return content.Sounds.TryGetValue(name, out var recipe)
            ? SoundSynth.Render(recipe)
            : SoundSynth.Render(content.Music[name]);
    }
}
