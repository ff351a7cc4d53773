using System.Text.Json;
using System.Text.Json.Serialization;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>One distribution channel's entry of gameconfig.json; a key left out keeps its default.</summary>
public sealed class ChannelConfig
{
    public string channel = "";
    public int initCoin;
    public int initGems;
    public bool iap = true;
    public bool skipIAP;
    public bool notify = true;
    public bool oppoHutui;
    public bool moregame;
    public bool allUnlock;
    public bool wxLogin;
    public bool skipAd;
    public bool skipPlaqueAd;
    public bool tool;
    public string contact_us = "";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The entry as one line of JSON, every field in order and text unescaped (as the game writes
    /// JSON elsewhere). Written field by field: the log line that shows the entry at start-up
    /// would otherwise build a serializer's metadata and converters before the first frame.
    /// </summary>
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString(nameof(channel), channel);
            writer.WriteNumber(nameof(initCoin), initCoin);
            writer.WriteNumber(nameof(initGems), initGems);
            writer.WriteBoolean(nameof(iap), iap);
            writer.WriteBoolean(nameof(skipIAP), skipIAP);
            writer.WriteBoolean(nameof(notify), notify);
            writer.WriteBoolean(nameof(oppoHutui), oppoHutui);
            writer.WriteBoolean(nameof(moregame), moregame);
            writer.WriteBoolean(nameof(allUnlock), allUnlock);
            writer.WriteBoolean(nameof(wxLogin), wxLogin);
            writer.WriteBoolean(nameof(skipAd), skipAd);
            writer.WriteBoolean(nameof(skipPlaqueAd), skipPlaqueAd);
            writer.WriteBoolean(nameof(tool), tool);
            writer.WriteString(nameof(contact_us), contact_us);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>The root of gameconfig.json: every channel's entry, and the lookup of the current channel's.</summary>
public sealed class GameConfigs
{
    private static readonly ChannelConfig __defaultChannelConfig = new();

    /// <summary>The current channel's entry once looked up: kept for the rest of the game session.</summary>
    private static ChannelConfig? channelCfg
    {
        get => GameSession.Current.Get<ChannelCache>().Entry;
        set => GameSession.Current.Get<ChannelCache>().Entry = value;
    }

    public List<ChannelConfig> configs = [];

    private readonly Dictionary<string, ChannelConfig> dictConfigs = new(StringComparer.Ordinal);

    /// <summary>The file's "def" entry, else the built-in default.</summary>
    [JsonIgnore]
    public ChannelConfig defaultChannelConfig
    {
        get
        {
            FillMap();
            return dictConfigs.TryGetValue("def", out var def) ? def : __defaultChannelConfig;
        }
    }

    /// <summary>
    /// The current channel's entry: the cached one, else the one the loaded file gives; before any
    /// file has been loaded, the built-in default, which is not cached.
    /// </summary>
    public static ChannelConfig channelConfig
    {
        get
        {
            if (channelCfg is not null) return channelCfg;
            if (GameCtrl.HasInstance && GameCtrl.inst.gameConfig is { } loaded) return loaded.GetConfigOfChannel();
            Log.Info("@@@@@@@ set def config: " + __defaultChannelConfig.ToJson());
            return __defaultChannelConfig;
        }
    }

    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Parses the file's text. Text that is not JSON is a <see cref="JsonException"/>; JSON of
    /// another shape (a root that is not an object, "configs" that is not a list of objects, a
    /// field of the wrong kind or null) is a <see cref="DataFormatException"/> naming the field.
    /// Keys the format does not have are ignored; a key an entry leaves out keeps its default.
    /// </summary>
    public static GameConfigs Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var document = JsonDocument.Parse(text, DocumentOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Wrong("(root)", "an object", root);
        var result = new GameConfigs();
        foreach (var member in root.EnumerateObject())
        {
            if (member.NameEquals("configs")) result.configs = ReadEntries(member.Value);
        }

        return result;
    }

    private static List<ChannelConfig> ReadEntries(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Wrong("configs", "a list of entries", list);
        var entries = new List<ChannelConfig>(list.GetArrayLength());
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var where = $"configs[{index++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Wrong(where, "an entry object", item);
            var entry = new ChannelConfig();
            foreach (var field in item.EnumerateObject())
            {
                var at = where + "." + field.Name;
                var v = field.Value;
                switch (field.Name)
                {
                    case "channel": entry.channel = Text(v, at); break;
                    case "contact_us": entry.contact_us = Text(v, at); break;
                    case "initCoin": entry.initCoin = Integer(v, at); break;
                    case "initGems": entry.initGems = Integer(v, at); break;
                    case "iap": entry.iap = Switch(v, at); break;
                    case "skipIAP": entry.skipIAP = Switch(v, at); break;
                    case "notify": entry.notify = Switch(v, at); break;
                    case "oppoHutui": entry.oppoHutui = Switch(v, at); break;
                    case "moregame": entry.moregame = Switch(v, at); break;
                    case "allUnlock": entry.allUnlock = Switch(v, at); break;
                    case "wxLogin": entry.wxLogin = Switch(v, at); break;
                    case "skipAd": entry.skipAd = Switch(v, at); break;
                    case "skipPlaqueAd": entry.skipPlaqueAd = Switch(v, at); break;
                    case "tool": entry.tool = Switch(v, at); break;
                }
            }

            entries.Add(entry);
        }

        return entries;
    }

    private static string Text(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(at, "a text", v);

    private static int Integer(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Wrong(at, "a 32-bit integer", v);

    private static bool Switch(JsonElement v, string at) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(at, "true or false", v),
    };

    private static DataFormatException Wrong(string at, string expected, JsonElement found)
    {
        var shown = found.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => found.GetRawText(),
        };
        if (shown.Length > 40) shown = shown[..40] + "…";
        return new DataFormatException($"{at}: expected {expected}, found {shown}");
    }

    /// <summary>The current channel's entry, looked up once per game session and then kept.</summary>
    public ChannelConfig GetConfigOfChannel()
    {
        if (channelCfg is not null) return channelCfg;
        FillMap();
        var channel = Platform.GetChannel();
        var entry = dictConfigs.TryGetValue(channel, out var found) ? found : defaultChannelConfig;
        channelCfg = entry;
        Log.Info("@@@@@@@ set current config: channel " + channel + " config : " + entry.ToJson());
        return entry;
    }

    private void FillMap()
    {
        if (configs.Count == 0 || dictConfigs.Count > 0) return;
        foreach (var config in configs)
        {
            if (config is null || string.IsNullOrWhiteSpace(config.channel)) continue;
            dictConfigs[config.channel] = config;
        }
    }

    private sealed class ChannelCache
    {
        public ChannelConfig? Entry;
    }
}

/// <summary>The publishing layer's switches, set at boot from the project id and the channel entry.</summary>
public static class GameTest
{
    /// <summary>Test mode: developer tools, ad test switches.</summary>
    public static bool isEnabled
    {
        get => State.isEnabled;
        set => State.isEnabled = value;
    }

