using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;
using BetRunner.Game.DebugTools;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.Upgrades;
using BetRunner.Game.WidgetLibrary;

namespace BetRunner.Game.UI;

/// <summary>One upgrade's button in the menu with its level text, its highlight and its attention animation.</summary>
public sealed class UpgradeButtons
{
    public UpgradeButton? upgradeButton;
    public Text? upgradeValue;
    public GameObject? particle;
    public PulseScale? autoAnim;

    public bool IsShown => upgradeButton?.GameObject.ActiveSelf ?? false;

    public void SetShown(bool shown) => upgradeButton?.GameObject.SetActive(shown);

    public void SetHighlight(bool shown) => particle?.SetActive(shown);

    public void SetAttention(bool on)
    {
        if (autoAnim is null) return;
        if (on) autoAnim.Play();
        else autoAnim.Stop();
    }
}

/// <summary>
/// The home screen: the level, the slot energy and the wealth, the opening bet from level 2 on,
/// the start button, the two upgrades bought with money (or with a rewarded video when money
/// cannot buy them), the settings, the city and the slot machine when the scene has them, and a
/// tap hint on the first level. Each visit offers at most <see cref="GameSettings.maxUpgradeOneTurn"/>
/// paid upgrades of a kind, and after one rewarded upgrade no further upgrade.
/// </summary>
public sealed class MenuPanel : UIPanel
{
    public const string BetRewardedAdName = "upgrade_dj_mfzs";
    public const string FinishRewardedAdName = "level_up_mfzs";

    /// <summary>Real seconds of the first-level hint: the left hand from 0 to 3.5, the right from 5 to 8.</summary>
    public const float LeftTapEnd = 3.5f;
    public const float RightTapStart = 5f;
    public const float RightTapEnd = 8f;

    /// <summary>Real seconds after the upgrade panel's first showing at which its effects play.</summary>
    public const float FirstTimeEffectsDelay = 0.4f;

    public Button? startButton;
    public Button? settingsButton;
    public Button? metaButton;

    /// <summary>Opens the slot machine; shown only while the scene has one.</summary>
    public Button? slotButton;

    public Text? energyText;
    public Text? levelText;
    public Text? valueText;
    public SettingsPopup? settingsPopup;

    /// <summary>The developer tools, reached from the settings in test mode; found when the scene starts.</summary>
    public ToolsPopUp? toolsPopup;
    public StartBet? startBet;
    public GameObject? betPanel;
    public GameObject? upgradePanel;
    public GameObject? metaPanel;
    public GameObject? yourWealth;
    public GameObject? firstTip;

    /// <summary>The line under the start button; the first level's hint takes its place.</summary>
    public GameObject? startHint;
    public GameObject? leftTap;
    public GameObject? rightTap;
    public Image? panelBG;
    public List<SparkBurst> firstTimeParticles { get; } = [];
    public SparkBurst? metaParticle;
    public UpgradeButtons betMultiplierButton = new();
    public UpgradeButtons finishMultiplierButton = new();
    public UpgradeButtons betRewardedButton = new();
    public UpgradeButtons finishRewardedButton = new();

    private UpgradeController? _upgradeController;
    private bool _isRewardedWatched;
    private int _betUpgradeClicked;
    private int _finishUpgradeClicked;
    private float _hintStartedAt = -1f;
    private float _firstTimeEffectsAt = -1f;
    private bool _started;
    private int _shownLevel = -1;

    /// <summary>Paid upgrades of each kind bought during this visit.</summary>
    public int BetUpgradeClicked => _betUpgradeClicked;

    public int FinishUpgradeClicked => _finishUpgradeClicked;

    /// <summary>A rewarded upgrade was granted during this visit.</summary>
    public bool IsRewardedWatched => _isRewardedWatched;

    private GlobalPublisherSdk Sdk => Scene.GetFeature<GlobalPublisherSdk>();

    /// <summary>The saved level: the tools' level jump changes it before the next level is built.</summary>
    private int Level => LevelSaveData.GetLevel(Scene.Prefs);

