using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>
/// A WeChat user. The access token travels with the record in memory only: <see cref="json"/>
/// (what the preferences keep) leaves it out; it is stored in the user's credential file.
/// </summary>
public sealed class WechatUserInfo
{
    public string openid { get; init; } = "";

    public string accesstoken { get; init; } = "";

    public string nickname { get; init; } = "";

    public string headimgUrl { get; init; } = "";

    /// <summary>The record as JSON, without the token.</summary>
    public string json => new JsonObject
    {
        ["openid"] = openid,
        ["nickname"] = nickname,
        ["headimgUrl"] = headimgUrl,
    }.ToJsonString(JsonText.Options);
}

/// <summary>
/// WeChat login through the social service, with the user kept across restarts: the record in
/// the preferences under "wechat_userinfo", the token in a file only the user can read. Static
/// in form as callers know it; the state belongs to the scene (<see cref="WechatState"/>).
/// </summary>
public static class Wechat
{
    public const string PrefsKey = "wechat_userinfo";
    public const int LoginTypeWechat = 1;

    public static WechatUserInfo? UserInfo => State.UserInfo;

    public static bool isLogined => State.isLogined;

    public static string strUserInfo
    {
        get => State.strUserInfo;
        set => State.strUserInfo = value;
    }

    public static void Login(Action<bool>? onLogined) => State.Login(onLogined);

    public static void Login_Test(Action<bool>? onLogined) => State.Login_Test(onLogined);

    private static WechatState State =>
        GameSession.Current.Scene.GetFeature<WechatState>();
}

/// <summary>One scene's WeChat login state; it reads the stored user when the scene first asks for it.</summary>
public sealed class WechatState : ISceneFeature
{
    private const string Prefix = "@@@@ Wechat : ";

    private Scene _scene = null!;
    private Action<bool>? onWxLogined;

    public WechatUserInfo? UserInfo { get; private set; }

    public bool isLogined => UserInfo is { } u && !string.IsNullOrWhiteSpace(u.openid) && !string.IsNullOrWhiteSpace(u.accesstoken);

    public string strUserInfo
    {
        get => _scene.Prefs.GetString(Wechat.PrefsKey);
        set
        {
            // A text holding a token is migrated before anything is stored, so the token never reaches the preference file.
            if (string.IsNullOrWhiteSpace(value) || !ReadRecord(value))
            {
                _scene.Prefs.SetString(Wechat.PrefsKey, value ?? "");
                _scene.Prefs.Save();
            }
        }
    }

    private CredentialFile Credentials => new(_scene.GetFeature<Application>().PersistentDataPath);

    public void Attach(Scene scene)
    {
        _scene = scene;
        var stored = strUserInfo;
        if (!string.IsNullOrWhiteSpace(stored)) ReadRecord(stored);
    }

    /// <summary>Asks the social service every time, logged in or not: the stored user may be stale.</summary>
    public void Login(Action<bool>? onLogined)
    {
        onWxLogined = onLogined;
        Log.Info(Prefix + "开始微信登录");
        _scene.GetFeature<PublisherWebServices>().Social.Login(Wechat.LoginTypeWechat, OnLogin);
    }

    /// <summary>The fixed test user, in test mode only; otherwise nothing happens and nothing is called back.</summary>
    public void Login_Test(Action<bool>? onLogined)
    {
        onWxLogined = onLogined;
        if (!GameTest.isEnabled) return;
        var user = TestUser.Load(_scene.Resources);
        TakeUserInfo(user.openid, user.accesstoken, user.nickname, user.headimgUrl);
    }

    private void OnLogin(bool ok)
    {
        Log.Info(Prefix + "微信登录返回" + (ok ? "True" : "False"));
        if (!ok)
        {
            Log.Info(Prefix + string.Format(CultureInfo.InvariantCulture, "微信信息返回 {0}", false));
            Finish();
            return;
        }

        Log.Info(Prefix + "开始获取微信信息");
        _scene.GetFeature<PublisherWebServices>().Social.GetUserInfo(Wechat.LoginTypeWechat, OnUserInfo);
    }

    private void OnUserInfo(bool ok, SocialUserRecord? user)
    {
        Log.Info(Prefix + string.Format(CultureInfo.InvariantCulture, "微信信息返回 {0}", ok));
        if (ok && user is not null) TakeUserInfo(user.openid, user.accesstoken, user.nickname, user.headimgUrl);
        else Finish();
    }

    private void TakeUserInfo(string openid, string token, string nickname, string headimgUrl)
    {
        Log.Info(Prefix + "微信信息 openId:" + openid);
        if (string.IsNullOrWhiteSpace(openid) || string.IsNullOrWhiteSpace(token))
        {
            UserInfo = null;
            Finish();
            return;
        }

        var info = new WechatUserInfo { openid = openid, accesstoken = token, nickname = nickname ?? "", headimgUrl = headimgUrl ?? "" };
        if (!Credentials.Write(openid, token)) Log.Error(Prefix + "the access token could not be stored; the login lasts for this run only");
        UserInfo = info;
        _scene.Prefs.SetString(Wechat.PrefsKey, info.json);
        _scene.Prefs.Save();
        Finish();
    }

    private void Finish()
    {
        var callback = onWxLogined;
        onWxLogined = null;
        callback?.Invoke(isLogined);
    }

    /// <summary>
    /// Reads a stored record. A record of an older build with the token in clear text is migrated:
    /// the token moves to the credential file and the record is written again without it. True
    /// when the record was written (migrated), false when the text was only read.
    /// </summary>
    private bool ReadRecord(string text)
    {
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Error($"preferences \"{Wechat.PrefsKey}\": not a WeChat user record ({e.Message}); logged out");
            UserInfo = null;
            return false;
        }

        if (root is null)
        {
            Log.Error($"preferences \"{Wechat.PrefsKey}\": not a WeChat user record; logged out");
            UserInfo = null;
            return false;
        }

        var openid = Text(root, "openid");
        var clearToken = Text(root, "accesstoken");
        var info = new WechatUserInfo
        {
            openid = openid,
            nickname = Text(root, "nickname"),
            headimgUrl = Text(root, "headimgUrl"),
            accesstoken = clearToken.Length > 0 ? clearToken : Credentials.Read(openid) ?? "",
        };
        UserInfo = info;

        if (!root.ContainsKey("accesstoken")) return false;
        if (clearToken.Length > 0 && !string.IsNullOrWhiteSpace(openid) && !Credentials.Write(openid, clearToken))
        {
            // The token stays out of the preferences even so: this run keeps it in memory only.
            Log.Error(Prefix + "the stored access token could not be moved to the credential file; it is kept for this run only");
        }

        _scene.Prefs.SetString(Wechat.PrefsKey, info.json);
        _scene.Prefs.Save();
        return true;
    }

    private static string Text(JsonObject root, string key) =>
        root[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
