using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Game.Audio;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;

namespace BetRunner.Game.Flow;

/// <summary>The money texts' unit names and the current bill exponent, supplied by the money system.</summary>
public interface IMoneyUnitNames
{
    /// <summary>Exponent (a multiple of 3) of the bill currency in use.</summary>
    int CurrentBillExponent { get; }

    /// <summary>Display name of the balance unit at this exponent.</summary>
    string GetExponentDisplayName(int exponent);
}

/// <summary>
/// Owner of the top-level <see cref="GameState"/>: every change goes through
/// <see cref="ChangeCurrentGameState"/>, which announces (old, new) even when they are equal.
/// Drives the run through the gameplay controller, keeps the per-level record, the settings
/// toggles, the back key with its exit dialog and the watch-again panel.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance { get => State.Instance; private set => State.Instance = value; }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public GameManager? Instance;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The settings asset; <see cref="activeGameSettings"/> is the copy everyone reads.</summary>
    public GameSettings gameSettings = new();
    public GameSettings activeGameSettings = new();
    public GameplayController? gameplayController;
    public LevelController? levelController;

    /// <summary>The meta city and its camera trip, when installed.</summary>
    public global::Meta.Scripts.MetaController? metaController;
    public global::Meta.Scripts.MetaTransitionController? metaTransitionController;

    /// <summary>The two upgrades; set by their installer.</summary>
    public Upgrades.UpgradeController? upgradeController;

    /// <summary>The slot machine's controller while the scene has one; the menu offers the machine only then.</summary>
    public Slot.SlotController? slotController;

    /// <summary>The camera rig, for the cuts of the slot machine's opening and closing.</summary>
    public Cameras.CameraController? cameraController;

    /// <summary>The exit dialog and the watch-again panel.</summary>
    public ExitGamePanel? _ExitGameContainer;
    public VideoAgainPanel? _VideoAgainPanel;

    public bool isShowExitGame { get; private set; }

    public string titleStr { get; private set; } = "";

    public string modelName { get; private set; } = "";

    /// <summary>Unit names for <see cref="MoneyFormat"/>; the money system sets them.</summary>
    public IMoneyUnitNames? MoneyUnits { get; set; }

    public GameState CurrentGameState { get; private set; } = GameState.None;

    public bool IsLoadingFinished => CurrentGameState > GameState.Loading;

    /// <summary>Raised on every state change with the old and the new state.</summary>
    public event Action<GameState, GameState>? OnGameStateChanged;

    private bool isDouble;
    private bool isSaveMoney;
    private bool isReive;
    private bool doublemoney;
    private int ingameMoneyLeft;
    private int ingameMoneyRight;
    private int _playedLevel;

    public bool doubleReward { get => isDouble; set => isDouble = value; }

    public bool saveMOney { get => isSaveMoney; set => isSaveMoney = value; }

    public bool reiveGame { get => isReive; set => isReive = value; }

    public bool doubleMoney { get => doublemoney; set => doublemoney = value; }

    public int CurInGameMoneyLeft { get => ingameMoneyLeft; set => ingameMoneyLeft = value; }

    public int CurInGameMoneyRight { get => ingameMoneyRight; set => ingameMoneyRight = value; }

    /// <summary>The settings popup is open (written by the popup).</summary>
    public bool SettingOpen { get; set; }

    public ExitGamePanel? ExitGameCanvas => _ExitGameContainer;

    public VideoAgainPanel? VideoAgainCanvas => _VideoAgainPanel;

    private GameplayController Gameplay => gameplayController ?? throw new InvalidOperationException("GameManager.gameplayController is not set");

    private LevelController Levels => levelController ?? Gameplay.levelController ?? throw new InvalidOperationException("GameManager.levelController is not set");

    private GlobalPublisherSdk Sdk => Scene.GetFeature<GlobalPublisherSdk>();

    protected override void Awake()
    {
        Instance = this;
        activeGameSettings = gameSettings.Clone();
    }

    protected override void OnDestroy()
    {
        if (gameplayController is not null) gameplayController.OnGameplayFinished -= OnGameplayFinished;
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Gameplay.OnGameplayFinished += OnGameplayFinished;
        var haptics = Scene.GetFeature<Haptics>();
        haptics.SetHapticsActive(false);
        haptics.SetHapticsActive(IsVibrationEnabled);
        ChangeCurrentGameState(GameState.Loading);
        SoundManager.inst.SetMusic(IsMusicEnabled);
        SoundManager.inst.SetSound(IsSoundEnabled);
        Sdk.SetInterstitialConditions(30, 30, 3, -1);
    }

    protected override void Update()
    {
        if (CurrentGameState > GameState.Loading && Scene.Input.GetKeyDown(KeyCode.Escape)) OnBackKey();
    }

    public void ChangeCurrentGameState(GameState newGameState)
    {
        var old = CurrentGameState;
        CurrentGameState = newGameState;
        OnGameStateChanged?.Invoke(old, newGameState);
    }

    /// <summary>The loading screen has ended: the first menu over a freshly built level.</summary>
    public void InitializeAfterLoading()
    {
        Time.TargetFrameRate = RemoteConfigs.TargetFrameRate;
        metaController?.Disabled();
        ChangeCurrentGameState(GameState.Menu);
        Levels.PrepareNewLevel();
        AD.OpenBanner();
        MyGameTJ.HomeShow();
    }

    public void StartGameplay()
    {
        ResetLevelInfo();
        Gameplay.StartGameplay();
        _playedLevel = Levels.levelCount;
        Sdk.GameStarted(_playedLevel.ToString(CultureInfo.InvariantCulture));
        GameTJ.Level_Enter(_playedLevel);
        ChangeCurrentGameState(GameState.Gameplay);
        Log.Info($"level {Levels.levelCount}");
        if (Levels.levelCount > 2) activeGameSettings.goldenTurnActive = true;
    }

    public void ReviveGamePlay(bool againDoubleMoney)
    {
        doublemoney = againDoubleMoney;
        Log.Info("===========doubleMoney" + (againDoubleMoney ? "True" : "False"));
        Gameplay.Revive();
        ChangeCurrentGameState(GameState.Gameplay);
    }

    /// <summary>Leaves a lost level for the menu; the level is built again right after the state change.</summary>
    public void RetryGameplay()
    {
        Gameplay.RetryGameplay();
        ChangeCurrentGameState(GameState.Menu);
        Levels.PrepareNewLevel();
    }

    public void FullyFinishGameplay()
    {
        ChangeCurrentGameState(GameState.Menu);
        Levels.PrepareNewLevel();
    }

    /// <summary>Into the city: the transition shows it, the road's camera goes off.</summary>
    public void OpenMeta()
    {
        if (metaTransitionController is { } transition)
        {
            transition.GameObject.SetActive(true);
            transition.ActiveMeta();
        }

        Scene.Prefs.SetInt(PlayerPrefKeys.MetaOpenLevel, Levels.levelCount);
        Levels.cameraController?.DeactivateCamera();
        ChangeCurrentGameState(GameState.Meta);
    }

    /// <summary>Back to the menu: the transition closes, the road's camera comes back on.</summary>
    public void CloseMeta()
    {
        if (metaTransitionController is { } transition)
        {
            transition.DeActiveMeta();
            transition.GameObject.SetActive(false);
        }

        Levels.cameraController?.ActivateRenderCamera();
        ChangeCurrentGameState(GameState.Menu);
    }

    public void OpenSlotMachine()
    {
        slotController?.ActivateSlot();
        ChangeCurrentGameState(GameState.Slot);
    }

    /// <summary>Back to the menu: clouds over a cut to the start camera.</summary>
    public void CloseSlot()
    {
        cameraController?.PlayCloudParticle();
        cameraController?.ActivateCamera(Cameras.CameraController.CameraType.StartCamera, 0f);
        ChangeCurrentGameState(GameState.Menu);
    }

    public void ResetLevelInfo()
    {
        ingameMoneyLeft = 0;
        ingameMoneyRight = 0;
        isDouble = false;
        isSaveMoney = false;
        isReive = false;
    }

    /// <summary>Gradual win ratio: down a step after a success, up a step after a failure, kept within its bounds.</summary>
    public void ChangeWinRatio(bool isSuccess)
    {
        var s = activeGameSettings;
        var ratio = PlayerPrefKeys.GetWinRatio(Scene.Prefs, s);
        ratio += isSuccess ? -s.gradualWinRatioDecrease : s.gradualWinRatioIncrease;
        PlayerPrefKeys.SetWinRatio(Scene.Prefs, Math.Clamp(ratio, s.gradualMinWinRatio, s.gradualMaxWinRatio));
    }

    public bool IsVibrationEnabled
    {
        get => Scene.Prefs.GetInt(PlayerPrefKeys.IsVibrationEnabled, 0) == 1;
        set
        {
            if (value == IsVibrationEnabled) return;
            Scene.Prefs.SetInt(PlayerPrefKeys.IsVibrationEnabled, value ? 1 : 0);
            Scene.GetFeature<Haptics>().SetHapticsActive(value);
        }
    }

    public bool IsMusicEnabled
    {
        get => Scene.Prefs.GetInt(PlayerPrefKeys.IsMusicEnabled, 1) == 1;
        set
        {
            if (value == IsMusicEnabled) return;
            Scene.Prefs.SetInt(PlayerPrefKeys.IsMusicEnabled, value ? 1 : 0);
            SoundManager.inst.SetMusic(value);
        }
    }

    public bool IsSoundEnabled
    {
        get => Scene.Prefs.GetInt(PlayerPrefKeys.IsSoundEnabled, 1) == 1;
        set
        {
            if (value == IsSoundEnabled) return;
            Scene.Prefs.SetInt(PlayerPrefKeys.IsSoundEnabled, value ? 1 : 0);
            SoundManager.inst.SetSound(value);
        }
    }

    /// <summary>The exit dialog's cancel: the placement back in the menu, the native ad closed, time running again.</summary>
    public void CloseExitGame()
    {
        if (CurrentGameState == GameState.Menu && !SettingOpen) AD.ShowHutui();
        AD.CloseLoadMsg();
        _ExitGameContainer?.HideDialog();
        isShowExitGame = false;
        Time.TimeScale = 1f;
    }

    /// <summary>Pauses the game and shows what the watch-again bonus of a rewarded video gave.</summary>
    public void ShowVideoAgainPanel(string name, int value)
    {
        titleStr = GetAdToModelName(name, value);
        var panel = _VideoAgainPanel ??= Scene.FindObjectOfType<VideoAgainPanel>(includeInactive: true)
            ?? throw new InvalidOperationException("the scene has no VideoAgainPanel");
        Time.TimeScale = 0f;
        panel.SetText(titleStr);
        panel.ShowDialog();
    }

    /// <summary>The reward text for a rewarded-video ad name; an unknown name keeps the previous text.</summary>
    public string GetAdToModelName(string adname, int value)
    {
        modelName = adname switch
        {
            "level_win_mfzs" or "level_fail_mfzs" or "extra_mfzs" => "资金" + MoneyFormat(value),
            "upgrade_dj_mfzs" => "投资收益等级+1",
            "level_up_mfzs" => "结算收益等级+1",
            "gift_mfzs" => "资金1K",
            _ => modelName,
        };
        return modelName;
    }

    /// <summary>A short money text at the current bill exponent, with the balance's unit names.</summary>
    public string MoneyFormat(int count)
    {
        var units = MoneyUnits ?? throw new InvalidOperationException("GameManager.MoneyUnits is not set: money texts need the money system's unit names");
        return MoneyFormat(count, units.CurrentBillExponent, units.GetExponentDisplayName);
    }

    /// <summary>
    /// From 1000 on: the thousands, a point and the hundreds and tens digits (truncated), then the
    /// name of the unit three exponents up; below 1000 the number and the unit's own name.
    /// </summary>
    public static string MoneyFormat(int count, int exponent, Func<int, string> unitName)
    {
        if (count >= 1000)
        {
            var rest = count % 1000;
            return string.Create(CultureInfo.InvariantCulture, $"{count / 1000}.{rest / 100}{rest / 10 % 10}") + unitName(exponent + 3);
        }

        return count.ToString(CultureInfo.InvariantCulture) + unitName(exponent);
    }

    private void OnGameplayFinished(bool success)
    {
        Sdk.GameFinished(success, 0, _playedLevel.ToString(CultureInfo.InvariantCulture));
        ChangeCurrentGameState(success ? GameState.FinishSuccess : GameState.FinishFail);
    }

    private void OnBackKey()
    {
        // A full-screen ad holds the screen and game time; the key is its, not the game's.
        if (Sdk.IsFullScreenAdShowing?.Invoke() == true) return;
        Log.Info("exitGame");
        if (Platform.Pay.HasOwnExitDialog)
        {
            Log.Info("exitGame001");
            Platform.Pay.OpenExitDialog();
            return;
        }

        if (isShowExitGame) return;
        AD.HideHutui(false);
        Time.TimeScale = 0f;
        isShowExitGame = true;
        AD.OpenLoadMsg_4_3(1, true);
        _ExitGameContainer?.ShowDialog();
    }
}
