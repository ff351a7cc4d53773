using BetRunner.Engine.Content;

namespace BetRunner.Game.Publishing;

/// <summary>The publisher's build settings (Content/Publishing/publisher.json): this build's project id, the test projects' ids and the terms-of-use page.</summary>
public sealed class PublisherSettings
{
    public const string ResourcePath = "Publishing/publisher";

    public string projectId { get; init; } = "";

    public IReadOnlyList<string> testProjectIds { get; init; } = [];

    /// <summary>The maker's terms-of-use page, opened in the system browser; always an https address.</summary>
    public string termsOfUseUrl { get; init; } = "";

    public static PublisherSettings Load(ResourceLoader resources, string path = ResourcePath)
    {
        var source = path + ".json";
        var root = JsonDom.AsObject(resources.LoadJson(path), source, "(root)");
        var ids = JsonDom.AsArray(root["testProjectIds"], source, "testProjectIds");
        var list = new List<string>();
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? ids[i]!.GetValue<string>() : null;
            if (string.IsNullOrWhiteSpace(id)) throw new DataFormatException($"{source}: \"testProjectIds[{i}]\" must be a non-empty text");
            list.Add(id);
        }

        var terms = JsonDom.RequireString(root, "termsOfUseUrl", source);
        if (!IsHttpsAddress(terms))
            throw new DataFormatException($"{source}: \"termsOfUseUrl\" is \"{terms}\"; it must be an https address");
        return new PublisherSettings { projectId = JsonDom.RequireString(root, "projectId", source), testProjectIds = list, termsOfUseUrl = terms };
    }

    /// <summary>True for an absolute https address with a host.</summary>
    public static bool IsHttpsAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host);
}
