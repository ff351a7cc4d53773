using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Audio;

/// <summary>
/// The audio subsystem: reads the clip recipes (a broken file stops the start, naming file and
/// field), starts making every clip on a worker thread, and adds the sound manager, the music
/// player (no clip: the menu's background music is the game's music) and the two-source player
/// with its three money-shuffle clips. Reports "sounds": plays per name.
/// </summary>
public sealed class AudioModule : IGameModule
{
    /// <summary>What the installed module offers to its host and to tests.</summary>
    public sealed record Parts(SoundBank Bank, SoundManager Sounds, MusicManager Music, AudioManager Player);

    public void Install(GameInstaller game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var parts = Install(game.Scene, game.Report);
        game.Offer(parts.Sounds);
        game.Offer(parts.Music);
        game.Offer(parts.Player);
    }

    /// <summary>The same install on a scene of its own (tools, tests of this subsystem alone).</summary>
    public static Parts Install(Scene scene, RunReport report)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(report);
        var bank = scene.GetFeature<SoundBank>();
        bank.Configure(SoundContent.Load(scene.Resources));
        bank.StartRendering();

        var sounds = scene.CreateObject(nameof(SoundManager)).AddComponent<SoundManager>();
        var music = scene.CreateObject(nameof(MusicManager)).AddComponent<MusicManager>();
        var player = scene.CreateObject(nameof(AudioManager)).AddComponent<AudioManager>();
        // The clips are fetched on their first request, by then long made by the boot's worker.
        player.audiosNew[AudioType.MoneyShuffleStart] = new AudioClipInfo { clipName = SoundNames.MoneyShuffleStart };
        player.audiosNew[AudioType.MoneyShuffleMid] = new AudioClipInfo { clipName = SoundNames.MoneyShuffleMid };
        player.audiosNew[AudioType.MoneyShuffleEnd] = new AudioClipInfo { clipName = SoundNames.MoneyShuffleEnd };

        report.Add("sounds", sounds.PlaysReport);
        return new Parts(bank, sounds, music, player);
    }
}
