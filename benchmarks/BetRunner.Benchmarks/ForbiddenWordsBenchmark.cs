/*
 * Times name checks against a generated word list. Setup builds the entries from a fixed seed, so
 * runs compare the same words, then prepares one name that passes and one that contains an entry.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Game.Publishing;

namespace BetRunner.Benchmarks;

/// <summary>Checking player names against 1,000 forbidden entries: a clean name (every position looked at) and a forbidden one.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ForbiddenWordsBenchmark
{
    private ForbiddenWordList _list = null!;
    private string _clean = "";
    private string _forbidden = "";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(11);
        string Word(int length)
        {
            var b = new StringBuilder();
            for (var i = 0; i < length; i++) b.Append((char)random.Next(0x4E00, 0x4E00 + 400));
            return b.ToString();
        }

        var lines = new StringBuilder();
        var entries = new List<string>();
        for (var i = 0; i < 1000; i++)
        {
            // The upper bound is exclusive, so entries have 2 to 4 characters.
            var w = Word(random.Next(2, 5));
            entries.Add(w);
            // Every tenth entry shares its line with the next: entries 0 and 1 form one line,
            // entry 2 its own.
            lines.Append(i % 10 == 0 ? w + " 、 " : w + "\n");
        }

        _list = new Scene(new SceneOptions { Seed = 1 }).GetFeature<ForbiddenWordList>();
        _list.AddLines(lines.ToString());
        // Eight random characters may happen to contain an entry, so names are drawn until one
        // passes.
        do _clean = "Player " + Word(8); while (_list.IsForbidden(_clean));
        _forbidden = "Pl ayer" + Word(3) + entries[777] + Word(2);
    }

    [Benchmark]
    public bool CleanName() => _list.IsForbidden(_clean);

    [Benchmark]
    public bool ForbiddenName() => _list.IsForbidden(_forbidden);
}
