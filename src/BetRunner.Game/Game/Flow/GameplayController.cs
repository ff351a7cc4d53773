using System.Collections;
using BetRunner.Engine;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Flow;

/// <summary>The running level: starts, finishes, revives and retries a run and announces each.</summary>
public sealed class GameplayController : Component
{
    public LevelController? levelController;

    /// <summary>Amount and exponent the debug options' add-money option adds to the balance.</summary>
    public int MoneyAmount;
    public int MoneyExponent;

    /// <summary>Set when the fail panel's retry asked for the global SDK's interstitial.</summary>
    public static bool lastLevelInterShown { get => GameSession.Current.Get<InterstitialState>().shown; set => GameSession.Current.Get<InterstitialState>().shown = value; }

    private sealed class InterstitialState
    {
        public bool shown;
    }

    /// <summary>True while a run is in progress.</summary>
    public bool IsActive { get; private set; }

    public event Action? OnGameplayStarted;

    public event Action<bool>? OnGameplayFinished;

    public event Action? OnGameplayRevived;

    private LevelController Levels => levelController ?? throw new InvalidOperationException("GameplayController.levelController is not set");

    private Haptics Haptics => Scene.GetFeature<Haptics>();

    public void StartGameplay()
    {
        IsActive = true;
        OnGameplayStarted?.Invoke();
    }

    public void FinishGameplay(bool success)
    {
        IsActive = false;
        if (success) Levels.IncreaseLevel(false);
        Haptics.Play(success ? HapticPattern.Success : HapticPattern.Failure);
        OnGameplayFinished?.Invoke(success);
    }

    /// <summary>
    /// Ends the run after <paramref name="delay"/> real seconds. A won level advances at once; the
    /// callback, if one is given, runs first when the delay is over, then the run's end is announced.
    /// </summary>
    public void FinishGameplay(bool success, float delay, Action? onFinished)
    {
        IsActive = false;
        if (success) Levels.IncreaseLevel(false);
        StartCoroutine(FinishLater(success, delay, onFinished));
    }

    public void Revive()
    {
        IsActive = true;
        OnGameplayRevived?.Invoke();
    }

    public void RetryGameplay()
    {
        IsActive = true;
        Levels.PrepareNewLevel();
    }

    public void RestartLevel() => Levels.PrepareNewLevel();

    public void NextLevel() => Levels.PrepareNewLevel();

    /// <summary>Debug: back one level, announced as a won run.</summary>
    public void PrevLevel()
    {
        Levels.DecreaseLevel();
        OnGameplayFinished?.Invoke(true);
        Haptics.Play(HapticPattern.Success);
    }

    private IEnumerator FinishLater(bool success, float delay, Action? onFinished)
    {
        yield return new WaitForSecondsRealtime(delay);
        onFinished?.Invoke();
        OnGameplayFinished?.Invoke(success);
        Haptics.Play(success ? HapticPattern.Success : HapticPattern.Failure);
    }
}
