/*
 * Checks that the JSON files behind the web services are validated when they are loaded, and that
 * a bad one is reported by file and field. The first class calls WebServiceSettings.Load directly,
 * on the shipped content and on broken files written to a TempContent. The second installs
 * WebServicesModule into a scene and checks what it sets up, and that a broken file makes the
 * installation itself throw.
 */
using BetRunner.Engine.Content;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing.Web;

public class WebServiceSettingsTests
{
    [Fact]
    public void TheShippedSettingsReachNoRealHost()
    {
        var settings = WebServiceSettings.Load(new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content")));
        Assert.NotEmpty(settings.timeUrls);
        // The top-level domain "invalid" is reserved and never resolves, so a test or build using
        // these settings cannot reach a real server.
        Assert.All(settings.timeUrls, u => Assert.EndsWith(".invalid", new Uri(u).Host));
        Assert.EndsWith(".invalid", settings.locationHost);
        Assert.Equal(32, settings.locationKey.Length);
    }

    /// <summary>
    /// Each row spoils one field and keeps the others valid, so the message can only come from that
    /// field. In the last row the key has the right 32 characters but ends in a hyphen, which gets
    /// it past the length check to the character check.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{ "timeUrls": ["http://t.invalid/getTime"], "locationHost": "m.invalid", "locationKey": "0PlaceholderKey0PlaceholderKey00" }""", "\"timeUrls[0]\"", "https" },
        { """{ "timeUrls": [3], "locationHost": "m.invalid", "locationKey": "0PlaceholderKey0PlaceholderKey00" }""", "\"timeUrls[0]\"", "non-text" },
        { """{ "locationHost": "m.invalid", "locationKey": "0PlaceholderKey0PlaceholderKey00" }""", "timeUrls", "" },
        { """{ "timeUrls": [], "locationHost": "https://m.invalid/x", "locationKey": "0PlaceholderKey0PlaceholderKey00" }""", "\"locationHost\"", "host name" },
        { """{ "timeUrls": [], "locationHost": "m.invalid", "locationKey": "short" }""", "\"locationKey\"", "32 letters and digits" },
        { """{ "timeUrls": [], "locationHost": "m.invalid", "locationKey": "0PlaceholderKey0PlaceholderKey0-" }""", "\"locationKey\"", "not letters or digits" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFieldIsNamedWithItsFile(string json, string field, string hint)
    {
        using var content = new TempContent();
        content.Write("Publishing/webservices.json", json);
        // The exception type is left open; the contract is the message, which must name the file,
        // the field and the reason.
        var e = Assert.ThrowsAny<Exception>(() => WebServiceSettings.Load(content.Loader));
        Assert.Contains("webservices.json", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(hint, e.Message);
    }
}

public class WebServicesModuleTests
{
    [Fact]
    public void TheModuleReadsItsContentAtTheStartAndAddsTheReportKey()
    {
        var t = new TestScene();
        var options = new GameStartOptions();
        new GameInstaller(t.Scene, options).Install(new WebServicesModule());
        Assert.IsType<SocialLoginPanel>(t.Scene.GetFeature<PublisherWebServices>().Social);
        Assert.Equal("1.0.0", t.Scene.GetFeature<PublisherWebServices>().Update.VersionName);
        var report = options.Report.Build(0, 0);
        // The section must exist before its lowQuality entry is read in the next step.
        Assert.True(report.ContainsKey("devicePerf"));
        Assert.Null(report["devicePerf"]!["lowQuality"]);
    }

    /// <summary>
    /// One row for each content file the module reads here. The exception has to come out of
    /// Install, so a bad file is found at the start and not at first use.
    /// </summary>
    [Theory]
    [InlineData("Publishing/version.json", """{ "versionName": "1", "update": { "updateFlag": 9, "canUpdate": false } }""", "\"update.updateFlag\"")]
    [InlineData("Publishing/wechat_test_user.json", """{ "openid": "a", "accesstoken": "b", "nickname": "c", "headimgUrl": "http://x.invalid/p" }""", "\"headimgUrl\"")]
    [InlineData("Publishing/webservices.json", """{ "timeUrls": [], "locationHost": "m.invalid", "locationKey": "short" }""", "\"locationKey\"")]
    public void ABrokenFileStopsTheStartNamingFileAndField(string file, string json, string field)
    {
        using var content = new TempContent();
        content.Write(file, json);
        var t = new TestScene(resources: content.Loader);
        var e = Assert.ThrowsAny<Exception>(() => new GameInstaller(t.Scene, new GameStartOptions()).Install(new WebServicesModule()));
        // The rows give a path with its folder, but only the file name is required in the message.
        Assert.Contains(Path.GetFileName(file), e.Message);
        Assert.Contains(field, e.Message);
    }
}
