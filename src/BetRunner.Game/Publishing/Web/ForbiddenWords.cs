using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The words a player-entered name may not contain, from the text resource "ForbiddenWords"
/// (Content/ForbiddenWords.txt): one entry a line or several split by "、", lines starting with
/// "--" skipped, white space dropped. Static in form; the list belongs to the scene.
/// </summary>
public static class ForbiddenWords
{
    public const string ResourcePath = "ForbiddenWords";

    public static IReadOnlyCollection<string> words => State.words;

    public static void Load() => State.Load();

    public static bool isForbidden(string word) => State.IsForbidden(word);

    public static string CheckedName(string name, string nameWhileForbiden) => isForbidden(name) ? nameWhileForbiden : name;

    private static ForbiddenWordList State =>
        GameSession.Current.Scene.GetFeature<ForbiddenWordList>();
}

/// <summary>
/// One scene's forbidden-word list. A name is forbidden when an entry occurs in it, ignoring case
/// and white space. Entries are kept upper-cased and filed by their first character, so a check
/// looks only at the entries that can start at each position of the name.
/// </summary>
public sealed class ForbiddenWordList : ISceneFeature
{
    private readonly HashSet<string> _words = new(StringComparer.Ordinal);
    private readonly Dictionary<char, List<string>> _byFirst = [];
    private Scene _scene = null!;

    public IReadOnlyCollection<string> words => _words;

    public void Attach(Scene scene) => _scene = scene;

    public void Load()
    {
        if (_words.Count > 0) return;
        if (!_scene.Resources.TryLoadText(ForbiddenWords.ResourcePath, out var text))
        {
            Log.Error($"the forbidden-word list \"{ForbiddenWords.ResourcePath}\" is missing from the content; every name is allowed");
            return;
        }

        AddLines(text);
    }

    /// <summary>Adds the entries of a word-list text (also for tests and tools).</summary>
    public void AddLines(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith("--", StringComparison.Ordinal)) continue;
            foreach (var piece in line.Split('\u3001'))
            {
                var word = WithoutWhiteSpace(piece);
                if (word.Length == 0 || !_words.Add(word)) continue;
                var key = word.ToUpperInvariant();
                if (!_byFirst.TryGetValue(key[0], out var list)) _byFirst[key[0]] = list = [];
                list.Add(key);
            }
        }
    }

    public bool IsForbidden(string word)
    {
        Load();
        if (string.IsNullOrEmpty(word)) return false;
        Span<char> buffer = word.Length <= 256 ? stackalloc char[word.Length] : new char[word.Length];
        var length = 0;
        foreach (var c in word)
            if (!char.IsWhiteSpace(c)) buffer[length++] = char.ToUpperInvariant(c);
        var name = buffer[..length];
        for (var i = 0; i < name.Length; i++)
        {
            if (!_byFirst.TryGetValue(name[i], out var candidates)) continue;
            var rest = name[i..];
            foreach (var entry in candidates)
                if (rest.StartsWith(entry, StringComparison.Ordinal)) return true;
        }

        return false;
    }

    private static string WithoutWhiteSpace(string text)
    {
        var chars = new char[text.Length];
        var n = 0;
        foreach (var c in text)
            if (!char.IsWhiteSpace(c)) chars[n++] = c;
        return new string(chars, 0, n);
    }
}
