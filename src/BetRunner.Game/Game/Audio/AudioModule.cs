namespace BetRunner.Game.Audio;

/// <summary>
/// The audio subsystem: reads the clip recipes (a broken file stops the start, naming file and
/// field), starts making every clip on a worker thread, and adds the sound manager, the music
/// player (no clip: the menu's background music is the game's music) and the two-source player
/// with its three money-shuffle clips. Reports "sounds": plays per name.
/// </summary>
public sealed class AudioModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var scene = game.Scene;
        var bank = scene.GetFeature<SoundBank>();
        bank.Configure(SoundContent.Load(game.Content));
        bank.StartRendering();

        var sounds = game.Offer(scene.CreateObject(nameof(SoundManager)).AddComponent<SoundManager>());
        game.Offer(scene.CreateObject(nameof(MusicManager)).AddComponent<MusicManager>());
        var player = game.Offer(scene.CreateObject(nameof(AudioManager)).AddComponent<AudioManager>());
        // The clips are fetched on their first request, by then long made by the boot's worker.
        player.audiosNew[AudioType.MoneyShuffleStart] = new AudioClipInfo { clipName = SoundNames.MoneyShuffleStart };
        player.audiosNew[AudioType.MoneyShuffleMid] = new AudioClipInfo { clipName = SoundNames.MoneyShuffleMid };
        player.audiosNew[AudioType.MoneyShuffleEnd] = new AudioClipInfo { clipName = SoundNames.MoneyShuffleEnd };

        game.Report.Add("sounds", sounds.PlaysReport);
    }
}
