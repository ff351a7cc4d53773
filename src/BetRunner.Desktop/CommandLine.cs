using System.Globalization;
using BetRunner.Engine.Input;

namespace BetRunner.Desktop;

/// <summary>The executable's options.</summary>
public sealed record CommandLine
{
    /// <summary>The smallest window the play area stays usable in; also the window's minimum size.</summary>
    public const int MinWindowWidth = 180;

    public const int MinWindowHeight = 320;

    public const int MaxWindowSide = 16384;

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    public string? ReportPath { get; init; }

    public string? FontPath { get; init; }

    public int StressBoxes { get; init; }

    public bool Demo { get; init; }

    public bool Uncapped { get; init; }

    /// <summary>The window's size in pixels; null opens it at the largest 9:16 size that fits the screen.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>The distribution channel the publisher services report.</summary>
    public string Channel { get; init; } = "def";

    /// <summary>The A/B variant applied at start (--ab), or none.</summary>
    public Game.Upgrades.ABTestController.ABTestState? AbState { get; init; }

    /// <summary>A bot plays through the same input path as the mouse.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Keys pressed at given frames (--press KEY@FRAME), for scripted runs and screenshots.</summary>
    public IReadOnlyList<(KeyCode Key, int Frame)> Presses { get; init; } = [];

    public bool DemoPointer { get; init; }

    /// <summary>Stage references every level of the run is built from (--stages ID,ID,...); null: the levels' own.</summary>
    public IReadOnlyList<string>? Stages { get; init; }

    /// <summary>The finish mechanism of every level (--finish wheel|plinko); null: by level number.</summary>
    public string? Finish { get; init; }

    /// <summary>Run the device's render test afresh in the window, store its verdict, then exit.</summary>
    public bool DeviceTest { get; init; }
    /// <summary>How the desktop ad service answers rewarded videos (--ads).</summary>
    public Game.Ads.AdAnswer Ads { get; init; } = Game.Ads.AdAnswer.Watch;

    public bool ShowHelp { get; init; }

    /// <summary>Write every clip the game plays as a WAV file into this folder, then exit.</summary>
    public string? WriteSoundsDir { get; init; }

    /// <summary>Measure the game's performance figures on this machine and print them.</summary>
    public bool Bench { get; init; }

    /// <summary>Write a picture of every screen of the game into this folder (--gallery), then exit.</summary>
    public string? GalleryDir { get; init; }

    /// <summary>With --gallery: also write the README's small pictures into this folder.</summary>
    public string? GalleryThumbsDir { get; init; }
    /// <summary>Simulate this many whole levels headless with the bot and write the economy files (--simulate N).</summary>
    public int? Simulate { get; init; }

    /// <summary>The simulation's output folder (--out DIR); null: ./simulation.</summary>
    public string? OutDir { get; init; }

    /// <summary>One simulation per seed of this range, in parallel (--seeds A-B).</summary>
    public (int First, int Last)? Seeds { get; init; }

    /// <summary>A tuning file overriding the game settings and price tables for a simulation (--settings FILE).</summary>
    public string? SettingsPath { get; init; }