    protected override void Start()
    {
        if (startButton is not null) startButton.OnClick += StartButtonClicked;
        if (settingsButton is not null) settingsButton.OnClick += SettingsButtonClicked;
        if (metaButton is not null) metaButton.OnClick += MetaButtonClicked;
        if (slotButton is not null) slotButton.OnClick += SlotButtonClicked;
        if (betMultiplierButton.upgradeButton?.button is { } bet) bet.OnClick += BetMultiplierUpgradeButtonClicked;
        if (finishMultiplierButton.upgradeButton?.button is { } finish) finish.OnClick += FinishMultiplierUpgradeButtonClicked;
        if (betRewardedButton.upgradeButton?.button is { } betRewarded) betRewarded.OnClick += BetRewardedUpgradeButtonClicked;
        if (finishRewardedButton.upgradeButton?.button is { } finishRewarded) finishRewarded.OnClick += FinishRewardedUpgradeButtonClicked;
        settingsPopup?.Hide();
        toolsPopup ??= Scene.FindObjectOfType<ToolsPopUp>(includeInactive: true);
        toolsPopup?.Hide();
        _upgradeController = Flow.GameManager.Instance?.upgradeController;
        MoneySystem.OnMoneySpend += CheckButtons;
        if (toolsPopup is not null) toolsPopup.JumpLevel += RefreshMenuPanle;
        betRewardedButton.SetShown(AD.IsVideoReady(BetRewardedAdName, true));
        finishRewardedButton.SetShown(AD.IsVideoReady(FinishRewardedAdName, true));
        _started = true;
    }

    protected override void OnDestroy()
    {
        if (startButton is not null) startButton.OnClick -= StartButtonClicked;
        if (settingsButton is not null) settingsButton.OnClick -= SettingsButtonClicked;
        if (metaButton is not null) metaButton.OnClick -= MetaButtonClicked;
        if (slotButton is not null) slotButton.OnClick -= SlotButtonClicked;
        if (betMultiplierButton.upgradeButton?.button is { } bet) bet.OnClick -= BetMultiplierUpgradeButtonClicked;
        if (finishMultiplierButton.upgradeButton?.button is { } finish) finish.OnClick -= FinishMultiplierUpgradeButtonClicked;
        if (betRewardedButton.upgradeButton?.button is { } betRewarded) betRewarded.OnClick -= BetRewardedUpgradeButtonClicked;
        if (finishRewardedButton.upgradeButton?.button is { } finishRewarded) finishRewarded.OnClick -= FinishRewardedUpgradeButtonClicked;
        if (_started) MoneySystem.OnMoneySpend -= CheckButtons;
        if (_started && toolsPopup is not null) toolsPopup.JumpLevel -= RefreshMenuPanle;
        UnsubscribeSettings();
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        startBet?.Initialize();
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        RefreshMenuPanle();
        AD.ShowHutui();
    }

    protected override void OnHidePanel()
    {
        AD.HideHutui(false);
        base.OnHidePanel();
        CloseButtonEffects();
        startBet?.StopBet();
        StopHint();
        _firstTimeEffectsAt = -1f;
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (_firstTimeEffectsAt >= 0f && now >= _firstTimeEffectsAt)
        {
            _firstTimeEffectsAt = -1f;
            foreach (var effect in firstTimeParticles) effect.Play();
        }

        if (_hintStartedAt < 0f) return;
        var t = now - _hintStartedAt;
        SetActive(leftTap, t < LeftTapEnd);
        SetActive(rightTap, t >= RightTapStart && t < RightTapEnd);
        if (t >= RightTapEnd) _hintStartedAt = -1f;
    }

