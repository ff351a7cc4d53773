using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.UI;

/// <summary>
/// The settings popup over the menu: the music, sound and vibration switches, the privacy policy,
/// the user agreement, the terms of use and the privacy settings, more games and the developer
/// tools where the channel allows them, and the channel's contact line. Shown and hidden through
/// its canvas group; the switches are set before it counts as shown, so opening it changes no
/// setting.
/// </summary>
public sealed class SettingsPopup : Component
{
    public Button? closeButton;
    public Button? yszc;
    public Button? yhxy;
    public Button? toolsbtn;
    public Button? moregame;
    public Button? termsOfUseButton;
    public Button? privacySettingsButton;
    public Toggle? musicToggle;
    public Toggle? voiceToggle;
    public Toggle? vibrationToggle;
    public Text? _textEmail;

    /// <summary>The in-game pages that stand in for the SDK's web pages and screens.</summary>
    public TextPanel? privacyPolicyPanel;
    public TextPanel? userAgreementPanel;
    public TextPanel? privacySettingsPanel;

    /// <summary>The pay service's more-games screen as the desktop shows it: the ad service's advertisers.</summary>
    public TextPanel? moreGamesPanel;

    /// <summary>The texts of the two pages and the terms-of-use address.</summary>
    public string privacyPolicyText = "";
    public string userAgreementText = "";
    public string termsOfUseUrl = "";

    private CanvasGroup? _canvasGroup;
    private bool _wired;

    public bool IsShown { get; private set; }

    public event Action? OnSettingsHided;

    public event Action? OnOpenTOols;

    private CanvasGroup Group => _canvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    private GameManager? Manager => GameManager.Instance;

    protected override void Awake()
    {
        // Its own group first: the entrance's fade adds a second one to the same object.
        _ = Group;
        Wire();
    }

    protected override void OnDestroy()
    {
        if (!_wired) return;
        if (closeButton is not null) closeButton.OnClick -= CloseButtonClicked;
        if (yszc is not null) yszc.OnClick -= OnCLickYSZC;
        if (yhxy is not null) yhxy.OnClick -= OnClickYHXY;
        if (toolsbtn is not null) toolsbtn.OnClick -= OnClickTools;
        if (moregame is not null) moregame.OnClick -= OnCLickMoreGame;
        if (termsOfUseButton is not null) termsOfUseButton.OnClick -= TermsOfUseButtonClicked;
        if (privacySettingsButton is not null) privacySettingsButton.OnClick -= PrivacyPolicyButtonClicked;
        if (musicToggle is not null) musicToggle.OnValueChanged -= musicToggleValueChanged;
        if (voiceToggle is not null) voiceToggle.OnValueChanged -= voiceToggleValueChanged;
        if (vibrationToggle is not null) vibrationToggle.OnValueChanged -= VibrationToggleValueChanged;
    }

    /// <summary>The handlers, wired once the references are set (the builder sets them after creating the popup).</summary>
    public void Wire()
    {
        if (_wired || closeButton is null) return;
        _wired = true;
        closeButton.OnClick += CloseButtonClicked;
        if (yszc is not null) yszc.OnClick += OnCLickYSZC;
        if (yhxy is not null) yhxy.OnClick += OnClickYHXY;
        if (toolsbtn is not null) toolsbtn.OnClick += OnClickTools;
        if (moregame is not null) moregame.OnClick += OnCLickMoreGame;
        if (termsOfUseButton is not null) termsOfUseButton.OnClick += TermsOfUseButtonClicked;
        if (privacySettingsButton is not null) privacySettingsButton.OnClick += PrivacyPolicyButtonClicked;
        if (musicToggle is not null) musicToggle.OnValueChanged += musicToggleValueChanged;
        if (voiceToggle is not null) voiceToggle.OnValueChanged += voiceToggleValueChanged;
        if (vibrationToggle is not null) vibrationToggle.OnValueChanged += VibrationToggleValueChanged;
    }

    public void Show()
    {
        Wire();
        moregame?.GameObject.SetActive(GameTest.MoreGame);
        toolsbtn?.GameObject.SetActive(GameTest.isEnabled);
        if (Manager is { } manager)
        {
            // Before IsShown: the handlers ignore these changes, so opening changes no setting.
            if (vibrationToggle is not null) vibrationToggle.IsOn = manager.IsVibrationEnabled;
            if (musicToggle is not null) musicToggle.IsOn = manager.IsMusicEnabled;
            if (voiceToggle is not null) voiceToggle.IsOn = manager.IsSoundEnabled;
        }

        var arriving = !IsShown;
        SetGroup(true);
        SetEmail();
        IsShown = true;
        // Grows and fades in like the panels; it goes at once, its canvas staying on under the menu.
        if (arriving && GetComponent<Canvas>() is { Enabled: true }) (GetComponent<PanelMotion>() ?? GameObject.AddComponent<PanelMotion>()).Enter();
        AD.OpenLoadMsg_4_3(1, true);
    }

    public void Hide()
    {
        GetComponent<PanelMotion>()?.Stop();
        SetGroup(false);
        IsShown = false;
        OnSettingsHided?.Invoke();
    }

