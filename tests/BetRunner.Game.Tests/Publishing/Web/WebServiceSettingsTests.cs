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
        Assert.All(settings.timeUrls, u => Assert.EndsWith(".invalid", new Uri(u).Host));
        Assert.EndsWith(".invalid", settings.locationHost);
        Assert.Equal(32, settings.locationKey.Length);
    }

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
        var e = Assert.ThrowsAny<Exception>(() => WebServiceSettings.Load(content.Loader));
        Assert.Contains("webservices.json", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(hint, e.Message);
    }
}