    /// <summary>Everything the menu shows, from the saved level, the balance and the upgrade levels; the visit's offers start afresh.</summary>
    public void RefreshMenuPanle()
    {
        _upgradeController ??= Flow.GameManager.Instance?.upgradeController;
        SetActive(metaPanel, false);
        _isRewardedWatched = false;
        _betUpgradeClicked = 0;
        _finishUpgradeClicked = 0;

        var level = Level;
        SetText(energyText, Slot.SlotEnergy.slotEnergy.ToString(CultureInfo.InvariantCulture));
        if (level != _shownLevel && levelText is not null)
        {
            _shownLevel = level;
            levelText.Value = string.Create(CultureInfo.InvariantCulture, $"第 {level} 关");
        }

        if (level > 1)
        {
            SetActive(betPanel, true);
            startBet?.SetBet(level);
            if (panelBG is not null) panelBG.Enabled = true;
        }
        else
        {
            if (panelBG is not null) panelBG.Enabled = false;
            SetActive(betPanel, false);
        }

        var wealth = Leaderboards.LeaderBoardSave.Instance;
        SetActive(yourWealth, level > 1 && wealth is not null);
        if (level > 1 && wealth is not null) SetText(valueText, wealth.GetMoneyStringAlternative(2));

        if (_upgradeController is { } upgrades && upgrades.CheckFirstTime())
        {
            betRewardedButton.SetShown(false);
            finishRewardedButton.SetShown(false);
            InitializeUpgradeButtons();
            // Once seen, the upgrades stay offered after a restart.
            SetActive(upgradePanel, true);
        }
        else if (_upgradeController is { } first && level >= 4 && Balance()?.IsMoneyExist(250, 0, true) == true)
        {
            first.ButtonShown();
            SetActive(upgradePanel, true);
            InitializeUpgradeButtons();
            _firstTimeEffectsAt = Time.UnscaledTime + FirstTimeEffectsDelay;
        }
        else
        {
            SetActive(upgradePanel, false);
        }

        if (HasCity() && (SROptions.meta || (level >= 5 && ABTestController.ABState == ABTestController.ABTestState.Meta)))
        {
            SetActive(metaPanel, true);
            metaParticle?.Play();
        }

        SetActive(slotButton?.GameObject, (GameManager ?? Flow.GameManager.Instance)?.slotController is not null);
        Log.Info("=================ABTestController.ABState=" + ABTestController.ABState + ";  SROptions.meta=" + (SROptions.meta ? "True" : "False"));
        // Every visit asks for the music; it goes on where it is when it already plays.
        SoundManager.inst.PlayBgm(SoundNames.GameBgm);
        CheckFirstTutorial();
    }

    public void InitializeUpgradeButtons()
    {
        AdjustButton(betMultiplierButton, UpgradeType.Bet);
        AdjustButton(finishMultiplierButton, UpgradeType.Finish);
    }

    /// <summary>One money button from the next step of its upgrade, the balance and the visit's purchases.</summary>
    public void AdjustButton(UpgradeButtons buttons, UpgradeType type)
    {
        if (_upgradeController is not { } upgrades || buttons.upgradeButton is not { } button) return;
        buttons.SetShown(true);
        var next = upgrades.GetNextValues(type);
        if (next.IsNone)
        {
            button.SetTitleText("满级");
            SetText(buttons.upgradeValue, LevelLabel(upgrades.GetCurrentLevel(type)));
            button.SetEnabled(false);
            buttons.SetHighlight(false);
            buttons.SetAttention(false);
            return;
        }

        var clicked = type == UpgradeType.Bet ? _betUpgradeClicked : _finishUpgradeClicked;
        var limit = GameManager?.activeGameSettings.maxUpgradeOneTurn ?? Flow.GameManager.Instance?.activeGameSettings.maxUpgradeOneTurn ?? 3;
        var usable = Balance()?.IsMoneyExist(next.cost, next.costExponent, true) == true && clicked != limit;
        if (!usable && !_isRewardedWatched)
        {
            OpenRewardedButton(type, next.level);
            buttons.SetShown(false);
        }
        else
        {
            // The rewarded button takes the money button's place only while money cannot buy.
            HideRewarded(type == UpgradeType.Bet ? betRewardedButton : finishRewardedButton);
        }

        button.SetTitleText(PriceText(next.cost, next.costExponent));
        SetText(buttons.upgradeValue, LevelLabel(next.level));
        var enabled = usable && !_isRewardedWatched;
        button.SetEnabled(enabled);
        buttons.SetHighlight(enabled);
        buttons.SetAttention(enabled);
    }

