namespace BetRunner.Game.Audio;

/// <summary>
/// Every clip name the game plays. Callers name their clip through these constants, the clip
/// recipes must cover exactly <see cref="All"/>, and "Sound/" + a name is the clip's resource path.
/// </summary>
public static class SoundNames
{
    public const string ResourcePrefix = "Sound/";

    public const string ClickBtn = "click_btn";
    public const string UpgradeBtn = "upgrade_btn";
    public const string GameBgm = "gamebgm";
    public const string GameToss = "game_toss";
    public const string GameRace = "game_race";
    public const string GameRoulette = "game_roulette";
    public const string GameDice = "game_dice";
    public const string GameCard = "game_card";
    public const string GameBox = "game_box";
    public const string GameDart = "game_dart";
    public const string GameDrink = "game_drink";
    public const string GameBingo = "game_bingo";
    public const string GameArm = "game_arm";
    public const string GameSkeeball = "game_skeeball";
    public const string GameBubble = "game_bubble";
    public const string GameGoal = "game_goal";
    public const string GameSave = "game_save";
    public const string GameInvest = "game_invest";

    /// <summary>Spelled as the designers named it.</summary>
    public const string GamePlonko = "game_plonko";
    public const string GameGrinder = "game_grinder";
    public const string MoneyGrow = "money_grow";
    public const string MoneyDecrease = "money_decrease";
    public const string MoneyMove = "money_move";
    public const string MoneyCollect = "money_collect";
    public const string Turntable = "turntable";
    public const string RankUp = "rank_up";
    public const string LevelWin = "level_win";
    public const string LevelFail = "level_fail";
    public const string ProgressUp = "progress_up";
    public const string CasinoBuild = "casino_build";

    /// <summary>The two-source player's money-shuffle clips.</summary>
    public const string MoneyShuffleStart = "money_shuffle_start";
    public const string MoneyShuffleMid = "money_shuffle_mid";
    public const string MoneyShuffleEnd = "money_shuffle_end";

    /// <summary>The looping tracks (music.json).</summary>
    public static IReadOnlyList<string> Music { get; } = [GameBgm];

    /// <summary>The one-shot clips (sounds.json), in the order the boot renders them.</summary>
    public static IReadOnlyList<string> Effects { get; } =
    [
        ClickBtn, UpgradeBtn, GameToss, GameRace, GameRoulette, GameDice, GameCard, GameBox, GameDart, GameDrink,
        GameBingo, GameArm, GameSkeeball, GameBubble, GameGoal, GameSave, GameInvest, GamePlonko, GameGrinder,
        MoneyGrow, MoneyDecrease, MoneyMove, MoneyCollect, Turntable, RankUp, LevelWin, LevelFail, ProgressUp,
        CasinoBuild, MoneyShuffleStart, MoneyShuffleMid, MoneyShuffleEnd,
    ];

    /// <summary>Every name: the effects, then the music.</summary>
    public static IReadOnlyList<string> All { get; } = [.. Effects, .. Music];

    public static bool IsMusic(string name) => Music.Contains(name);

    public static bool IsListed(string name) => All.Contains(name);
}
