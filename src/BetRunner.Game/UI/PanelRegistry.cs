using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>
/// Which panel shows in which game state: each subsystem registers its own panels. The panel
/// manager shows the registered panel on entering a state and hides every panel in a state
/// without one. Registration order is the panels' order (initialisation, hiding).
/// </summary>
public sealed class PanelRegistry
{
    private readonly List<(GameState State, UIPanel Panel)> _panels = [];

    public IReadOnlyList<(GameState State, UIPanel Panel)> Entries => _panels;

    public void Add(GameState state, UIPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (_panels.Any(p => p.State == state)) throw new InvalidOperationException($"a panel for the {state} state is registered twice");
        _panels.Add((state, panel));
    }
}
