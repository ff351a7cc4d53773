using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Game;
using BetRunner.Game.Audio;

namespace BetRunner.Benchmarks;

/// <summary>
/// The audio subsystem's costs: making every effect clip and the music from their recipes (what
/// the boot's worker does once), a play of a clip that is already loaded, and a frame of a scene
/// that holds only the audio module, with an entry for every clip, next to a frame of an empty
/// scene (the engine's own cost).
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private SoundContent _content = null!;
    private FrameStepper _audioScene = null!;
    private FrameStepper _emptyScene = null!;
    private SoundManager _sounds = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = SoundContent.Load(new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content")));
        _emptyScene = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _audioScene = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        var scene = _audioScene.Scene;
        var game = new GameInstaller(scene, new GameStartOptions()).Install(new AudioModule());
        scene.GetFeature<SoundBank>().StartRendering().GetAwaiter().GetResult();
        _sounds = game.Require<SoundManager>();
        foreach (var name in SoundNames.Effects) _sounds.PlaySound(name);
        _sounds.PlayBgm(SoundNames.GameBgm);
        for (var i = 0; i < 120; i++)
        {
            _audioScene.Step();
            _emptyScene.Step();
        }
    }

    [Benchmark]
    public int RenderEveryEffect()
    {
        var frames = 0;
        foreach (var name in SoundNames.Effects) frames += SoundSynth.Render(_content.Sounds[name]).FrameCount;
        return frames;
    }

    [Benchmark]
    public int RenderTheMusic() => SoundSynth.Render(_content.Music[SoundNames.GameBgm]).FrameCount;

    [Benchmark]
    public void PlayLoadedSound() => _sounds.PlaySound(SoundNames.MoneyMove);

    [Benchmark]
    public void FrameWithTheAudioModule() => _audioScene.Step();

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _emptyScene.Step();
}
