using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Flow;

/// <summary>
/// Developer keys while the road cannot end a run by itself: F2 finishes the run as a win, F3 as
/// a loss, both through the gameplay controller's real finish. They work only in test mode (the
/// channel's test switch), whatever the build: a player must not end runs from the keyboard.
/// </summary>
public sealed class DebugFinishKeys : Component
{
    public GameManager? gameManager;
    public GameplayController? gameplayController;

    protected override void Update()
    {
        if (!GameTest.isEnabled) return;
        if (gameManager is not { CurrentGameState: GameState.Gameplay, isShowExitGame: false } || gameplayController is not { IsActive: true } gameplay) return;
        var input = Scene.Input;
        if (input.GetKeyDown(Engine.Input.KeyCode.F2)) gameplay.FinishGameplay(true);
        else if (input.GetKeyDown(Engine.Input.KeyCode.F3)) gameplay.FinishGameplay(false);
    }
}
