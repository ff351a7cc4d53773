using BetRunner.Engine;

namespace BetRunner.Game.Tests.Bets;

/// <summary>
/// A generator that answers integer ranges from a script (each value taken modulo the range's
/// width), then from a seeded generator once the script runs out. Other draws pass straight on.
/// </summary>
internal sealed class ScriptedDraws(params int[] script) : Random(7)
{
    private readonly Queue<int> _script = new(script);

    public void Add(params int[] values)
    {
        foreach (var v in values) _script.Enqueue(v);
    }

    public override int Next(int minValue, int maxValue)
    {
        if (_script.Count == 0 || maxValue <= minValue) return base.Next(minValue, maxValue);
        return minValue + _script.Dequeue() % (maxValue - minValue);
    }

    public static RandomSource Source(params int[] script) => new(new ScriptedDraws(script));
}
