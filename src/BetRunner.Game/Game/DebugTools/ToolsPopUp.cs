using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.DebugTools;

/// <summary>
/// The developer tools popup, reached from the settings popup in test mode: switches ads off and
/// on, adds money and jumps to a level. Its two fields take digits only. A second page,
/// "网络服务", runs the web services one by one and shows their answers.
/// </summary>
public sealed class ToolsPopUp : Component
{
    public Button? closeBtn;
    public Button? closeAds;
    public Button? addGold;
    public Button? passLevel;
    public Text? _adsText;
    public InputField? levelIF;
    public InputField? goldIF;

    /// <summary>Opens the web-services page; <see cref="backBtn"/> comes back to the tools.</summary>
    public Button? webServicesBtn;
    public Button? backBtn;
    public GameObject? toolsPage;
    public WebServicesPage? webServicesPage;

    /// <summary>Ads are on (the switch's state).</summary>
    public bool isOpenAD = true;

    /// <summary>The ad switch was used since the popup was shown.</summary>
    public bool changedAdsToggle;

    /// <summary>The last money added: amount at exponent.</summary>
    public int amount;
    public int exponent;

    public CanvasGroup? _canvasGroup;

    public bool IsShown { get; private set; }

    /// <summary>Raised after money was added (with 0), for the money display.</summary>
    public event Action<int>? ToolsAddMOney;

    /// <summary>Raised after the saved level was changed, for the menu.</summary>
    public event Action? JumpLevel;

    protected override void Awake() => _canvasGroup ??= GetComponent<CanvasGroup>();

    protected override void Start()
    {
        if (closeBtn is not null) closeBtn.OnClick += OncloseBtn;
        if (closeAds is not null) closeAds.OnClick += OncloseAds;
        if (addGold is not null) addGold.OnClick += OnaddGold;
        if (passLevel is not null) passLevel.OnClick += OnpassLevel;
        if (webServicesBtn is not null) webServicesBtn.OnClick += ShowWebServicesPage;
        if (backBtn is not null) backBtn.OnClick += ShowToolsPage;
    }

    protected override void OnDestroy()
    {
        if (closeBtn is not null) closeBtn.OnClick -= OncloseBtn;
        if (closeAds is not null) closeAds.OnClick -= OncloseAds;
        if (addGold is not null) addGold.OnClick -= OnaddGold;
        if (passLevel is not null) passLevel.OnClick -= OnpassLevel;
        if (webServicesBtn is not null) webServicesBtn.OnClick -= ShowWebServicesPage;
        if (backBtn is not null) backBtn.OnClick -= ShowToolsPage;
    }

    public void Show()
    {
        changedAdsToggle = false;
        ShowToolsPage();
        SetGroup(true);
        IsShown = true;
        ShowAdsState();
    }

    public void Hide()
    {
        SetGroup(false);
        IsShown = false;
    }

    /// <summary>The web-services page is shown in place of the tools; what it shows stays while the popup is open.</summary>
    public bool IsWebServicesPageShown => webServicesPage is { GameObject.ActiveSelf: true };

    public void ShowWebServicesPage()
    {
        toolsPage?.SetActive(false);
        webServicesPage?.GameObject.SetActive(true);
    }

    public void ShowToolsPage()
    {
        webServicesPage?.GameObject.SetActive(false);
        toolsPage?.SetActive(true);
    }

    public void OncloseAds()
    {
        isOpenAD = !isOpenAD;
        ShowAdsState();
        changedAdsToggle = true;
    }

    public void OncloseBtn()
    {
        Hide();
        if (!changedAdsToggle) return;
        GameTest.isSkipVideoAd = !isOpenAD;
        GameTest.isSkipPlaqueAd = !isOpenAD;
        AD.haveNoAD = !isOpenAD;
    }

    public void OnaddGold()
    {
        if (goldIF is null || !goldIF.TryGetInt(out var v) || v < 0) return;
        (amount, exponent) = v switch
        {
            < 1000 => (v, 0),
            < 1_000_000 => (v / 1000, 3),
            < 1_000_000_000 => (v / 1_000_000, 6),
            _ => (v / 1_000_000_000, 9),
        };
        MoneySystem.Instance?.AddMoney(amount, exponent, 0);
        ToolsAddMOney?.Invoke(0);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"============加金币？amount={amount};   exponent={exponent}"));
    }

    /// <summary>Stores the typed level as the saved level; only whole numbers from 1 on are levels.</summary>
    public void OnpassLevel()
    {
        if (levelIF is null || !levelIF.TryGetInt(out var level)) return;
        if (level < 1)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"============跳关？{level} refused: levels start at 1"));
            return;
        }

        LevelSaveData.SetLevel(Scene.Prefs, Math.Min(level, LevelSaveData.MaxLevel));
        JumpLevel?.Invoke();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"============跳关？{level}"));
    }

    private void ShowAdsState()
    {
        if (_adsText is not null) _adsText.Value = "当前的广告状态为" + (isOpenAD ? "开" : "关");
    }

    private void SetGroup(bool shown)
    {
        if (_canvasGroup is not { } group) return;
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }
}
