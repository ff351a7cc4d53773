using System.Text.Json;
using System.Text.Json.Nodes;

namespace BetRunner.Engine.Diagnostics;

/// <summary>
/// The JSON object a run writes at exit (--report). The host fills "frames" and "errors";
/// subsystems add their own keys as providers that are read when the report is written.
/// </summary>
public sealed class RunReport
{
    private readonly List<(string Key, Func<JsonNode?> Read)> _providers = [];

    /// <summary>Adds a key whose value is read at exit; a later provider of the same key wins.</summary>
    public void Add(string key, Func<JsonNode?> read) => _providers.Add((key, read));

    /// <summary>The current value of one key (the last provider's), or null when no provider has it.</summary>
    public JsonNode? Read(string key)
    {
        for (var i = _providers.Count - 1; i >= 0; i--)
            if (_providers[i].Key == key) return _providers[i].Read();
        return null;
    }

    public JsonObject Build(int frames, int errors)
    {
        var root = new JsonObject { ["frames"] = frames, ["errors"] = errors };
        foreach (var (key, read) in _providers)
        {
            try
            {
                root[key] = read();
            }
            catch (Exception e)
            {
                // A broken provider must not cost the rest of the report.
                root[key] = null;
                Log.Exception(e, $"report key \"{key}\"");
                root["errors"] = Log.ErrorCount;
            }
        }

        return root;
    }

    /// <summary>Writes the report through a temporary file, so a reader never sees half of it.</summary>
    public void Write(string path, int frames, int errors)
    {
        var json = Build(frames, errors).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, full, overwrite: true);
    }
}
