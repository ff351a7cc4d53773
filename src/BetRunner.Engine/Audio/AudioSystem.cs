using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Audio;

/// <summary>
/// The scene's audio: the backend, the listener and the clocks of the playing sources. At the
/// start of every frame, after the input sample, each playing source moves on by the real time
/// since the last frame; the backend's master volume follows the first enabled listener (0
/// without one). With more than one listener the first is used and a warning is logged once.
/// </summary>
public sealed class AudioSystem : ISceneFeature, IFrameSystem
{
    private readonly List<AudioSource> _playing = [];
    private readonly List<AudioListener> _listeners = [];
    private IAudioBackend _backend = new SilentAudioBackend();
    private bool _warnedListeners;
    private bool _warnedNoListener;

    public Scene Scene { get; private set; } = null!;

    /// <summary>The silent backend until the host sets a real one; replace it before sounds play.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _backend = value;
            ApplyListener();
        }
    }

    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>The enabled listeners, in the order they were enabled; the first is the one used.</summary>
    public IReadOnlyList<AudioListener> Listeners => _listeners;

    /// <summary>Sources that are playing, paused or sounding one-shots.</summary>
    public IReadOnlyList<AudioSource> ActiveSources => _playing;

    public static AudioSystem Of(Scene scene) => scene.GetFeature<AudioSystem>();

    public void Attach(Scene scene)
    {
        Scene = scene;
        scene.AddSystem(FramePhase.Input, this);
    }

    public void Run(FramePhase phase)
    {
        var dt = Scene.Time.UnscaledDeltaTime;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var source = _playing[i];
            bool keep;
            try
            {
                keep = !source.IsDestroyed && source.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"playback of {source}");
                keep = false;
            }

            if (!keep) _playing.RemoveAt(i);
        }

        ApplyListener();
        _backend.Update();
    }

    internal void Track(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Add(listener);
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            Log.Warning($"there are {_listeners.Count} audio listeners in the scene; only the one on \"{_listeners[0].Name}\" is used");
        }

        ApplyListener();
    }

    internal void RemoveListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        ApplyListener();
    }

    private void ApplyListener()
    {
        var listener = Listener;
        _backend.MasterVolume = listener?.Volume ?? 0f;
        if (listener is null && _playing.Count > 0 && !_warnedNoListener)
        {
            _warnedNoListener = true;
            Log.Warning("sounds play but the scene has no audio listener; nothing is heard");
        }
    }
}
