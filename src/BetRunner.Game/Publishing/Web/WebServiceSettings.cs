using System.Text.Json;
using BetRunner.Engine.Content;

namespace BetRunner.Game.Publishing;

/// <summary>
/// Where the web services live (Content/Publishing/webservices.json): the time endpoints, the map
/// service's host and its access key. The shipped file names hosts under ".invalid", which no
/// resolver answers, so no run reaches outside until a build sets real ones.
/// </summary>
public sealed class WebServiceSettings
{
    public const string ResourcePath = "Publishing/webservices";

    public IReadOnlyList<string> timeUrls { get; init; } = [];

    /// <summary>Host name of the map service, with a port when it is not 443.</summary>
    public string locationHost { get; init; } = "";

    /// <summary>The map service's access key: 32 letters and digits.</summary>
    public string locationKey { get; init; } = "";

    public static WebServiceSettings Load(ResourceLoader resources, string path = ResourcePath)
    {
        var source = path + ".json";
        var root = JsonDom.AsObject(resources.LoadJson(path), source, "(root)");
        var urls = JsonDom.AsArray(root["timeUrls"], source, "timeUrls");
        var list = new List<string>();
        for (var i = 0; i < urls.Count; i++)
        {
            var field = $"timeUrls[{i}]";
            var url = urls[i]?.GetValueKind() == JsonValueKind.String ? urls[i]!.GetValue<string>() : null;
            if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
                throw new DataFormatException($"{source}: \"{field}\" must be an https address, not {(url is null ? "a non-text value" : $"\"{url}\"")}");
            list.Add(url);
        }

        var host = JsonDom.RequireString(root, "locationHost", source);
        if (host.Length == 0 || host.IndexOfAny(['/', '?', '#', '@', ' ']) >= 0 || !Uri.TryCreate("https://" + host + "/", UriKind.Absolute, out _))
            throw new DataFormatException($"{source}: \"locationHost\" must be a host name (with an optional :port), not \"{host}\"");

        var key = JsonDom.RequireString(root, "locationKey", source);
        if (key.Length != 32 || !key.All(char.IsAsciiLetterOrDigit))
            throw new DataFormatException($"{source}: \"locationKey\" must be 32 letters and digits (it has {key.Length} characters{(key.All(char.IsAsciiLetterOrDigit) ? "" : ", some not letters or digits")})");

        return new WebServiceSettings { timeUrls = list, locationHost = host, locationKey = key };
    }
}
