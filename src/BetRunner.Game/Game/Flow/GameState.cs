/*
 * Numbers the states so that GameManager can treat values above Loading as loaded.
 */
namespace BetRunner.Game.Flow;

/// <summary>The game's top-level states.</summary>
public enum GameState
{
    None = 0,
    Loading = 1,
    Menu = 2,
    Gameplay = 3,
    FinishSuccess = 4,
    FinishFail = 5,
    Meta = 6,
    Slot = 7,
}
