/*
 * Pins down how the game's command line is parsed: accepted values and defaults, refused
 * combinations, and the wording of the error messages. Most tests pass an argument array to
 * CommandLine.Parse and look at the returned options or the CommandLineException. Two stand apart:
 * one checks the play area computed for a window size, and one compares the README's usage block
 * with the text of CommandLine.Usage.
 */
using BetRunner.Desktop;
using BetRunner.Engine.Input;

namespace BetRunner.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        // The seed shows that a value may begin with a single dash, while a following option such
        // as "--headless" is not taken as a value.
        var c = CommandLine.Parse(["--headless", "--frames", "120", "--seed", "-5", "--data-dir", "/tmp/x", "--report", "r.json"]);
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal(-5, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal("r.json", c.ReportPath);
    }

    /// <summary>
    /// The rows cover an unknown option, a missing value, zero and non-numeric counts, headless
    /// without a frame count, a screenshot without a window, and an option standing where a value
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("--fly")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--headless", "--frames", "5", "--device-test")] // the render test needs the window
    public void Bad_command_lines_are_refused(params string[] args)
    {
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
    }

    /// <summary>
    /// The tighter side sets the scale. At 1280x960 the height limits: 960 * 9 / 16 = 540 wide,
    /// leaving (1280 - 540) / 2 = 370 on each side. At 540x1200 the width limits: 540 * 16 / 9 =
    /// 960 high, leaving (1200 - 960) / 2 = 120 above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 960, 370, 0, 540, 960)] // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall window: bars above and below
    public void The_play_area_keeps_nine_by_sixteen_centred(int w, int h, float x, float y, float aw, float ah)
    {
        var area = GameRun.PlayArea(w, h);
        Assert.Equal((x, y, aw, ah), (area.X, area.Y, area.Width, area.Height));
    }

    /// <summary>
    /// The empty row fixes the default: without the option, videos answer as watched.
    /// </summary>
    [Theory]
    [InlineData(new string[0], Game.Ads.AdAnswer.Watch)]
    [InlineData(new[] { "--ads", "skip" }, Game.Ads.AdAnswer.Skip)]
    [InlineData(new[] { "--ads", "fail" }, Game.Ads.AdAnswer.Fail)]
    [InlineData(new[] { "--ads", "notready" }, Game.Ads.AdAnswer.NotReady)]
    [InlineData(new[] { "--ads", "watch" }, Game.Ads.AdAnswer.Watch)]
    public void The_ads_option_chooses_how_rewarded_videos_answer(string[] args, Game.Ads.AdAnswer expected)
    {
        Assert.Equal(expected, CommandLine.Parse(args).Ads);
    }

    /// <summary>
    /// "Watch" is refused although "watch" is valid, so this option is case-sensitive, unlike --ab
    /// and the key names of --press.
    /// </summary>
    [Theory]
    [InlineData("Watch")]
    [InlineData("later")]
    public void Other_ads_answers_are_refused_with_the_choices(string value)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--ads", value]));
        Assert.Contains("watch, skip, fail or notready", e.Message);
    }

    [Fact]
    public void The_demo_pointer_needs_the_demo_scene()
    {
        Assert.True(CommandLine.Parse(["--demo", "--demo-pointer"]).DemoPointer);
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--demo-pointer"]));
        Assert.Contains("--demo-pointer needs --demo", e.Message);
    }

    [Fact]
    public void The_channel_defaults_to_def_and_autoplay_and_presses_are_read()
    {
        Assert.Equal("def", CommandLine.Parse([]).Channel);
        // A repeated --press adds to the list, which keeps the order given rather than sorting by
        // frame: 600 stays ahead of 30.
        var options = CommandLine.Parse(["--channel", "oppo2", "--autoplay", "--press", "Escape@600", "--press", "f2@30"]);
        Assert.Equal("oppo2", options.Channel);
        Assert.True(options.Autoplay);
        Assert.Equal([(KeyCode.Escape, 600), (KeyCode.F2, 30)], options.Presses);
    }

    /// <summary>
    /// Numbers follow the order of the names in the refusal message, counted from 0, so 3 is
    /// FinishMultiplier. Leaving the option out gives null, which is distinct from choosing
    /// Control.
    /// </summary>
    [Theory]
    [InlineData("NewEconomy", Game.Upgrades.ABTestController.ABTestState.NewEconomy)]
    [InlineData("rewardedbet", Game.Upgrades.ABTestController.ABTestState.RewardedBet)]
    [InlineData("CONTROL", Game.Upgrades.ABTestController.ABTestState.Control)]
    [InlineData("3", Game.Upgrades.ABTestController.ABTestState.FinishMultiplier)]
    public void The_ab_state_is_a_name_in_any_case_or_a_number(string value, Game.Upgrades.ABTestController.ABTestState expected)
    {
        Assert.Null(CommandLine.Parse([]).AbState);
        Assert.Equal(expected, CommandLine.Parse(["--ab", value]).AbState);
    }

    /// <summary>
    /// Each row is one option with one bad value, and the message must contain both the option's
    /// name and the given fragment. Several rows are forms a lenient parser would take: a number as
    /// a key, a comma-separated list of enum names, a signed frame, and None, which is a KeyCode
    /// member but not a key. The seed rows lie just one past each end of the int range.
    /// </summary>
    [Theory]
    [InlineData("--channel", "  ", "not blank")]
    [InlineData("--press", "Escape", "KEY@FRAME")]
    [InlineData("--press", "Nokey@5", "KEY@FRAME")]
    [InlineData("--press", "Escape@0", "KEY@FRAME")]
    [InlineData("--press", "5@10", "KEY@FRAME")]
    [InlineData("--press", "Escape,Enter@10", "one of the keys Escape, Enter, Space")] // a list, which Enum.Parse would take
    [InlineData("--press", "None@10", "one of the keys")]
    [InlineData("--press", "F2@+3", "KEY@FRAME")]
    [InlineData("--report", "", "needs the JSON file to write, not an empty text")]
    [InlineData("--data-dir", "", "needs a folder, not an empty text")]
    [InlineData("--data-dir", "  ", "needs a folder, not an empty text")]
    [InlineData("--screenshot", "", "needs the PNG file to write")]
    [InlineData("--font", "", "needs a .ttf, .otf or .ttc font file")]
    [InlineData("--seed", "2147483648", "from -2147483648 to 2147483647")]
    [InlineData("--seed", "-2147483649", "from -2147483648 to 2147483647")]
    [InlineData("--seed", "1.5", "from -2147483648 to 2147483647")]
    [InlineData("--frames", "0", "from 1 to 2147483647")]
    [InlineData("--stress-boxes", "-1", "from 0 to 1000000")]
    [InlineData("--window", "540", "WIDTHxHEIGHT in pixels with a width of 180 to 16384 and a height of 320 to 16384")]
    [InlineData("--window", "100x960", "a width of 180 to 16384")]
    [InlineData("--window", "540x200", "a height of 320 to 16384")]
    [InlineData("--window", "540x960x2", "WIDTHxHEIGHT")]
    [InlineData("--window", "-540x960", "WIDTHxHEIGHT")]
    [InlineData("--window", "99999x960", "WIDTHxHEIGHT")]
    [InlineData("--ab", "6", "one of Control, Meta, FinishRewardRange, FinishMultiplier, RewardedBet, NewEconomy (any case) or 0 to 5, not \"6\"")]
    [InlineData("--ab", "New Economy", "one of Control, Meta")]
    [InlineData("--ab", "Control,Meta", "one of Control, Meta")]
    [InlineData("--ab", "", "one of Control, Meta")]
    public void Bad_values_are_refused_with_the_option_named_and_what_it_allows(string option, string value, string allowed)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse([option, value]));
        Assert.Contains(option, e.Message);
        Assert.Contains(allowed, e.Message);
    }

    /// <summary>
    /// The first string is the option the message must name; the rest are appended after "--gallery
    /// out" with valid values, so the clash with the gallery is the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless")]
    [InlineData("--frames", "--frames", "60")]
    [InlineData("--screenshot", "--screenshot", "a.png")]
    [InlineData("--autoplay", "--autoplay")]
    [InlineData("--stages", "--stages", "HorseBet")]
    [InlineData("--finish", "--finish", "wheel")]
    [InlineData("--ab", "--ab", "Meta")]
    [InlineData("--press", "--press", "F2@10")]
    [InlineData("--demo", "--demo")]
    public void The_gallery_refuses_the_options_it_decides_itself(string named, params string[] extra)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--gallery", "out", .. extra]));
        Assert.Equal($"--gallery plays its own levels, variants and input in the window; leave out {named}", e.Message);
    }

    [Fact]
    public void The_gallery_takes_its_folder_the_thumbnails_folder_and_the_run_options_it_leaves_open()
    {
        var c = CommandLine.Parse(["--gallery", "out", "--gallery-thumbs", "docs", "--seed", "7", "--window", "360x640", "--data-dir", "/tmp/g"]);
        Assert.Equal(("out", "docs", 7, (360, 640)), (c.GalleryDir, c.GalleryThumbsDir, c.Seed, c.WindowSize));
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--gallery-thumbs", "docs"]));
        Assert.Equal("--gallery-thumbs needs --gallery DIR", e.Message);
    }

    /// <summary>
    /// The whole message is compared, so rewording one of these options' usage lines means changing
    /// its row here too.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value (--frames N: run N frames (1 to 2147483647), then exit 0)")]
    [InlineData("--window", "--window needs a value (--window WxH: the window's size in pixels, e.g. 540x960 (default: the largest 9:16 size that fits the screen, at most 540x960))")]
    [InlineData("--report", "--report needs a value (--report FILE: write a JSON report of the run to FILE at exit)")]
    public void An_option_without_its_value_is_told_its_line_of_the_usage(string option, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse([option]));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_key_names_in_the_message_are_the_names_press_accepts_and_every_one_is_accepted()
    {
        Assert.Equal("Escape, Enter, Space, Backspace, Tab, LeftArrow, RightArrow, UpArrow, DownArrow, A to Z, Alpha0 to Alpha9, F1 to F12", CommandLine.KeyNames);
        // The literal above fixes the wording, while this loop checks the parser itself: a member
        // added to KeyCode must be accepted by --press in lower case or the test fails.
        foreach (var key in Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None))
            Assert.Equal([(key, 7)], CommandLine.Parse(["--press", $"{key.ToString().ToLowerInvariant()}@7"]).Presses);
    }

    /// <summary>
    /// These are the last values inside the ranges; the rows of refused seeds begin one step
    /// further out.
    /// </summary>
    [Theory]
    [InlineData("--seed", "-2147483648")]
    [InlineData("--seed", "2147483647")]
    [InlineData("--frames", "2147483647")]
    public void The_ends_of_a_range_are_allowed(string option, string value)
    {
        var options = CommandLine.Parse([option, value]);
        // Any option other than --seed is compared with Frames, so a row for a third option needs
        // its own branch.
        Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), option == "--seed" ? options.Seed : options.Frames);
    }

    [Fact]
    public void The_window_size_verbose_and_its_conflict_with_headless_are_read()
    {
        // The capital X shows that the separator is accepted in either case.
        var options = CommandLine.Parse(["--window", "360X640", "--verbose"]);
        Assert.Equal((360, 640), options.WindowSize);
        Assert.True(options.Verbose);
        Assert.False(CommandLine.Parse([]).Verbose);
        // The frame count is there because headless alone is refused already, which would hide the
        // conflict under test.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--headless", "--frames", "5", "--window", "360x640"]));
        Assert.Contains("--window needs the window", e.Message);
    }

    [Fact]
    public void The_readme_documents_exactly_what_help_prints()
    {
        // Line endings are normalised on both sides, so a checkout with CRLF compares equal.
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md")).Replace("\r\n", "\n");
        var section = readme[readme.IndexOf("## Command line", StringComparison.Ordinal)..];
        // Adding 4 skips the three backticks and the newline, so the block's opening fence must
        // carry no language tag.
        var start = section.IndexOf("```\n", StringComparison.Ordinal) + 4;
        // The slice stops before the newline ahead of the closing fence, so the usage text must
        // match without a trailing newline.
        var block = section[start..section.IndexOf("\n```", start, StringComparison.Ordinal)];
        Assert.Equal(CommandLine.Usage.Replace("\r\n", "\n"), block);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder; asking for src as well keeps a README in a nested
        // folder from ending the search early.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository's root (README.md beside src/) is not above " + AppContext.BaseDirectory);
    }
}
