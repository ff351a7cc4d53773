/*
 * Tests the static classes VersionUpdate, Wechat, Location and ForbiddenWords, which work on the
 * features of the current scene. A test therefore builds its scene first, swaps in a scripted
 * service, settings or word list where it needs one, calls the static method and reads the static
 * state back. The Wechat tests open their preferences in a temporary folder, so a second scene on
 * that folder plays a restart. The Location tests send a real request to the local HTTPS server
 * and pump the scene until the answer is in.
 */
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing.Web;

public sealed class VersionUpdateTests
{
    /// <summary>
    /// Answers each query with the same record, counts the queries, and can run an action in the
    /// middle of one.
    /// </summary>
    private sealed class ScriptedUpdates(UpdateRecord record) : IPublisherUpdateService
    {
        public Action? DuringQuery { get; set; }

        public int Queries { get; private set; }

        public string VersionName => "1.0.0";

        public UpdateRecord GetUpdateInfo()
        {
            Queries++;
            // Runs before the record is returned, so whatever it calls sees a check still under
            // way.
            DuringQuery?.Invoke();
            return record;
        }
    }

    /// <summary>
    /// The columns after the record are the expected state: new version or not, version,
    /// description, address, forced. Flag 1 makes an update forced and flag 2 optional; blank tips
    /// fall back to the default description.
    /// </summary>
    public static TheoryData<string, UpdateRecord, bool, string, string, string, bool> Records => new()
    {
        { "none", UpdateRecord.None, false, "", "", "about:blank", false },
        { "optional", new(2, "1.1.0", "新关卡", "https://dl.invalid/1.1.0.apk", true), true, "1.1.0", "新关卡", "https://dl.invalid/1.1.0.apk", false },
        { "forced", new(1, "2.0.0", "必须更新", "https://dl.invalid/2.0.0.apk", true), true, "2.0.0", "必须更新", "https://dl.invalid/2.0.0.apk", true },
        { "blank tips", new(2, "1.1.0", "  ", "https://dl.invalid/1.1.0.apk", true), true, "1.1.0", VersionUpdate.DefVersionDesc, "https://dl.invalid/1.1.0.apk", false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TheCheckTakesTheRecord(string name, UpdateRecord record, bool have, string version, string desc, string url, bool forced)
    {
        var t = TestScene.ForSingletons();
        // The service must be replaced before the check, which asks whatever service the scene
        // holds at that moment.
        t.Scene.GetFeature<PublisherWebServices>().Update = new ScriptedUpdates(record);
        var raised = 0;
        VersionUpdate.onVersionChecked += () => raised++;
        using var log = Log.Capture();
        VersionUpdate.CheckVersionUpdate();

        // The event is raised before CheckVersionUpdate returns, so no pumping is needed here.
        Assert.Equal(1, raised);
        Assert.Equal("1.0.0", VersionUpdate.currVersion);
        Assert.True(have == VersionUpdate.haveNewVersion, name);
        Assert.Equal(version, VersionUpdate.newVersion);
        Assert.Equal(desc, VersionUpdate.newVersionDesc);
        Assert.Equal(url, VersionUpdate.newVersionUrl);
        Assert.Equal(forced, VersionUpdate.forceUpdate);
        Assert.False(VersionUpdate.isChecking);
        // The logged text is the record's own string form, so a change to the record's members
        // changes this line too.
        Assert.Single(log.Messages(LogLevel.Info), m => m == "GetUpdateInfo:  " + record);
    }

    [Fact]
    public void ACheckStartedDuringACheckIsIgnoredAndAWithdrawnUpdateLeavesNothing()
    {
        var t = TestScene.ForSingletons();
        var updates = new ScriptedUpdates(new(2, "1.1.0", "", "https://dl.invalid/a.apk", true));
        // The check calls itself from inside its own query. If isChecking did not stop the inner
        // call, each query would start another.
        updates.DuringQuery = VersionUpdate.CheckVersionUpdate;
        var services = t.Scene.GetFeature<PublisherWebServices>();
        services.Update = updates;
        var raised = 0;
        VersionUpdate.onVersionChecked += () => raised++;
        VersionUpdate.CheckVersionUpdate();
        Assert.Equal(1, updates.Queries);
        Assert.Equal(1, raised);
        Assert.True(VersionUpdate.haveNewVersion);

        // The second check finds no update, so the values left by the first must be reset, not
        // merely kept. The event is raised again, which brings the count to 2.
        services.Update = new ScriptedUpdates(UpdateRecord.None);
        VersionUpdate.CheckVersionUpdate();
        Assert.False(VersionUpdate.haveNewVersion);
        Assert.Equal("about:blank", VersionUpdate.newVersionUrl);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void TheStandInAnswersFromTheShippedVersionFile()
    {
        _ = TestScene.ForSingletons();
        VersionUpdate.CheckVersionUpdate();
        Assert.Equal("1.0.0", VersionUpdate.currVersion);
        Assert.False(VersionUpdate.haveNewVersion);
    }

    /// <summary>
    /// Each row breaks one rule: a blank name, a flag outside the known ones, a download address
    /// without HTTPS, flag 0 together with canUpdate true, and a missing update section.
    /// </summary>
    public static TheoryData<string, string> BadVersionFiles => new()
    {
        { """{ "versionName": " ", "update": { "updateFlag": 0, "canUpdate": false } }""", "\"versionName\"" },
        { """{ "versionName": "1", "update": { "updateFlag": 3, "canUpdate": false } }""", "\"update.updateFlag\"" },
        { """{ "versionName": "1", "update": { "updateFlag": 2, "canUpdate": true, "newVersion": "2", "downloadUrl": "http://x.invalid/a" } }""", "\"update.downloadUrl\"" },
        { """{ "versionName": "1", "update": { "updateFlag": 0, "canUpdate": true, "newVersion": "2", "downloadUrl": "https://x.invalid/a" } }""", "\"update.canUpdate\"" },
        { """{ "versionName": "1" }""", "update" },
    };

    [Theory]
    [MemberData(nameof(BadVersionFiles))]
    public void ABadVersionFileNamesItsField(string json, string field)
    {
        using var content = new TempContent();
        content.Write("Publishing/version.json", json);
        var e = Assert.ThrowsAny<Exception>(() => VersionFileService.Load(content.Loader));
        Assert.Contains("version.json", e.Message);
        Assert.Contains(field, e.Message);
    }
}

public sealed class WechatTests : IDisposable
{
    /// <summary>
    /// Must equal the token in the shipped test user's file, since the panel and the test login
    /// hand out that user.
    /// </summary>
    private const string TestToken = "test-access-token-000000000000";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "betrunner-wechat-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Calls back before returning, so a login through it is finished when Wechat.Login returns. A
    /// null user makes the user query answer false.
    /// </summary>
    private sealed class ScriptedSocial(bool login, SocialUserRecord? user) : IPublisherSocialService
    {
        public int Logins { get; private set; }

        public void Login(int loginType, Action<bool> onResult)
        {
            Assert.Equal(1, loginType);
            Logins++;
            onResult(login);
        }

        public void GetUserInfo(int loginType, Action<bool, SocialUserRecord?> onResult) => onResult(user is not null, user);
    }

    /// <summary>A scene on a preference store in the data folder, as the desktop opens it.</summary>
    private TestScene Scene()
    {
        return new TestScene(Preferences.Open(_data));
    }

    /// <summary>
    /// Read from disk at each use, so the assertions see what was really saved and not what is only
    /// in memory.
    /// </summary>
    private string PrefsText => File.ReadAllText(Path.Combine(_data, Preferences.FileName));

    [Fact]
    public void TheLoginPanelAuthorizesAndTheTokenIsKeptOnlyInTheUsersFile()
    {
        var t = Scene();
        var answers = new List<bool>();
        using var log = Log.Capture();
        Wechat.Login(answers.Add);
        var panel = Assert.IsType<SocialLoginPanel>(t.Scene.GetFeature<PublisherWebServices>().Social);
        t.Step();
        Assert.True(panel.IsShown);
        Assert.NotNull(t.Scene.Find("Social Login Panel"));
        // Showing the panel is not an answer; the callback waits until a button is pressed.
        Assert.Empty(answers);
        panel.AuthorizeButton!.Press();
        t.Step();

        Assert.Equal([true], answers);
        Assert.False(panel.IsShown);
        Assert.True(Wechat.isLogined);
        Assert.Equal("我的昵称", Wechat.UserInfo!.nickname);
        Assert.Equal(TestToken, Wechat.UserInfo.accesstoken);
        // The token is available in memory through accesstoken, but both JSON forms of the record
        // leave it out.
        Assert.DoesNotContain(TestToken, Wechat.strUserInfo);
        Assert.DoesNotContain(TestToken, Wechat.UserInfo.json);
        Assert.Contains("test-openid-000000000000", PrefsText); // saved at once
        Assert.DoesNotContain(TestToken, PrefsText);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(TestToken, StringComparison.Ordinal));
        // Fixes the order: the login answers first, and only then is the user information asked
        // for.
        Assert.Equal(
            ["@@@@ Wechat : 开始微信登录", "@@@@ Wechat : 微信登录返回True", "@@@@ Wechat : 开始获取微信信息", "@@@@ Wechat : 微信信息返回 True", "@@@@ Wechat : 微信信息 openId:test-openid-000000000000"],
            log.Messages(LogLevel.Info).Where(m => m.StartsWith("@@@@ Wechat", StringComparison.Ordinal)));

        // The token has its own file, apart from the preferences.
        var file = Path.Combine(_data, CredentialFile.FolderName, CredentialFile.FileName);
        Assert.Contains(TestToken, File.ReadAllText(file));
        // Unix file modes are not supported on Windows. Elsewhere only the owner may read and
        // write the file (600) or enter its folder (700).
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        }

        // A restart: the record and the token come back together.
        Scene();
        Assert.True(Wechat.isLogined);
        Assert.Equal(TestToken, Wechat.UserInfo!.accesstoken);
    }

    [Fact]
    public void CancelAnswersFalseOnce()
    {
        var t = Scene();
        var answers = new List<bool>();
        using var log = Log.Capture();
        Wechat.Login(answers.Add);
        var panel = (SocialLoginPanel)t.Scene.GetFeature<PublisherWebServices>().Social;
        panel.CancelButton!.Press();
        // The second press must do nothing: answers still holds a single false.
        panel.CancelButton!.Press();
        Assert.Equal([false], answers);
        Assert.False(Wechat.isLogined);
        Assert.Contains("@@@@ Wechat : 微信登录返回False", log.Messages(LogLevel.Info));
        // A refused login also ends the user information step with false, so both lines appear.
        Assert.Contains("@@@@ Wechat : 微信信息返回 False", log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// One row uses a space and the other an empty text; both count as blank.
    /// </summary>
    public static TheoryData<string, string, string> BlankUsers => new()
    {
        { "blank open id", " ", "token" },
        { "blank token", "open-1", "" },
    };

    [Theory]
    [MemberData(nameof(BlankUsers))]
    public void ABlankIdOrTokenLeavesThePlayerLoggedOut(string name, string openid, string token)
    {
        var t = Scene();
        // The login and the user query both succeed here, so the blank field alone must turn the
        // answer into false.
        t.Scene.GetFeature<PublisherWebServices>().Social = new ScriptedSocial(true, new SocialUserRecord(openid, token, "n", "https://x.invalid/p"));
        var answers = new List<bool>();
        Wechat.Login(answers.Add);
        Assert.True(answers.SequenceEqual([false]), name);
        Assert.Null(Wechat.UserInfo);
        Assert.Equal("", Wechat.strUserInfo);
    }

    [Fact]
    public void LoginAlwaysAsksTheSocialServiceEvenWhenLoggedIn()
    {
        var t = Scene();
        var social = new ScriptedSocial(true, new SocialUserRecord("open-1", "tok-1", "甲", "https://x.invalid/p"));
        t.Scene.GetFeature<PublisherWebServices>().Social = social;
        // A null callback is allowed.
        Wechat.Login(null);
        Assert.True(Wechat.isLogined);
        var answers = new List<bool>();
        Wechat.Login(answers.Add);
        // Two logins for two calls: being logged in already does not shortcut the service.
        Assert.Equal(2, social.Logins);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void AClearTextRecordOfAnOlderBuildIsMigratedWhenRead()
    {
        var prefs = Preferences.Open(_data);
        prefs.SetString(Wechat.PrefsKey, """{"openid":"old-1","accesstoken":"legacy-secret","nickname":"旧","headimgUrl":"https://x.invalid/p"}""");
        prefs.Save();
        // Confirms the starting point, a token in clear text on disk; without it the later absence
        // would prove nothing.
        Assert.Contains("legacy-secret", PrefsText);

        Scene();
        Assert.True(Wechat.isLogined);
        Assert.Equal("legacy-secret", Wechat.UserInfo!.accesstoken);
        // Reading UserInfo above triggered the move, so this has to come after it.
        Assert.DoesNotContain("legacy-secret", PrefsText); // rewritten and saved
        Assert.Contains("old-1", PrefsText);

        Scene();
        Assert.Equal("legacy-secret", Wechat.UserInfo!.accesstoken); // from the credential file now

        // A record with a token given through the setter never reaches the file with it.
        Wechat.strUserInfo = """{"openid":"new-2","accesstoken":"set-secret","nickname":"新"}""";
        // The setter splits the record: the token goes to the credential file, the rest to the
        // preferences.
        Assert.DoesNotContain("set-secret", PrefsText);
        Assert.Contains("new-2", PrefsText);
        Assert.Equal("set-secret", Wechat.UserInfo!.accesstoken);
        // After another restart the newer token is found, so the setter replaced the one kept from
        // the migration.
        Scene();
        Assert.Equal("set-secret", Wechat.UserInfo!.accesstoken);
    }

    [Fact]
    public void TheTestLoginWorksOnlyInTestMode()
    {
        Scene();
        var answers = new List<bool>();
        Wechat.Login_Test(answers.Add);
        // Outside test mode the callback is not called at all, not even with false.
        Assert.Empty(answers);
        Assert.False(Wechat.isLogined);

        // The flag is read at each call, so the same scene accepts the login once it is set.
        GameTest.isEnabled = true;
        Wechat.Login_Test(answers.Add);
        Assert.Equal([true], answers);
        Assert.Equal("我的昵称", Wechat.UserInfo!.nickname);
        Assert.Equal("https://wx.avatar.invalid/test-user/132", Wechat.UserInfo.headimgUrl);
        Assert.DoesNotContain(TestToken, PrefsText);
    }
}

public sealed class LocationTests(LocalServerFixture fixture) : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// 32 letters and digits, the form the settings demand, and distinctive enough to be searched
    /// for in the log.
    /// </summary>
    private const string Key = "K3yK3yK3yK3yK3yK3yK3yK3yK3yK3y12";

    private LocalWebServer Server => fixture.Server;

    private TestScene Scene(string answer)
    {
        var t = WebTestSupport.WebScene();
        // Authority keeps the port, which Host would drop, and the local server is reached by it.
        var host = new Uri(Server.HttpsBase).Authority;
        t.Scene.GetFeature<PublishingWeb>().UseSettings(new WebServiceSettings { timeUrls = [], locationHost = host, locationKey = Key });
        // The path is fixed by Location, so each test maps it again on the shared server and
        // relies on its own answer being the one served.
        Server.Map("/location/ip", async context => await Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(context.Response, answer));
        return t;
    }

    [Fact]
    public void TheAnswerIsParsedIntoTheRecordsAndTheKeyNeverLogged()
    {
        var t = Scene("""{"address":"CN|广东|深圳","content":{"address":"广东省深圳市","address_detail":{"city":"深圳市","city_code":340,"district":"","province":"广东省","street":"","street_number":""},"point":{"x":"114.0","y":"22.5"}},"status":0}""");
        using var log = Log.Capture();
        Location.GetLocationInfo();
        // The request runs while the scene is pumped; info is set only once the answer has been
        // parsed.
        t.PumpUntil(() => Location.info is not null);

        Assert.Equal("深圳市", Location.info!.content!.address_detail!.city);
        Assert.Equal(340, Location.info.content.address_detail.city_code);
        Assert.Equal("22.5", Location.info.content.point!.y);
        // Other tests of the class ask for the same path on the same server, so the latest request
        // is the one to check.
        var request = Server.Seen.Last(r => r.Path == "/location/ip");
        Assert.Equal($"?ak={Key}&coor=bd09ll", request.Query);
        Assert.True(request.IsHttps);
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("GetLocationInfo response: {\"address\"", StringComparison.Ordinal));
        // Looks through the lines of all levels, as the key is part of the request address and
        // could slip out with it.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void AnAnswerThatDoesNotParseLeavesNothingWithOneErrorLine()
    {
        var t = Scene("<html>busy</html>");
        using var log = Log.Capture();
        Location.GetLocationInfo();
        // info stays null when parsing fails, so the response line is the only sign that the
        // answer has arrived.
        t.PumpUntil(() => log.Messages(LogLevel.Info).Any(m => m.StartsWith("GetLocationInfo response: ", StringComparison.Ordinal)));
        Assert.Null(Location.info);
        Assert.Single(log.Messages(LogLevel.Error));
    }
}

public sealed class ForbiddenWordsTests
{
    /// <summary>
    /// Covers a comment, an entry with spaces inside, two entries on one line with a Windows line
    /// end, an empty line, a line of spaces, and a comment with no space after its dashes.
    /// </summary>
    private const string List = "-- 注释行：不算词条\n管理员\na b c\n甲 、 乙\r\n\n  \n--乙丙\n";

    private static ForbiddenWordList Words()
    {
        var t = TestScene.ForSingletons();
        var list = t.Scene.GetFeature<ForbiddenWordList>();
        // Lines are added before the words are first read; the exact list expected below shows
        // that the shipped entries are not mixed in.
        list.AddLines(List);
        return list;
    }

    [Fact]
    public void TheListSkipsCommentsAndSplitsAtTheIdeographicComma()
    {
        var list = Words();
        // Spaces inside an entry are removed, so "a b c" becomes "abc", and "甲 、 乙" gives two
        // trimmed entries.
        Assert.Equal(["管理员", "abc", "甲", "乙"], list.words);
    }

    /// <summary>
    /// Case and white space in the name are ignored, but the order of letters counts: "A\tb  C"
    /// matches the entry "abc", while "acb" does not. A name shorter than the entry, such as "ab",
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("xxABCxx", true)]
    [InlineData("a b c", true)]
    [InlineData("A\tb  C", true)]
    [InlineData("acb", false)]
    [InlineData("ab", false)]
    [InlineData("超级管 理员", true)]
    [InlineData("乙丙", true)] // 乙 is an entry; the "--" line added nothing else
    [InlineData("丙", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void ANameIsForbiddenWhenAnEntryOccursInIt(string name, bool forbidden)
    {
        _ = Words();
        Assert.Equal(forbidden, ForbiddenWords.isForbidden(name));
        // CheckedName hands back the name exactly as given when it is allowed, white space
        // included, and the fallback otherwise.
        Assert.Equal(forbidden ? "玩家" : name, ForbiddenWords.CheckedName(name, "玩家"));
    }

    [Fact]
    public void TheShippedListLoadsOnFirstUse()
    {
        // No lines are added here, so the first question has to load the shipped list by itself.
        _ = TestScene.ForSingletons();
        Assert.True(ForbiddenWords.isForbidden("我是管理员"));
        Assert.Contains("公告", ForbiddenWords.words);
        Assert.Contains("系统", ForbiddenWords.words);
        Assert.DoesNotContain(ForbiddenWords.words, w => w.StartsWith("--", StringComparison.Ordinal));
    }
}