    /// <summary>Offers the rewarded step of an upgrade that money cannot buy now.</summary>
    public void OpenRewardedButton(UpgradeType type, int level)
    {
        var buttons = type switch
        {
            UpgradeType.Bet => betRewardedButton,
            UpgradeType.Finish => finishRewardedButton,
            _ => null,
        };
        if (buttons is null) return;
        var ready = AD.IsVideoReady(type == UpgradeType.Bet ? BetRewardedAdName : FinishRewardedAdName, true);
        buttons.SetShown(ready);
        buttons.SetHighlight(ready);
        SetText(buttons.upgradeValue, LevelLabel(level));
    }

    /// <summary>After any money spend: the buttons follow the balance while the menu is on screen.</summary>
    public void CheckButtons(int amount)
    {
        _ = amount;
        if (Canvas is { Enabled: true } canvas && canvas.GameObject.ActiveInHierarchy) InitializeUpgradeButtons();
    }

    public void CloseButtonEffects()
    {
        betMultiplierButton.SetHighlight(false);
        finishMultiplierButton.SetHighlight(false);
        betRewardedButton.SetHighlight(false);
        finishRewardedButton.SetHighlight(false);
        metaParticle?.Stop();
    }

    /// <summary>The first-level tap hint: shown exactly on level 1, the left hand then the right, in real time from the refresh.</summary>
    public void CheckFirstTutorial()
    {
        var first = Level == 1;
        SetActive(firstTip, first);
        SetActive(startHint, !first);
        if (!first)
        {
            StopHint();
            return;
        }

        _hintStartedAt = Time.UnscaledTime;
        SetActive(leftTap, true);
        SetActive(rightTap, false);
    }

    public void StartButtonClicked()
    {
        if (GameManager?.CurrentGameState != GameState.Menu) return;
        var level = Level;
        SoundManager.inst.PlaySound(SoundNames.ClickBtn);
        GameManager.StartGameplay();
        Log.Info("======开始游戏啦。当前是 " + level.ToString(CultureInfo.InvariantCulture) + "  关");
    }

    public void BetMultiplierUpgradeButtonClicked()
    {
        Scene.GetFeature<Haptics>().Play(HapticPattern.MediumImpact);
        _betUpgradeClicked++;
        _upgradeController?.IncreaseCurrentValue(UpgradeType.Bet);
        MyGameTJ.SelfBuff("bet_level", _upgradeController?.GetCurrentLevel(UpgradeType.Bet) ?? 0, "bet_way", "1");
        SoundManager.inst.PlaySound(SoundNames.UpgradeBtn);
    }

    public void FinishMultiplierUpgradeButtonClicked()
    {
        Scene.GetFeature<Haptics>().Play(HapticPattern.MediumImpact);
        _finishUpgradeClicked++;
        _upgradeController?.IncreaseCurrentValue(UpgradeType.Finish);
        MyGameTJ.SelfBuff("wheel_level", _upgradeController?.GetCurrentLevel(UpgradeType.Finish) ?? 0, "wheel_way", "1");
        SoundManager.inst.PlaySound(SoundNames.UpgradeBtn);
    }

    public void BetRewardedUpgradeButtonClicked()
    {
        Log.Info("投资收益");
        AD.ShowRewardVideo(BetRewardedEnded, BetRewardedAdName);
    }

    public void FinishRewardedUpgradeButtonClicked()
    {
        Log.Info("结算收益");
        AD.ShowRewardVideo(FinishRewardedEnded, FinishRewardedAdName);
    }

    /// <summary>The bet upgrade's rewarded video ended: a finished one grants a step (two with the watch-again bonus) and closes the visit's offers.</summary>
    public void BetRewardedEnded(bool finished, bool again) => RewardedEnded(UpgradeType.Bet, finished, again);

    public void FinishRewardedEnded(bool finished, bool again) => RewardedEnded(UpgradeType.Finish, finished, again);