    /// <summary>
    /// What --help prints; README.md shows the same text in its command-line section (a test
    /// compares the two), so the options are documented in one place.
    /// </summary>
    public const string Usage = """
        Usage: BetRunner [options]

          --headless           run without a window (needs --frames); fixed 1/60 s frames
          --frames N           run N frames (1 to 2147483647), then exit 0
          --screenshot FILE    open the window, save a PNG of it after --frames N (default 60), then exit
          --seed N             seed of the game's random source (-2147483648 to 2147483647)
          --data-dir DIR       keep preferences and logs in DIR instead of the user's data folder
          --report FILE        write a JSON report of the run to FILE at exit
          --font FILE          the font for Chinese texts, a .ttf, .otf or .ttc file (default: found through fontconfig)
          --window WxH         the window's size in pixels, e.g. 540x960 (default: the largest 9:16 size
                               that fits the screen, at most 540x960)
          --stress-boxes N     add N spinning boxes to the scene (0 to 1000000), to measure the renderer
          --demo               show the engine's demo scene instead of the game
          --demo-pointer       with --demo: a scripted pointer drags the slider and presses the button
          --uncapped           draw as fast as possible: no frame-rate cap and no wait for the screen's refresh
          --verbose            show every log line on the console (default: warnings and errors only)
          --channel NAME       the distribution channel whose gameconfig.json entry applies (default "def")
          --ab STATE           start in the A/B variant STATE, a name (any case) or its number: Control 0,
                               Meta 1, FinishRewardRange 2, FinishMultiplier 3, RewardedBet 4, NewEconomy 5
          --autoplay           a bot plays instead of the mouse: in the menu it buys the cheaper upgrade while
                               that costs at most a quarter of the balance, buys a city building that costs
                               at most half of it, spins the slot machine while it has energy, then taps
                               the start button; before each gate it shares the bills between the hands for
                               the best result, before each bet station so that the worse outcome is the
                               best it can be; on the finish panels it plays the multiplier chart, revives
                               once, claims or passes the progress bar, and presses done or retry
          --press KEY@FRAME    press a key (Escape, F2, Enter...) in frame FRAME; may be repeated
          --stages ID,ID,...   build every level of the run from just these stages of StagesInfo.json
                               (e.g. HorseBet,BoxBet), the finish after them
          --finish wheel|plinko  every level ends at this finish (default: wheel and plinko by level number)
          --device-test        run the device's render test afresh (window only), store its verdict, then exit
          --write-sounds DIR   write every sound the game plays as DIR/<name>.wav, print each file's length, exit
          --bench              measure the performance figures on this machine (headless) and print them
          --ads MODE           how rewarded videos answer: watch (to the end, watching again when offered),
                               skip (closed after 1 s), fail (failed at once) or notready (default watch)
          --gallery DIR        play to every screen of the game in the window and save each as DIR/NN-<screen>.png,
                               then exit (1 naming the screen that could not be reached)
          --gallery-thumbs DIR  with --gallery: also save the README's pictures, 270x480, into DIR (e.g. docs)
          --simulate N         play N whole levels headless with the bot as fast as the machine allows
                               (1 to 100000), then write levels.csv, economy.png and summary.json
          --out DIR            with --simulate: the folder for its files (default ./simulation)
          --seeds A-B          with --simulate: one simulation per seed from A to B in parallel, merged
          --settings FILE      with --simulate: a JSON tuning whose "gameSettings" replace values of
                               Settings/GameSettings.json and whose "upgrades" replace price tables
          --help               show this text

        Exit codes: 0 the run ended normally (frames done, the window closed, the game quit, Ctrl+C or
        SIGTERM); 1 an error stopped the run (no display included; the report is still written);
        2 a bad command line or no data folder; 3 another copy of the game uses the data folder.
        """;

    private const int MaxStressBoxes = 1_000_000;

    public const int MaxSimulatedLevels = 100_000;

    /// <summary>The most seeds one --seeds range may hold.</summary>
    public const int MaxSeeds = 10_000;

