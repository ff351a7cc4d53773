namespace BetRunner.Game.Bets;

/// <summary>
/// The gates of a game session in the order they were built (road order within a level): what
/// looks along the road, such as the bot, reads them here instead of searching the scene.
/// </summary>
public sealed class GateList
{
    private readonly List<GateController> _gates = [];

    public int Count => _gates.Count;

    public GateController this[int index] => _gates[index];

    internal void Add(GateController gate) => _gates.Add(gate);

    internal void Remove(GateController gate) => _gates.Remove(gate);
}