    public static bool isSkipVideoAd { get => State.isSkipVideoAd; set => State.isSkipVideoAd = value; }

    public static bool isSkipPlaqueAd { get => State.isSkipPlaqueAd; set => State.isSkipPlaqueAd = value; }

    public static bool useAdDebug { get => State.useAdDebug; set => State.useAdDebug = value; }

    public static bool debugAdReady { get => State.debugAdReady; set => State.debugAdReady = value; }

    public static bool debugNoAd { get => State.debugNoAd; set => State.debugNoAd = value; }

    public static bool debugPlayAgain { get => State.debugPlayAgain; set => State.debugPlayAgain = value; }

    public static bool isOppoChanel { get => State.isOppoChanel; set => State.isOppoChanel = value; }

    public static bool OpenHutui { get => State.OpenHutui; set => State.OpenHutui = value; }

    public static bool MoreGame { get => State.MoreGame; set => State.MoreGame = value; }

    /// <summary>The publisher's test project ids; a setting (see <see cref="PublisherSettings"/>).</summary>
    public static IReadOnlyList<string> TestProjectIds { get => State.TestProjectIds; set => State.TestProjectIds = value; }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>Turns test mode on for the publisher's test projects; other ids leave it as it is.</summary>
    public static void CheckTestProjectId(string pid)
    {
        if (TestProjectIds.Contains(pid, StringComparer.Ordinal)) isEnabled = true;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "@@@@@@@@@@@@ ProjectId:{0} GameTest.isEnabled:{1}", pid, isEnabled));
    }

    /// <summary>
    /// Developer use only: wipes the persistent data folder's contents and every preference, then
    /// quits. Outside test mode it refuses and logs why, so a player build cannot lose its save.
    /// </summary>
    public static bool ResetGameData(BetRunner.Engine.Persistence.Preferences prefs, string? persistentDataPath)
    {
        if (!isEnabled)
        {
            Log.Warning("ResetGameData refused: it works only in test mode");
            return false;
        }

        if (!string.IsNullOrEmpty(persistentDataPath))
        {
            if (File.Exists(persistentDataPath))
            {
                File.Delete(persistentDataPath);
            }
            else if (Directory.Exists(persistentDataPath))
            {
                foreach (var dir in Directory.GetDirectories(persistentDataPath)) TryDelete(() => Directory.Delete(dir, recursive: true), dir);
                foreach (var file in Directory.GetFiles(persistentDataPath)) TryDelete(() => File.Delete(file), file);
            }
        }

        prefs.DeleteAll();
        prefs.Save();
        Platform.ApplicationExit();
        return true;
    }

    private static void TryDelete(Action delete, string path)
    {
        try
        {
            delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ResetGameData could not delete {path}: {e.Message}");
        }
    }

    /// <summary>The switches of the current game session: all off until the boot sets them.</summary>
    private sealed class SessionState
    {
        public bool isEnabled;
        public bool isSkipVideoAd;
        public bool isSkipPlaqueAd;
        public bool useAdDebug;
        public bool debugAdReady;
        public bool debugNoAd;
        public bool debugPlayAgain;
        public bool isOppoChanel;
        public bool OpenHutui;
        public bool MoreGame;
        public IReadOnlyList<string> TestProjectIds = [];
    }
}