    /// <summary>Parses the arguments; an unknown or malformed option is a <see cref="CommandLineException"/>.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{arg} needs a value ({OptionHelp(arg)})");
                return args[++i];
            }

            string PathValue(string what)
            {
                var text = Value();
                if (string.IsNullOrWhiteSpace(text)) throw new CommandLineException($"{arg} needs {what}, not an empty text");
                return text;
            }

            int Number(int min, int max)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new CommandLineException($"{arg} needs a whole number from {min} to {max}, not \"{text}\"");
                return n;
            }

            result = arg switch
            {
                "--headless" => result with { Headless = true },
                "--frames" => result with { Frames = Number(1, int.MaxValue) },
                "--screenshot" => result with { ScreenshotPath = PathValue("the PNG file to write") },
                "--seed" => result with { Seed = Number(int.MinValue, int.MaxValue) },
                "--data-dir" => result with { DataDir = PathValue("a folder") },
                "--report" => result with { ReportPath = PathValue("the JSON file to write") },
                "--font" => result with { FontPath = PathValue("a .ttf, .otf or .ttc font file") },
                "--window" => result with { WindowSize = WindowSizeValue(Value()) },
                "--stress-boxes" => result with { StressBoxes = Number(0, MaxStressBoxes) },
                "--demo" => result with { Demo = true },
                "--uncapped" => result with { Uncapped = true },
                "--verbose" => result with { Verbose = true },
                "--channel" => result with { Channel = ChannelName(Value()) },
                "--ab" => result with { AbState = Game.Upgrades.ABTestController.TryParseState(Value(), out var ab) ? ab : throw new CommandLineException($"--ab needs one of {Game.Upgrades.ABTestController.StateNames} (any case) or 0 to 5, not \"{args[i]}\"") },
                "--autoplay" => result with { Autoplay = true },
                "--press" => result with { Presses = [.. result.Presses, KeyPress(Value())] },
                "--stages" => result with { Stages = Game.Road.StageList.TryParse(Value(), out var stages, out var why) ? stages : throw new CommandLineException("--stages " + why) },
                "--finish" => result with { Finish = FinishName(Value()) },
                "--demo-pointer" => result with { DemoPointer = true },
                "--bench" => result with { Bench = true },
                "--device-test" => result with { DeviceTest = true },
                "--write-sounds" => result with { WriteSoundsDir = Value() },
                "--ads" => result with { Ads = Value() switch { "watch" => Game.Ads.AdAnswer.Watch, "skip" => Game.Ads.AdAnswer.Skip, "fail" => Game.Ads.AdAnswer.Fail, "notready" => Game.Ads.AdAnswer.NotReady, var v => throw new CommandLineException($"--ads needs watch, skip, fail or notready, not \"{v}\"") } },
                "--gallery" => result with { GalleryDir = PathValue("the folder for the pictures") },
                "--gallery-thumbs" => result with { GalleryThumbsDir = PathValue("the folder for the README's pictures") },
                "--simulate" => result with { Simulate = Number(1, MaxSimulatedLevels) },
                "--out" => result with { OutDir = PathValue("a folder") },
                "--seeds" => result with { Seeds = SeedRange(Value()) },
                "--settings" => result with { SettingsPath = PathValue("a JSON tuning file") },
                "--help" or "-h" => result with { ShowHelp = true },
                _ => throw new CommandLineException($"unknown option \"{arg}\""),
            };
        }

        if (result.GalleryThumbsDir is not null && result.GalleryDir is null) throw new CommandLineException("--gallery-thumbs needs --gallery DIR");
        if (result.GalleryDir is not null && GalleryConflict(result) is { } conflict)
            throw new CommandLineException($"--gallery plays its own levels, variants and input in the window; leave out {conflict}");
        if (result.Simulate is null)
        {
            if (result.OutDir is not null) throw new CommandLineException("--out needs --simulate N");
            if (result.Seeds is not null) throw new CommandLineException("--seeds needs --simulate N");
            if (result.SettingsPath is not null) throw new CommandLineException("--settings needs --simulate N");
        }
        else
        {
            if (result.Seeds is not null && result.Seed is not null) throw new CommandLineException("--seeds and --seed cannot be given together");
            if (result.Headless || result.Frames is not null || result.ScreenshotPath is not null || result.Demo || result.DeviceTest || result.Bench || result.WindowSize is not null)
                throw new CommandLineException("--simulate runs headless for whole levels: leave out --headless, --frames, --screenshot, --window, --demo, --device-test and --bench");
        }

        if (result.DemoPointer && !result.Demo) throw new CommandLineException("--demo-pointer needs --demo");
        if (result.Headless && result.Frames is null) throw new CommandLineException("--headless needs --frames N");
        if (result.Headless && result.DeviceTest) throw new CommandLineException("--device-test needs the window; leave out --headless");
        if (result.Headless && result.ScreenshotPath is not null) throw new CommandLineException("--screenshot needs the window; leave out --headless");
        if (result.Headless && result.WindowSize is not null) throw new CommandLineException("--window needs the window; leave out --headless");
        return result;
    }

    /// <summary>The first option given that the gallery decides itself, or null.</summary>
    private static string? GalleryConflict(CommandLine c) =>
        c.Headless ? "--headless"
        : c.Frames is not null ? "--frames"
        : c.ScreenshotPath is not null ? "--screenshot"
        : c.Demo ? "--demo"
        : c.StressBoxes != 0 ? "--stress-boxes"
        : c.AbState is not null ? "--ab"
        : c.Autoplay ? "--autoplay"
        : c.Presses.Count > 0 ? "--press"
        : c.Stages is not null ? "--stages"
        : c.Finish is not null ? "--finish"
        : c.DeviceTest ? "--device-test"
        : c.Bench ? "--bench"
        : c.WriteSoundsDir is not null ? "--write-sounds"
        : null;

    /// <summary>The option's line of the usage text, e.g. "--frames N: run N frames (1 to 2147483647), then exit 0".</summary>
    internal static string OptionHelp(string option)
    {
        var lines = Usage.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (!text.StartsWith(option + " ", StringComparison.Ordinal)) continue;
            var gap = text.IndexOf("  ", StringComparison.Ordinal);
            if (gap < 0) return text;
            var description = text[gap..].Trim();
            // A description goes on in the lines below it that hold nothing in the option column.
            for (var next = i + 1; next < lines.Length && lines[next].StartsWith(new string(' ', 20), StringComparison.Ordinal); next++)
                description += " " + lines[next].Trim();
            return $"{text[..gap]}: {description}";
        }

        return option;
    }

    /// <summary>The key names --press accepts, in the order of the key list, with runs shortened ("A to Z").</summary>
    public static string KeyNames { get; } = DescribeKeyNames();

    private static (KeyCode, int) KeyPress(string text)
    {
        var at = text.LastIndexOf('@');
        var key = at > 0 ? KeyByName(text[..at]) : KeyCode.None;
        if (key == KeyCode.None || !int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            throw new CommandLineException($"--press needs KEY@FRAME with a frame of at least 1 and one of the keys {KeyNames}, not \"{text}\"");
        return (key, frame);
    }

    /// <summary>A key by its exact name (any case); numbers and lists, which Enum.Parse also takes, are no names.</summary>
    private static KeyCode KeyByName(string name)
    {
        foreach (var key in Enum.GetValues<KeyCode>())
            if (key != KeyCode.None && string.Equals(key.ToString(), name, StringComparison.OrdinalIgnoreCase)) return key;
        return KeyCode.None;
    }

    private static string DescribeKeyNames()
    {
        var names = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Select(k => k.ToString()).ToList();
        var parts = new List<string>();
        for (var i = 0; i < names.Count;)
        {
            // A run is a series of one family: single letters, or a prefix with counting digits (F1, F2...).
            var end = i;
            while (end + 1 < names.Count && Family(names[end + 1]) == Family(names[i]) && Family(names[i]) is not null) end++;
            parts.Add(end - i >= 2 ? $"{names[i]} to {names[end]}" : names[i]);
            if (end - i == 1) parts.Add(names[end]);
            i = end + 1;
        }

        return string.Join(", ", parts);

        static string? Family(string name)
        {
            if (name.Length == 1 && char.IsLetter(name[0])) return "letter";
            var digits = name.Length;
            while (digits > 0 && char.IsDigit(name[digits - 1])) digits--;
            return digits < name.Length && digits > 0 ? name[..digits] : null;
        }
    }

    private static (int, int) SeedRange(string text)
    {
        // A leading minus belongs to the first seed: "-5-5" is -5 to 5.
        var dash = text.IndexOf('-', 1);
        if (dash > 0
            && int.TryParse(text[..dash], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var first)
            && int.TryParse(text[(dash + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var last)
            && first <= last && (long)last - first < MaxSeeds)
            return (first, last);
        throw new CommandLineException($"--seeds needs A-B, two whole numbers with A at most B and at most {MaxSeeds} seeds (e.g. 1-32), not \"{text}\"");
    }

    private static (int, int) WindowSizeValue(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= MinWindowWidth and <= MaxWindowSide && height is >= MinWindowHeight and <= MaxWindowSide)
            return (width, height);
        throw new CommandLineException(
            $"--window needs WIDTHxHEIGHT in pixels with a width of {MinWindowWidth} to {MaxWindowSide} and a height of {MinWindowHeight} to {MaxWindowSide} (e.g. 540x960), not \"{text}\"");
    }

    private static string FinishName(string text) =>
        Array.IndexOf(Game.Finish.FinishModule.Mechanisms, text) >= 0
            ? text
            : throw new CommandLineException($"--finish needs one of {string.Join(", ", Game.Finish.FinishModule.Mechanisms)}, not \"{text}\"");

    private static string ChannelName(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new CommandLineException("--channel needs a channel name that is not blank");
        return text.Trim();
    }
}

public sealed class CommandLineException(string message) : Exception(message);