    private void RewardedEnded(UpgradeType type, bool finished, bool again)
    {
        if (!finished || _upgradeController is not { } upgrades) return;
        var bet = type == UpgradeType.Bet;
        if (again)
        {
            upgrades.IncreaseCurrentValueRewarded(type);
            (GameManager ?? Flow.GameManager.Instance)?.ShowVideoAgainPanel(bet ? BetRewardedAdName : FinishRewardedAdName, 0);
        }

        Sdk.CustomEvent(bet ? "Rewarded:BetUpgrade" : "Rewarded:FinishUpgrade");
        _isRewardedWatched = true;
        upgrades.IncreaseCurrentValueRewarded(type);
        CheckButtons(0);
        (bet ? betMultiplierButton : finishMultiplierButton).SetShown(true);
        HideRewarded(betRewardedButton);
        HideRewarded(finishRewardedButton);
        MyGameTJ.SelfBuff(bet ? "bet_level" : "wheel_level", upgrades.GetCurrentLevel(type), bet ? "bet_way" : "wheel_way", "2");
        SoundManager.inst.PlaySound(SoundNames.UpgradeBtn);
    }

    public void MetaButtonClicked()
    {
        SoundManager.inst.PlaySound(SoundNames.ClickBtn);
        (GameManager ?? Flow.GameManager.Instance)?.OpenMeta();
        metaParticle?.Stop();
        betMultiplierButton.SetHighlight(false);
        finishMultiplierButton.SetHighlight(false);
    }

    public void SlotButtonClicked()
    {
        var manager = GameManager ?? Flow.GameManager.Instance;
        if (manager?.slotController is null || manager.CurrentGameState != GameState.Menu) return;
        manager.OpenSlotMachine();
    }

    public void SettingsButtonClicked()
    {
        if (settingsPopup is null) return;
        AD.HideHutui(false);
        SoundManager.inst.PlaySound(SoundNames.ClickBtn);
        settingsPopup.Show();
        UnsubscribeSettings();
        settingsPopup.OnSettingsHided += SettingsHided;
        settingsPopup.OnOpenTOols += OpenTools;
        CloseButtonEffects();
        if ((GameManager ?? Flow.GameManager.Instance) is { } manager) manager.SettingOpen = true;
    }

    /// <summary>
    /// The settings popup's tools entry. The native message ad the settings opened is closed
    /// first: drawn above every panel, it would cover the lower half of the tools.
    /// </summary>
    public void OpenTools()
    {
        if (toolsPopup is null) return;
        AD.CloseLoadMsg();
        toolsPopup.Show();
    }

    public void SettingsHided()
    {
        AD.ShowHutui();
        InitializeUpgradeButtons();
        if (ABTestController.ABState == ABTestController.ABTestState.Meta && metaPanel is { ActiveInHierarchy: true }) metaParticle?.Play();
        UnsubscribeSettings();
        if ((GameManager ?? Flow.GameManager.Instance) is { } manager) manager.SettingOpen = false;
    }

    private void UnsubscribeSettings()
    {
        if (settingsPopup is null) return;
        settingsPopup.OnSettingsHided -= SettingsHided;
        settingsPopup.OnOpenTOols -= OpenTools;
    }

    private static void HideRewarded(UpgradeButtons buttons)
    {
        buttons.SetShown(false);
        buttons.SetHighlight(false);
    }

    private void StopHint()
    {
        _hintStartedAt = -1f;
        SetActive(leftTap, false);
        SetActive(rightTap, false);
    }

    /// <summary>The city is there when the scene has a panel for it; without one the city button would open nothing.</summary>
    private bool HasCity() => GameSession.Of(Scene).Get<PanelRegistry>().Entries.Any(e => e.State == GameState.Meta);

    private static MoneySystem? Balance() => MoneySystem.Instance;

    /// <summary>A price as the menu shows it: from 1000 on in thousands with two decimals and the next unit's name.</summary>
    public string PriceText(int cost, int exponent)
    {
        var names = (GameManager ?? Flow.GameManager.Instance)?.MoneyUnits;
        return Flow.GameManager.MoneyFormat(cost, exponent, e => names?.GetExponentDisplayName(e) ?? "");
    }

    private static string LevelLabel(int level) => "等级 " + level.ToString(CultureInfo.InvariantCulture);

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go.ActiveSelf != active) go.SetActive(active);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null && text.Value != value) text.Value = value;
    }
}
