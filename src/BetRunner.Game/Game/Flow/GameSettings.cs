/*
 * Turns the settings JSON into one object of tuning values for the game. Load reads the fields,
 * checks their ranges and then the order of the two win-ratio bounds, so a caller receives either
 * a checked object or an exception. GameManager calls Clone in its Awake and hands out that copy,
 * which means the loaded asset must be assigned before then.
 */
using BetRunner.Engine.Content;

namespace BetRunner.Game.Flow;

/// <summary>How bills are laid out in a hand's pile.</summary>
public enum ShuffleType
{
    Default = 0,
    Horizontal = 1,
}

/// <summary>The hands' input scheme named in the settings; play always uses the tap scheme.</summary>
public enum InputMode
{
    Tap = 0,
    Swipe = 1,
}

/// <summary>
/// The game's tuning asset (Content/Settings/GameSettings.json). Readers use the game manager's
/// run-time copy, so changes during a run never touch the loaded asset.
/// </summary>
public sealed class GameSettings
{
    public const string ResourcePath = "Settings/GameSettings";

    public ShuffleType shuffleType;
    public InputMode inputMode;
    /// <summary>
    /// GameManager.StartGameplay sets this to true on the run-time copy once the level number is
    /// above 2, so the file's value decides only until then.
    /// </summary>
    public bool goldenTurnActive;
    public float swipeSensitivity;
    public float moneySwitchSpeed;
    /// <summary>
    /// The initialisers from here on double as the fallbacks Load uses for fields the file may
    /// omit; the fields above have none and are required.
    /// </summary>
    public float forwardSpeed = 6.5f;
    public float easierWinRatio = 65f;
    public int gradualMaxWinRatio = 65;
    public int gradualMinWinRatio = 40;
    /// <summary>
    /// GameManager.ChangeWinRatio subtracts this after a success and adds the increase after a
    /// failure, then clamps. With these defaults 62 becomes 57 after a success, or 72 cut to 65
    /// after a failure.
    /// </summary>
    public int gradualWinRatioDecrease = 5;
    public int gradualWinRatioIncrease = 10;
    public int maxUpgradeOneTurn = 3;

    /// <summary>
    /// A shallow copy is enough while every field is a value type; a list or other mutable object
    /// added here would be shared with the asset.
    /// </summary>
    public GameSettings Clone() => (GameSettings)MemberwiseClone();

    /// <summary>Reads the asset; a missing or malformed field is an error naming the file and the field.</summary>
    public static GameSettings Load(ResourceLoader resources, string path = ResourcePath)
    {
        // The extension is added only for error messages; the loader gets the bare path.
        var source = path + ".json";
        var root = JsonDom.AsObject(resources.LoadJson(path), source, "(root)");
        var defaults = new GameSettings();
        var settings = new GameSettings
        {
            shuffleType = ReadEnum<ShuffleType>(root, "shuffleType", source),
            inputMode = ReadEnum<InputMode>(root, "inputMode", source),
            goldenTurnActive = JsonDom.RequireBool(root, "goldenTurnActive", source),
            swipeSensitivity = JsonDom.RequireFloat(root, "swipeSensitivity", source),
            moneySwitchSpeed = JsonDom.RequireFloat(root, "moneySwitchSpeed", source),
            forwardSpeed = JsonDom.OptionalFloat(root, "forwardSpeed", source, defaults.forwardSpeed),
            easierWinRatio = JsonDom.OptionalFloat(root, "easierWinRatio", source, defaults.easierWinRatio),
            gradualMaxWinRatio = JsonDom.OptionalInt(root, "gradualMaxWinRatio", source, defaults.gradualMaxWinRatio),
            gradualMinWinRatio = JsonDom.OptionalInt(root, "gradualMinWinRatio", source, defaults.gradualMinWinRatio),
            gradualWinRatioDecrease = JsonDom.OptionalInt(root, "gradualWinRatioDecrease", source, defaults.gradualWinRatioDecrease),
            gradualWinRatioIncrease = JsonDom.OptionalInt(root, "gradualWinRatioIncrease", source, defaults.gradualWinRatioIncrease),
            maxUpgradeOneTurn = JsonDom.OptionalInt(root, "maxUpgradeOneTurn", source, defaults.maxUpgradeOneTurn),
        };
        // A speed of 0 never reaches the finish; a huge one skips gates between two frames.
        DataRange.Check(settings.forwardSpeed, source, "forwardSpeed", 0f, 50f, " m/s", aboveMin: true);
        DataRange.Check(settings.moneySwitchSpeed, source, "moneySwitchSpeed", 0f, 200f, " m/s", aboveMin: true);
        DataRange.Check(settings.swipeSensitivity, source, "swipeSensitivity", 0f, 100f, aboveMin: true);
        DataRange.Check(settings.easierWinRatio, source, "easierWinRatio", 0f, 100f, " %");
        DataRange.Check(settings.gradualMaxWinRatio, source, "gradualMaxWinRatio", 0, 100, " %");
        DataRange.Check(settings.gradualMinWinRatio, source, "gradualMinWinRatio", 0, 100, " %");
        DataRange.Check(settings.gradualWinRatioDecrease, source, "gradualWinRatioDecrease", 0, 100, " %");
        DataRange.Check(settings.gradualWinRatioIncrease, source, "gradualWinRatioIncrease", 0, 100, " %");
        DataRange.Check(settings.maxUpgradeOneTurn, source, "maxUpgradeOneTurn", 1, 100);
        // Each bound can pass its own range check and still be crossed, such as 70 and 60;
        // Math.Clamp in GameManager.ChangeWinRatio would then throw in the middle of play.
        if (settings.gradualMinWinRatio > settings.gradualMaxWinRatio)
            throw new DataFormatException($"{source}: \"gradualMinWinRatio\" ({settings.gradualMinWinRatio}) is above \"gradualMaxWinRatio\" ({settings.gradualMaxWinRatio})");
        return settings;
    }

    private static T ReadEnum<T>(System.Text.Json.Nodes.JsonObject root, string field, string source) where T : struct, Enum
    {
        var text = JsonDom.RequireString(root, field, source);
        // TryParse also accepts numbers, so "1" would yield Horizontal and pass IsDefined; the
        // digit test rejects it. Empty text fails TryParse first, so text[0] is not reached.
        if (Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value) && !char.IsDigit(text[0])) return value;
        throw new DataFormatException($"{source}: \"{field}\" is \"{text}\", expected one of {string.Join(", ", Enum.GetNames<T>())}");
    }
}

/// <summary>Frame-rate constants of the game.</summary>
public static class RemoteConfigs
{
    /// <summary>
    /// Applied by GameManager.InitializeAfterLoading, once loading ends.
    /// </summary>
    public const int TargetFrameRate = 60;
    public const int PerformanceMinFPS = 40;
}
