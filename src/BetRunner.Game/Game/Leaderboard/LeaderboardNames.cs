using BetRunner.Engine.Content;

namespace BetRunner.Game.Leaderboards;

/// <summary>
/// The name pool of the leaderboard's other players: the text resource "Leaderboard/names", one
/// name a line. Lines are split at line feeds only, so a file saved with Windows line ends keeps
/// a carriage return at the end of each name. The line feed that ends the last line closes it;
/// it does not start an empty name.
/// </summary>
public static class LeaderboardNames
{
    public const string ResourcePath = "Leaderboard/names";

    private const string SourceName = ResourcePath + ".txt";

    /// <summary>Reads the pool; a missing or empty file, a blank line or a repeated name stops the start, naming the file and the line.</summary>
    public static List<string> Load(ResourceLoader content)
    {
        ArgumentNullException.ThrowIfNull(content);
        string text;
        try
        {
            text = content.LoadText(ResourcePath);
        }
        catch (FileNotFoundException)
        {
            throw new DataFormatException($"{SourceName}: the leaderboard's name list is missing");
        }

        return Parse(text, SourceName);
    }

    public static List<string> Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pieces = text.Split('\n');
        var count = pieces.Length;
        if (count > 0 && pieces[^1].Length == 0) count--;
        if (count == 0) throw new DataFormatException($"{source}: the name list is empty; write one name a line");
        var names = new List<string>(count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = pieces[i];
            if (name.Trim().Length == 0) throw new DataFormatException($"{source}: line {i + 1} is blank; every line holds one name");
            if (!seen.Add(name)) throw new DataFormatException($"{source}: line {i + 1} repeats the name \"{name.TrimEnd('\r')}\"");
            names.Add(name);
        }

        return names;
    }
}
