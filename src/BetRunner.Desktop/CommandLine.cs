using System.Globalization;
using BetRunner.Engine.Input;

namespace BetRunner.Desktop;

/// <summary>The executable's options.</summary>
public sealed record CommandLine
{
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
    /// <summary>The distribution channel the publisher services report.</summary>
    public string Channel { get; init; } = "def";

    /// <summary>A bot plays through the same input path as the mouse.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Keys pressed at given frames (--press KEY@FRAME), for scripted runs and screenshots.</summary>
    public IReadOnlyList<(KeyCode Key, int Frame)> Presses { get; init; } = [];

    public bool DemoPointer { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Measure the game's performance figures on this machine and print them.</summary>
    public bool Bench { get; init; }

    public const string Usage = """
        Usage: BetRunner [options]

          --headless           run without a window (needs --frames); fixed 1/60 s frames
          --frames N           run N frames, then exit 0
          --screenshot FILE    open the window, save a PNG of it after --frames N (default 60), then exit
          --seed N             seed of the game's random source
          --data-dir DIR       keep preferences and logs in DIR instead of the user's data folder
          --report FILE        write a JSON report of the run to FILE at exit
          --font FILE          the font for Chinese texts (default: found through fontconfig)
          --stress-boxes N     add N spinning boxes to the scene, to measure the renderer
          --demo               show the engine's demo scene instead of the game
          --uncapped           draw as fast as possible instead of at 60 frames per second
          --channel NAME       the distribution channel whose gameconfig.json entry applies (default "def")
          --autoplay           a bot plays instead of the mouse: it taps the menu's start button
          --press KEY@FRAME    press a key (Escape, F2, Enter...) in frame FRAME; may be repeated
          --demo-pointer       with --demo: a scripted pointer drags the slider and presses the button
          --bench              measure the performance figures on this machine (headless) and print them
          --help               show this text
        """;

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
                    throw new CommandLineException($"{arg} needs a value");
                return args[++i];
            }

            int Number(int min)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new CommandLineException($"{arg} needs a whole number of at least {min}, not \"{text}\"");
                return n;
            }

            result = arg switch
            {
                "--headless" => result with { Headless = true },
                "--frames" => result with { Frames = Number(1) },
                "--screenshot" => result with { ScreenshotPath = Value() },
                "--seed" => result with { Seed = Number(int.MinValue) },
                "--data-dir" => result with { DataDir = Value() },
                "--report" => result with { ReportPath = Value() },
                "--font" => result with { FontPath = Value() },
                "--stress-boxes" => result with { StressBoxes = Number(0) },
                "--demo" => result with { Demo = true },
                "--uncapped" => result with { Uncapped = true },
                "--channel" => result with { Channel = ChannelName(Value()) },
                "--autoplay" => result with { Autoplay = true },
                "--press" => result with { Presses = [.. result.Presses, KeyPress(Value())] },
                "--demo-pointer" => result with { DemoPointer = true },
                "--bench" => result with { Bench = true },
                "--help" or "-h" => result with { ShowHelp = true },
                _ => throw new CommandLineException($"unknown option \"{arg}\""),
            };
        }

        if (result.DemoPointer && !result.Demo) throw new CommandLineException("--demo-pointer needs --demo");
        if (result.Headless && result.Frames is null) throw new CommandLineException("--headless needs --frames N");
        if (result.Headless && result.ScreenshotPath is not null) throw new CommandLineException("--screenshot needs the window; leave out --headless");
        return result;
    }

    private static (KeyCode, int) KeyPress(string text)
    {
        var at = text.LastIndexOf('@');
        if (at <= 0 || !Enum.TryParse<KeyCode>(text[..at], ignoreCase: true, out var key) || key == KeyCode.None || char.IsDigit(text[0])
            || !int.TryParse(text[(at + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            throw new CommandLineException($"--press needs KEY@FRAME with a key name and a frame of at least 1, not \"{text}\"");
        return (key, frame);
    }

    private static string ChannelName(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new CommandLineException("--channel needs a channel name that is not blank");
        return text.Trim();
    }
}

public sealed class CommandLineException(string message) : Exception(message);
