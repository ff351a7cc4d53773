/*
 * Checks the start of the game's publishing layer and the loading helpers it uses.
 * GameCtrl.LoadGame reads gameconfig.json from the streaming assets, GameConfigs picks the entry
 * of the current channel, and GameTest takes its switches from that entry. Boot runs this path for
 * most tests: it writes the file, makes a fresh scene, registers the platform and steps until the
 * callback has run. The later tests call the loaders, the event helper and the data reset
 * directly. Much of the state is static, so each test sets up its scene or platform before it
 * calls into these classes.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing;

public class BootTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees files written by
    /// another, and Dispose runs after each of them.
    /// </summary>
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The two store-a entries differ in their switches and contact, so a merge of both would show.
    /// The blank entry turns tool on, so choosing it by mistake would show as test mode. The test
    /// entry has no contact_us.
    /// </summary>
    private const string Entries = """
        {"configs": [
          {"channel": "def", "moregame": true, "contact_us": "def mail"},
          {"channel": "store-a", "skipAd": true, "contact_us": "first store-a"},
          {"channel": "store-a", "oppoHutui": true, "contact_us": "second store-a"},
          {"channel": "   ", "tool": true, "contact_us": "blank"},
          {"channel": "test", "tool": true, "skipPlaqueAd": true}
        ]}
        """;

    /// <summary>Boots with a configuration file (or none), a channel and a project id; steps until the boot has called back.</summary>
    private (TestScene Scene, LogCapture Log) Boot(string? config, string channel, string projectId = "518302", params string[] testIds)
    {
        // A null config means that the file does not exist, which is a different case from an
        // empty file.
        if (config is null) _content.Delete("StreamingAssets/gameconfig.json");
        else _content.Write("StreamingAssets/gameconfig.json", config);
        var t = TestScene.ForSingletons(_content.Loader);
        // The test ids and the platform must be in place before LoadGame, because the boot
        // compares the project id with them and asks the platform for the channel.
        GameTest.TestProjectIds = testIds;
        Platform.Use(new DesktopPublisherServices(channel, projectId, () => { }));
        // The capture begins before the load so that it holds the boot's own lines. It is handed
        // to the caller, who has to dispose it.
        var log = Log.Capture();
        var called = 0;
        GameCtrl.inst.LoadGame(() => called++);
        // The callback must not run inside LoadGame: the file is read over later frames, and a
        // caller may count on its own code finishing first.
        Assert.Equal(0, called);
        t.StepUntil(() => called > 0, 10);
        Assert.Equal(1, called);
        return (t, log);
    }

    /// <summary>
    /// A chosen entry is not topped up from "def": "test" has no contact_us and gives an empty
    /// text, not "def mail".
    /// </summary>
    [Theory]
    [InlineData("store-a", "second store-a")]   // a later entry with the same channel replaces the earlier one
    [InlineData("store-b", "def mail")]    // a channel without an entry takes "def"
    [InlineData("   ", "def mail")]       // a blank entry is never selected, even for a blank channel
    [InlineData("test", "")]
    public void The_channel_picks_its_entry(string channel, string contact)
    {
        var (_, log) = Boot(Entries, channel);
        using (log)
        {
            Assert.Equal(contact, GameConfigs.channelConfig.contact_us);
            // The chosen entry is logged together with the channel asked for, so the line names
            // store-b even when the def entry was taken.
            Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("@@@@@@@ set current config: channel " + channel + " config : {", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_file_with_only_a_blank_entry_falls_back_to_the_built_in_default()
    {
        // Neither the blank entry nor a "def" entry can be chosen here, so the built-in default
        // applies and test mode stays off although the file says tool true.
        var (_, log) = Boot("""{"configs": [{"channel": " ", "tool": true, "contact_us": "blank"}]}""", " ");
        log.Dispose();
        Assert.Equal("", GameConfigs.channelConfig.contact_us);
        Assert.False(GameTest.isEnabled);
    }

    [Fact]
    public void Oppo2_without_an_entry_is_an_oppo_channel_and_takes_the_def_switches()
    {
        // The oppo flag follows from the channel's name and not from an entry, since the switches
        // here come from "def", which does not set that flag on its own channel.
        Boot(Entries, "oppo2").Log.Dispose();
        Assert.True(GameTest.isOppoChanel);
        Assert.True(GameTest.MoreGame);
        Assert.Equal("def mail", GameConfigs.channelConfig.contact_us);
    }

    /// <summary>
    /// The columns are tool, skipPlaque, skipVideo, hutui and moreGame. The first store-a entry's
    /// skipAd leaves no trace, because the later entry replaces it as a whole.
    /// </summary>
    [Theory]
    [InlineData("store-a", false, false, false, true, false)] // the second store-a entry only: its skipAd-less switches
    [InlineData("test", true, true, false, false, false)]
    [InlineData("def", false, false, false, false, true)]
    public void The_entry_s_switches_set_the_flags(string channel, bool tool, bool skipPlaque, bool skipVideo, bool hutui, bool moreGame)
    {
        Boot(Entries, channel).Log.Dispose();
        // The closing false stands for the oppo flag, as none of the three channels is an oppo
        // one.
        Assert.Equal(
            (tool, skipPlaque, skipVideo, hutui, moreGame, false),
            (GameTest.isEnabled, GameTest.isSkipPlaqueAd, GameTest.isSkipVideoAd, GameTest.OpenHutui, GameTest.MoreGame, GameTest.isOppoChanel));
    }

    [Fact]
    public void A_test_project_stays_in_test_mode_when_its_entry_says_tool_false()
    {
        // The third argument is the project id and the rest are the test ids. The store-a entry
        // leaves tool at false, so only the match on 100002 can switch test mode on.
        var (_, log) = Boot(Entries, "store-a", "100002", "100001", "100002");
        using (log)
        {
            Assert.True(GameTest.isEnabled);
            Assert.Contains("@@@@@@@@@@@@ ProjectId:100002 GameTest.isEnabled:True", log.Messages(LogLevel.Info));
        }
    }

    /// <summary>
    /// The rows are a missing file, a blank one, JSON that is cut off, and a text where a boolean
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("   \n")]
    [InlineData("{ \"configs\": [ {\"channel\": \"def\", ")]
    [InlineData("{\"configs\": [{\"channel\": \"def\", \"tool\": \"yes\"}]}")]
    public void A_missing_empty_or_unreadable_file_logs_the_failure_and_boot_goes_on_with_defaults(string? text)
    {
        var (_, log) = Boot(text, "def");
        using (log)
        {
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("get gameconfig fail", StringComparison.Ordinal));
            Assert.True(GameCtrl.isFirstLoaded);
            // After a failure the configuration is an empty list and not null, so code that looks
            // for an entry works without a special case.
            Assert.Empty(GameCtrl.inst.gameConfig!.configs);
            Assert.False(GameTest.isEnabled);
            // Comparing the JSON texts covers all the fields that ToJson writes, so a half-read
            // entry that kept one value would be noticed.
            Assert.Equal(new ChannelConfig().ToJson(), GameConfigs.channelConfig.ToJson());
        }

        // The parser's own message is required only when there was something to parse; a missing
        // or blank file needs just the general failure line.
        if (text is not null && !string.IsNullOrWhiteSpace(text))
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("gameconfig.json is not a valid configuration", StringComparison.Ordinal));
    }

    /// <summary>Valid JSON that is not a configuration: a null or a wrong kind where the entry list or a field belongs.</summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        { "null", "(root)" },
        { "[{\"channel\": \"def\"}]", "(root)" },
        { "\"configs\"", "(root)" },
        { "{\"configs\": null}", "configs" },
        { "{\"configs\": {\"channel\": \"def\"}}", "configs" },
        { "{\"configs\": 3}", "configs" },
        { "{\"configs\": [null]}", "configs[0]" },
        { "{\"configs\": [{\"channel\": \"def\"}, 7]}", "configs[1]" },
        { "{\"configs\": [{\"channel\": null, \"tool\": true}]}", "configs[0].channel" },
        { "{\"configs\": [{\"channel\": \"def\", \"contact_us\": null}]}", "configs[0].contact_us" },
        { "{\"configs\": [{\"channel\": 5}]}", "configs[0].channel" },
        { "{\"configs\": [{\"channel\": \"def\", \"tool\": null}]}", "configs[0].tool" },
        { "{\"configs\": [{\"channel\": \"def\", \"moregame\": 1}]}", "configs[0].moregame" },
        { "{\"configs\": [{\"channel\": \"def\", \"initCoin\": 1.5}]}", "configs[0].initCoin" },
        { "{\"configs\": [{\"channel\": \"def\", \"initGems\": \"10\"}]}", "configs[0].initGems" },
        { "{\"configs\": [{\"channel\": \"def\", \"initCoin\": 1e10}]}", "configs[0].initCoin" },
        { "{\"configs\": [{\"channel\": [\"def\"]}]}", "configs[0].channel" },
    };

    /// <summary>
    /// The second value of each row is the path of the value that is refused. For example, 1.5 and
    /// 1e10 are both valid JSON numbers, but the first is not whole and the second exceeds the int
    /// range, so both are reported at initCoin.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_file_of_the_wrong_shape_is_unreadable_and_boot_goes_on_with_defaults(string text, string where)
    {
        var (_, log) = Boot(text, "def");
        using (log)
        {
            // Exactly one error is allowed: the first wrong value ends the reading, with no
            // further complaint.
            var failure = Assert.Single(log.Messages(LogLevel.Error));
            Assert.StartsWith("get gameconfig fail: gameconfig.json is not a valid configuration: " + where + ": expected", failure, StringComparison.Ordinal);
            Assert.True(GameCtrl.isFirstLoaded);
            // One bad entry discards the whole file: in the row with a valid "def" followed by 7,
            // the valid entry is not kept either.
            Assert.Empty(GameCtrl.inst.gameConfig!.configs);
            Assert.False(GameTest.isEnabled);
            Assert.Equal(new ChannelConfig().ToJson(), GameConfigs.channelConfig.ToJson());
        }
    }

    [Fact]
    public void An_entry_may_leave_keys_out_and_carry_keys_the_format_does_not_have()
    {
        // Unknown keys are skipped at both levels, even with a null inside them, so a newer file
        // can still be read. Keys left out take the field's initial value, which is true for iap
        // and notify, and a negative initCoin is kept as given.
        var config = GameConfigs.Parse("{\"version\": 3, \"configs\": [{\"channel\": \"def\", \"future\": {\"x\": null}, \"initCoin\": -4}]}");
        var entry = Assert.Single(config.configs);
        Assert.Equal("def", entry.channel);
        Assert.Equal(-4, entry.initCoin);
        Assert.True(entry.iap);
        Assert.True(entry.notify);
        Assert.Equal("", entry.contact_us);
    }

    [Fact]
    public void An_entry_is_written_with_every_field_and_its_text_unescaped()
    {
        var entry = new ChannelConfig { channel = "store-a", initCoin = 12, iap = false, contact_us = "客服 <help@example.com> & \"quotes\"" };
        var json = entry.ToJson();
        // The fields come in a fixed order and defaults are written too. Chinese text, angle
        // brackets and the ampersand stay readable; only the quotes are escaped, as JSON demands.
        Assert.Equal(
            "{\"channel\":\"store-a\",\"initCoin\":12,\"initGems\":0,\"iap\":false,\"skipIAP\":false,\"notify\":true,\"oppoHutui\":false,\"moregame\":false,"
            + "\"allUnlock\":false,\"wxLogin\":false,\"skipAd\":false,\"skipPlaqueAd\":false,\"tool\":false,\"contact_us\":\"客服 <help@example.com> & \\\"quotes\\\"\"}",
            json);
        // The written entry is wrapped in a list and read again, which proves that the parser
        // undoes the escaping.
        var back = Assert.Single(GameConfigs.Parse("{\"configs\": [" + json + "]}").configs);
        Assert.Equal(entry.contact_us, back.contact_us);
        Assert.False(back.iap);
    }

    // The field-by-field writer against the general serializer with the same settings: the same text.
    [Theory]
    [InlineData("def", "")]
    [InlineData("line\nbreak\ttab\\slash/", "\u0001\u001f\u007f")]
    [InlineData("emoji 😀 and 客服", "<script>'&'</script>")]
    [InlineData("\ud800 lone half", "\u2028\u2029")]
    public void An_entry_is_written_as_the_general_serializer_writes_it(string channel, string contact)
    {
        // The two int limits test the writing of numbers at their longest, and the rows supply
        // control characters, an emoji, half a surrogate pair and line separators, where a
        // hand-written escaper is most likely to differ.
        var entry = new ChannelConfig { channel = channel, contact_us = contact, initCoin = int.MinValue, initGems = int.MaxValue, skipAd = true, notify = false, tool = true };
        // The serializer leaves out fields unless IncludeFields is set, and its default encoder
        // would escape non-ASCII text and HTML characters, so both settings are needed for a fair
        // comparison.
        var options = new System.Text.Json.JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
        };
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(entry, options), entry.ToJson());
    }

    [Fact]
    public void A_missing_file_logs_the_failed_request_with_its_address()
    {
        var (_, log) = Boot(null, "def");
        using (log)
        {
            // Only the two ends of the address are compared, since the temporary folder between
            // them is not known in advance.
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("request failed from url : file:///", StringComparison.Ordinal) && m.EndsWith("/gameconfig.json", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void LoadGame_after_the_boot_answers_at_once_without_reading_the_file_again()
    {
        var (_, log) = Boot(Entries, "def");
        log.Dispose();
        // With the file gone, a second read could not succeed, so an immediate answer has to come
        // from the state the boot left behind.
        _content.Delete("StreamingAssets/gameconfig.json");
        using var again = Log.Capture();
        var called = false;
        GameCtrl.inst.LoadGame(() => called = true);
        // No frame is stepped between the call and this check, which makes the callback
        // synchronous here, unlike during the first load.
        Assert.True(called);
        Assert.DoesNotContain(again.Lines, l => l.Message.StartsWith("loading streaming asset", StringComparison.Ordinal));
    }

    [Fact]
    public void The_channel_entry_read_before_the_load_is_the_uncached_built_in_default()
    {
        _content.Write("StreamingAssets/gameconfig.json", Entries);
        var t = TestScene.ForSingletons(_content.Loader);
        Platform.Use(new DesktopPublisherServices("store-a", "1", () => { }));
        using var log = Log.Capture();
        // Reading the property this early gives the built-in default. It must not be cached: if it
        // were, the check after the load would still see an empty contact and not the one of
        // store-a.
        Assert.Equal("", GameConfigs.channelConfig.contact_us);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("@@@@@@@ set def config: {", StringComparison.Ordinal));

        var loaded = false;
        GameCtrl.inst.LoadGame(() => loaded = true);
        t.StepUntil(() => loaded, 10);
        Assert.Equal("second store-a", GameConfigs.channelConfig.contact_us);
    }

    /// <summary>
    /// The rows cover a path with and without a leading slash and a folder with a trailing one. The
    /// third slash after "file:" is the first character of the absolute folder.
    /// </summary>
    [Theory]
    [InlineData("/data/StreamingAssets", "gameconfig.json", "file:///data/StreamingAssets/gameconfig.json")]
    [InlineData("/data/StreamingAssets", "/gameconfig.json", "file:///data/StreamingAssets/gameconfig.json")]
    [InlineData("/data/StreamingAssets/", "sub/a.txt", "file:///data/StreamingAssets/sub/a.txt")]
    public void A_streaming_asset_address_has_one_slash_whether_the_path_begins_with_one_or_not(string folder, string path, string address) =>
        Assert.Equal(address, GameCtrl.StreamingAssetAddress(folder, path));

    /// <summary>
    /// Each value after an equals sign becomes three asterisks while the names stay for diagnosis.
    /// A key without a value and the part after the hash are left as they are.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com/location/ip?ak=SECRETKEY&coor=bd09ll", "https://api.example.com/location/ip?ak=***&coor=***")]
    [InlineData("https://example.com/getTime", "https://example.com/getTime")]
    [InlineData("https://example.com/a?flag&k=v#part", "https://example.com/a?flag&k=***#part")]
    public void Logged_addresses_carry_no_query_values(string url, string logged) =>
        Assert.Equal(logged, GameCtrl.RedactQuery(url));

    [Fact]
    public void A_failed_web_request_logs_its_address_without_the_key()
    {
        var t = TestScene.ForSingletons(_content.Loader);
        using var log = Log.Capture();
        // Null means that no answer has come yet; a failed request answers with an empty text,
        // which is what ends the wait.
        string? answer = null;
        GameCtrl.inst.LoadWebText("http://127.0.0.1:9/location/ip?ak=SECRETKEY&coor=bd09ll", text => answer = text);
        // The refused connection answers in real time, so frames are spaced out while waiting.
        for (var i = 0; i < 1000 && answer is null; i++)
        {
            // 1000 rounds of 10 ms allow at least ten seconds, and the step after each pause lets
            // the scene deliver an answer that has arrived.
            Thread.Sleep(10);
            t.Step();
        }

        Assert.Equal("", answer);
        Assert.Contains("request failed from url : http://127.0.0.1:9/location/ip?ak=***&coor=***", log.Messages(LogLevel.Error));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("SECRETKEY", StringComparison.Ordinal));
    }

    [Fact]
    public void Resources_load_through_the_cache_and_a_missing_path_answers_nothing()
    {
        _content.Write("Texts/hello.txt", "你好");
        var t = TestScene.ForSingletons(_content.Loader);
        string? first = null;
        // The path is given without an extension, although the file on disk is hello.txt.
        GameCtrl.inst.LoadResource<string>("Texts/hello", text => first = text);
        Assert.Null(first); // asynchronous the first time
        t.Step(2);
        Assert.Equal("你好", first);

        // Deleting the file proves that the second answer comes from the cache, since the content
        // is no longer on disk.
        _content.Delete("Texts/hello.txt");
        string? cached = null;
        GameCtrl.inst.LoadResource<string>("Texts/hello", text => cached = text);
        Assert.Equal("你好", cached); // answered at once from the cache

        var missingAnswered = false;
        // Starting from "x" makes the final null meaningful: it can only have been written by the
        // callback.
        string? missing = "x";
        GameCtrl.LoadResourceAsync<string>("Texts/none", text => { missing = text; missingAnswered = true; });
        t.Step(2);
        Assert.True(missingAnswered);
        Assert.Null(missing);
    }

    [Fact]
    public void A_streaming_picture_becomes_a_sprite_drawn_from_the_content_folder_and_a_missing_one_answers_nothing()
    {
        // The file holds plain text, because a sprite only records the path of its texture here
        // and loading it does not decode the picture.
        _content.Write("StreamingAssets/icons/coin.png", "not really a picture");
        var t = TestScene.ForSingletons(_content.Loader);
        var answers = new List<BetRunner.Engine.UI.Sprite?>();
        GameCtrl.inst.LoadStreamingAsset("/icons/coin.png", sprite => answers.Add(sprite));
        using (Log.Capture())
        {
            GameCtrl.inst.LoadStreamingAsset("icons/none.png", sprite => answers.Add(sprite));
            GameCtrl.inst.LoadStreamingAsset("  ", sprite => answers.Add(sprite));
            Assert.Equal([null], answers); // the blank path answers at once
            t.Step(2);
        }

        // The answers are in order of arrival, not of request: the blank path first, then the
        // coin, then the missing file. The coin's path has lost its leading slash and gained the
        // content folder.
        Assert.Equal(3, answers.Count);
        Assert.Equal("StreamingAssets/icons/coin.png", answers[1]!.TexturePath);
        Assert.Null(answers[2]);
    }

    [Fact]
    public void Safe_invocation_reports_a_throwing_handler_and_runs_the_others()
    {
        var ran = new List<string>();
        // Calling a combined delegate directly would stop at the handler that throws, so the
        // helper has to call the handlers one by one for "third" to run.
        Action handlers = () => ran.Add("first");
        handlers += Throw;
        handlers += () => ran.Add("third");
        using var log = Log.Capture();
        GameCtrl.dealEventAction(handlers, "OnEscapeKey");
        Assert.Equal(["first", "third"], ran);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("OnEscapeKey event invoke exception, Please REMOVE the action rightly. ACTION: [BootTests.Throw]", StringComparison.Ordinal));
        // The throwing handler is counted as well, so each of the three is logged whether or not
        // it succeeds.
        Assert.Equal(3, log.Messages(LogLevel.Info).Count(m => m.StartsWith("EscapeKey ACTION: [", StringComparison.Ordinal)));
        // An event without subscribers is null in C#, and the helper must accept that without
        // throwing.
        GameCtrl.dealEventAction(null, "none");
    }

    /// <summary>
    /// A named method, unlike a lambda, gives the error line a stable name to match:
    /// BootTests.Throw.
    /// </summary>
    private static void Throw() => throw new InvalidOperationException("boom");

    [Fact]
    public void Resetting_the_game_data_works_only_in_test_mode()
    {
        var data = Path.Combine(_content.Root, "persistent");
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        File.WriteAllText(Path.Combine(data, "save.txt"), "x");
        var prefs = BetRunner.Engine.Persistence.Preferences.InMemory();
        prefs.SetInt("Level", 7);
        var quits = 0;
        // The quit action only counts, so the test can see a request to quit without ending the
        // test run.
        Platform.Use(new DesktopPublisherServices("def", "1", () => quits++));

        // The flag is static and may hold a value from an earlier boot, so it is set explicitly.
        // While it is off, the reset must return false and leave the files, the preferences and
        // the running game untouched.
        GameTest.isEnabled = false;
        Assert.False(GameTest.ResetGameData(prefs, data));
        Assert.True(File.Exists(Path.Combine(data, "save.txt")));
        Assert.Equal(7, prefs.GetInt("Level"));
        Assert.Equal(0, quits);

        GameTest.isEnabled = true;
        Assert.True(GameTest.ResetGameData(prefs, data));
        // The reset empties the folder, including its logs subfolder, but keeps the folder itself.
        // It also clears the preferences and asks once to quit.
        Assert.True(Directory.Exists(data));
        Assert.Empty(Directory.GetFileSystemEntries(data));
        Assert.False(prefs.HasKey("Level"));
        Assert.Equal(1, quits);
    }
}
