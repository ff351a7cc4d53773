using BetRunner.Engine;
using BetRunner.Engine.Input;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace Meta.Scripts;

/// <summary>
/// Developer keys for the city, in test mode only (the channel's test switch): F7 opens the city
/// from the menu, F8 flies on to the next city, F9 unlocks the next locked city. A player never
/// reaches the city from the keyboard.
/// </summary>
public sealed class MetaDeveloperKeys : Component
{
    public GameManager? gameManager;
    public MetaController? metaController;
    public MetaTransitionController? transitionController;

    /// <summary>The city panel: the step to the next city goes through its arrow, so its notice follows.</summary>
    public MetaPanel? panel;

    protected override void Update()
    {
        if (!GameTest.isEnabled || gameManager is not { isShowExitGame: false } manager) return;
        var input = Scene.Input;
        if (manager.CurrentGameState == GameState.Menu && input.GetKeyDown(KeyCode.F7)) transitionController?.ActivateMeta();
        else if (manager.CurrentGameState == GameState.Meta && input.GetKeyDown(KeyCode.F8))
        {
            if (panel is not null) panel.NextCity();
            else transitionController?.MoveToCityTest();
        }

        if (input.GetKeyDown(KeyCode.F9)) metaController?.UnlockNextCity();
    }
}