    /// <summary>The contact line is the channel's "contact_us", or empty.</summary>
    public void SetEmail()
    {
        if (_textEmail is null) return;
        var contact = GameConfigs.channelConfig.contact_us;
        _textEmail.Value = string.IsNullOrEmpty(contact) ? "" : contact;
    }

    public void CloseButtonClicked()
    {
        SoundManager.inst.PlaySound(SoundNames.ClickBtn);
        AD.CloseLoadMsg();
        privacyPolicyPanel?.Hide();
        userAgreementPanel?.Hide();
        privacySettingsPanel?.Hide();
        moreGamesPanel?.Hide();
        Hide();
    }

    public void VibrationToggleValueChanged(bool on)
    {
        if (!IsShown || Manager is not { } manager) return;
        SoundManager.inst.PlaySound(SoundNames.ClickBtn);
        manager.IsVibrationEnabled = on;
    }

    public void musicToggleValueChanged(bool on)
    {
        if (!IsShown || Manager is not { } manager) return;
        SoundManager.inst.PlaySound(SoundNames.ClickBtn);
        manager.IsMusicEnabled = on;
    }

    public void voiceToggleValueChanged(bool on)
    {
        if (!IsShown || Manager is not { } manager) return;
        SoundManager.inst.PlaySound(SoundNames.ClickBtn);
        manager.IsSoundEnabled = on;
    }

    public void OnClickTools() => OnOpenTOols?.Invoke();

    /// <summary>The user agreement: the SDK is asked for its page, and the desktop, which has none, shows the text in the game.</summary>
    public void OnClickYHXY()
    {
        Log.Info("用户协议按钮响应事件");
        Platform.OpenUserAgreementByWeb();
        PageOpening(userAgreementPanel);
        userAgreementPanel?.Show("用户协议", userAgreementText);
    }

    public void OnCLickYSZC()
    {
        Log.Info("隐私政策按钮响应事件");
        Platform.OpenPrivacyPolicy();
        PageOpening(privacyPolicyPanel);
        privacyPolicyPanel?.Show("隐私政策", privacyPolicyText);
    }

    public void OnCLickMoreGame()
    {
        Log.Info("更多精彩");
        Platform.Pay.OpenMoreGames();
        var advertisers = Scene.FindObjectOfType<Ads.DesktopAdService>()?.content.advertisers ?? [];
        PageOpening(moreGamesPanel);
        moreGamesPanel?.SetLines("更多游戏", advertisers.Select((a, i) => $"{i + 1}. {a.Title}"));
    }

    /// <summary>The terms of use open in the system browser.</summary>
    public void TermsOfUseButtonClicked() => Scene.GetFeature<SystemBrowser>().Open(termsOfUseUrl);

    /// <summary>The privacy (consent) settings of the global publisher's SDK, shown as a page of the game.</summary>
    public void PrivacyPolicyButtonClicked()
    {
        PageOpening(privacySettingsPanel);
        privacySettingsPanel?.Show("隐私设置", PrivacySettingsText);
    }

    /// <summary>What the consent screen says: the desktop build collects nothing, so there is nothing to switch.</summary>
    public const string PrivacySettingsText = "本设备上的游戏不收集个人信息，也不展示个性化广告。\n\n在手机上，这里可以开启或关闭个性化广告与数据分析。你的选择只保存在本机，可随时更改。";

    /// <summary>
    /// A page over the popup takes the whole screen: the native message ad, drawn above every
    /// panel, is closed while it is open and opened again when the page closes over the popup.
    /// </summary>
    private void PageOpening(TextPanel? page)
    {
        if (page is null) return;
        page.OnClosed -= PageClosed;
        page.OnClosed += PageClosed;
        AD.CloseLoadMsg();
    }

    private void PageClosed()
    {
        if (IsShown) AD.OpenLoadMsg_4_3(1, true);
    }

    private void SetGroup(bool shown)
    {
        Group.Alpha = shown ? 1f : 0f;
        Group.Interactable = shown;
        Group.BlocksRaycasts = shown;
    }
}

/// <summary>
/// Opens web addresses in the system browser. The host that has one sets <see cref="Opener"/>;
/// without it (a headless run, a test) the address is only logged.
/// </summary>
public sealed class SystemBrowser : ISceneFeature
{
    public const string LogPrefix = "[browser] ";

    private readonly List<string> _opened = [];

    /// <summary>Opens an address; null leaves the address to the log.</summary>
    public Action<string>? Opener { get; set; }

    public IReadOnlyList<string> Opened => _opened;

    public void Attach(Scene scene)
    {
    }

    /// <summary>Opens an https address; anything else is refused, so no file or program is started through the browser.</summary>
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error(LogPrefix + $"refused to open \"{url}\": only https addresses are opened");
            return;
        }

        _opened.Add(uri.AbsoluteUri);
        Log.Info(LogPrefix + "open " + uri.AbsoluteUri);
        Opener?.Invoke(uri.AbsoluteUri);
    }
}
