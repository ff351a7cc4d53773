using System.Globalization;
using System.Text.Json;
using BetRunner.Engine;
using BetRunner.Engine.Content;

namespace BetRunner.Game.Publishing;

/// <summary>The core service's update record: flag 0 none, 1 forced, 2 optional.</summary>
public sealed record UpdateRecord(int updateFlag, string newVersion, string tips, string downloadUrl, bool canUpdate)
{
    public static readonly UpdateRecord None = new(0, "", "", "", false);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{{updateFlag:{updateFlag}, newVersion:{newVersion}, tips:{tips}, downloadUrl:{GameCtrl.RedactQuery(downloadUrl)}, canUpdate:{canUpdate}}}");
}

/// <summary>What the social service answers for a user.</summary>
public sealed record SocialUserRecord(string openid, string accesstoken, string nickname, string headimgUrl);

/// <summary>The publisher services SDK's version queries.</summary>
public interface IPublisherUpdateService
{
    string VersionName { get; }

    UpdateRecord GetUpdateInfo();
}

/// <summary>The publisher services SDK's social service (login type 1 is WeChat). Answers may come in a later frame.</summary>
public interface IPublisherSocialService
{
    void Login(int loginType, Action<bool> onResult);

    void GetUserInfo(int loginType, Action<bool, SocialUserRecord?> onResult);
}

/// <summary>
/// The services the web-service layer asks, one set per scene: the desktop's stand-ins unless a
/// host or test sets others. The update stand-in answers from Content/Publishing/version.json;
/// the social stand-in shows a login panel over the game and answers with the test user.
/// </summary>
public sealed class PublisherWebServices : ISceneFeature
{
    private Scene _scene = null!;
    private IPublisherUpdateService? _update;
    private IPublisherSocialService? _social;

    public IPublisherUpdateService Update
    {
        get => _update ??= VersionFileService.Load(_scene.Resources);
        set => _update = value;
    }

    public IPublisherSocialService Social
    {
        get => _social ??= new SocialLoginPanel(_scene, TestUser.Load(_scene.Resources));
        set => _social = value;
    }

    public void Attach(Scene scene) => _scene = scene;
}

/// <summary>The core service's stand-in: the version name and update record of Content/Publishing/version.json.</summary>
public sealed class VersionFileService(string versionName, UpdateRecord update) : IPublisherUpdateService
{
    public const string ResourcePath = "Publishing/version";

    public string VersionName { get; } = versionName;

    public UpdateRecord GetUpdateInfo() => update;

    public static VersionFileService Load(ResourceLoader resources, string path = ResourcePath)
    {
        var source = path + ".json";
        var root = JsonDom.AsObject(resources.LoadJson(path), source, "(root)");
        var name = JsonDom.RequireString(root, "versionName", source);
        if (string.IsNullOrWhiteSpace(name)) throw new DataFormatException($"{source}: \"versionName\" must not be blank");
        var u = JsonDom.AsObject(root["update"], source, "update");
        var flag = JsonDom.RequireInt(u, "updateFlag", source);
        if (flag is < 0 or > 2) throw new DataFormatException($"{source}: \"update.updateFlag\" must be 0 (none), 1 (forced) or 2 (optional), not {flag}");
        var canUpdate = JsonDom.RequireBool(u, "canUpdate", source);
        var newVersion = JsonDom.OptionalString(u, "newVersion", source, "");
        var url = JsonDom.OptionalString(u, "downloadUrl", source, "");
        if (canUpdate && flag == 0) throw new DataFormatException($"{source}: \"update.canUpdate\" is true but \"update.updateFlag\" is 0 (no update)");
        if (canUpdate && string.IsNullOrWhiteSpace(newVersion)) throw new DataFormatException($"{source}: \"update.newVersion\" must name the new version when \"update.canUpdate\" is true");
        if (canUpdate && !IsHttps(url)) throw new DataFormatException($"{source}: \"update.downloadUrl\" must be an https address, not \"{url}\"");
        return new VersionFileService(name, new UpdateRecord(flag, newVersion, JsonDom.OptionalString(u, "tips", source, ""), url, canUpdate));
    }

    internal static bool IsHttps(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;
}

/// <summary>The fixed test user of Content/Publishing/wechat_test_user.json (placeholder id, token and picture).</summary>
public static class TestUser
{
    public const string ResourcePath = "Publishing/wechat_test_user";

    public static SocialUserRecord Load(ResourceLoader resources, string path = ResourcePath)
    {
        var source = path + ".json";
        var root = JsonDom.AsObject(resources.LoadJson(path), source, "(root)");
        string Required(string field)
        {
            var value = JsonDom.RequireString(root, field, source);
            return string.IsNullOrWhiteSpace(value) ? throw new DataFormatException($"{source}: \"{field}\" must not be blank") : value;
        }

        var picture = Required("headimgUrl");
        if (!VersionFileService.IsHttps(picture)) throw new DataFormatException($"{source}: \"headimgUrl\" must be an https address, not \"{picture}\"");
        return new SocialUserRecord(Required("openid"), Required("accesstoken"), Required("nickname"), picture);
    }
}

internal static class JsonText
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
