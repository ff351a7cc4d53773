using System.Diagnostics.CodeAnalysis;
using BetRunner.Engine.Content;

namespace BetRunner.Game.Road;

/// <summary>
/// A run's own list of stage references ("HorseBet,BoxBet,A_2"), which every level is then built
/// from: the same references a level's "stageIDs" holds, written without blanks.
/// </summary>
public static class StageList
{
    /// <summary>The references of <paramref name="text"/>, or why it is not a list of them.</summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out IReadOnlyList<string>? references, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        references = null;
        var parts = text.Split(',');
        var list = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            var reference = part.Trim();
            if (reference.Length == 0 || reference.Any(char.IsWhiteSpace) || StageLibrary.StageIdOf(reference).Length == 0)
            {
                error = $"needs stage ids separated by commas (e.g. HorseBet,BoxBet), not \"{text}\"";
                return false;
            }

            list.Add(reference);
        }

        references = list;
        error = null;
        return true;
    }

    /// <summary>The ids of <paramref name="references"/> that the stage table of <paramref name="resources"/> does not list, in order, each once.</summary>
    public static List<string> UnknownIds(ResourceLoader resources, IEnumerable<string> references)
    {
        ArgumentNullException.ThrowIfNull(references);
        var table = StageLibrary.LoadTable(resources);
        var unknown = new List<string>();
        foreach (var reference in references)
        {
            var id = StageLibrary.StageIdOf(reference);
            if (!table.ContainsKey(id) && !unknown.Contains(id)) unknown.Add(id);
        }

        return unknown;
    }
}
