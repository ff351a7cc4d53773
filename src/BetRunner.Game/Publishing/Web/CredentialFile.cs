using System.Text.Json;
using System.Text.Json.Nodes;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The WeChat access token of this computer's user, in the data folder: a folder of mode 0700
/// with a file of mode 0600 on Unix, the user's own data folder on Windows. The file names the
/// open id it belongs to, so another user's record never picks it up. Written through a
/// temporary file that is created with the final mode, so the token is never readable by others,
/// not even for a moment, and a crash leaves the old file or the new one.
/// </summary>
internal sealed class CredentialFile(string dataFolder)
{
    public const string FolderName = "credentials";
    public const string FileName = "wechat_token.json";

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Folder => Path.Combine(dataFolder, FolderName);

    public string FilePath => Path.Combine(Folder, FileName);

    public string? Read(string openid)
    {
        if (string.IsNullOrWhiteSpace(openid) || !File.Exists(FilePath)) return null;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject;
            var owner = root?["openid"]?.GetValue<string>();
            var token = root?["accesstoken"]?.GetValue<string>();
            return owner == openid && !string.IsNullOrWhiteSpace(token) ? token : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Error($"{FilePath}: the credential file cannot be read ({e.GetType().Name}); logged out");
            return null;
        }
    }

    public bool Write(string openid, string token)
    {
        var temp = FilePath + ".tmp";
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(Folder);
            }
            else
            {
                Directory.CreateDirectory(Folder, FolderMode);
                File.SetUnixFileMode(Folder, FolderMode); // a folder made earlier with a wider mode
            }

            var text = new JsonObject { ["openid"] = openid, ["accesstoken"] = token }.ToJsonString();
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode600;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, FileMode600);
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FilePath}: the credential file cannot be written ({e.Message})");
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
