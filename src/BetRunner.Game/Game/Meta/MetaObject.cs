using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Engine.UI;
using BetRunner.Game;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;

namespace Meta.Scripts;

/// <summary>
/// One building of a city: its level models, its see-through placeholder and, above it, the
/// world-space canvas with the three button faces (buy with money, buy with a video, disabled).
/// </summary>
public sealed class MetaObject : Component
{
    /// <summary>The rewarded video that pays for a step.</summary>
    public const string RewardVideoName = "gift_mfzs";

    public enum ButtonState
    {
        Disabled = 0,
        Buy = 1,
        Rewarded = 2,
    }

    /// <summary>Raised after any building was bought with money; every building re-checks its face.</summary>
    public static event Action? OnMetaObjectBuy
    {
        add => State.OnMetaObjectBuy += value;
        remove => State.OnMetaObjectBuy -= value;
    }

    private sealed class SessionState
    {
        public Action? OnMetaObjectBuy;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public Canvas? canvas;
    public Building buildings = new();
    public GameObject? transparentBuilding;

    /// <summary>True once the building is complete.</summary>
    public bool isUnlocked;

    public GameObject? buttonParent;
    public Button? rewardButton;
    public Button? buyButton;
    public Button? disabledButton;
    public Text? buyButtonText;

    /// <summary>The price on the disabled face.</summary>
    public Text? disabledButtonText;
    public MetaCity? metaCity;

    private ButtonState _buttonState;
    private BuildingData? _nextBuildingData;
    private bool _hooked;
    private Tween _shrink;

    /// <summary>Raised after the building gained a level.</summary>
    public event Action<Building>? UpgradeBuilding;

    public ButtonState CurrentButtonState => _buttonState;

    public BuildingData? NextBuildingData => _nextBuildingData;

    /// <summary>After loading: the next step and the face for it.</summary>
    public void Initialize()
    {
        _nextBuildingData = buildings.currentLevel < buildings.maxLevel ? buildings.buildingData[buildings.currentLevel] : null;
        if (isUnlocked && buttonParent is not null) buttonParent.Transform.LocalScale = Vector3.Zero;
        CheckButtonState();
    }

    protected override void Start()
    {
        Hook();
        if (_buttonState == ButtonState.Rewarded) ChangeButtonState(ButtonState.Rewarded);
    }

    protected override void OnEnable()
    {
        Hook();
        State.OnMetaObjectBuy += CheckButtonState;
        CheckButtonState();
    }

    protected override void OnDisable() => State.OnMetaObjectBuy -= CheckButtonState;

    protected override void OnDestroy()
    {
        _shrink.Kill();
        if (!_hooked) return;
        if (buyButton is not null) buyButton.OnClick -= BuyWithMoney;
        if (rewardButton is not null) rewardButton.OnClick -= BuyWithVideo;
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        if (buyButton is not null) buyButton.OnClick += BuyWithMoney;
        if (rewardButton is not null) rewardButton.OnClick += BuyWithVideo;
    }

    /// <summary>Whether the balance holds the next step's price, counting larger units too.</summary>
    public bool CanBePurchased()
    {
        if (buildings.currentLevel >= buildings.maxLevel) return false;
        var step = buildings.buildingData[buildings.currentLevel];
        return MoneySystem.Instance is { } money && money.IsMoneyExist(step.buyAmount, step.buyExponent, true);
    }

    /// <summary>
    /// Evaluates the face again: hidden when complete, else buy when affordable, else the video.
    /// Both buttons take presses again, so a building can be bought again in the same visit.
    /// </summary>
    public void CheckButtonState()
    {
        if (isUnlocked)
        {
            buttonParent?.SetActive(false);
            return;
        }

        buttonParent?.SetActive(true);
        if (buyButton is not null) buyButton.Interactable = true;
        if (rewardButton is not null) rewardButton.Interactable = true;
        ChangeButtonState(CanBePurchased() ? ButtonState.Buy : ButtonState.Rewarded);
    }

    public void ChangeButtonState(ButtonState newState)
    {
        _buttonState = newState;
        buyButton?.GameObject.SetActive(false);
        rewardButton?.GameObject.SetActive(false);
        disabledButton?.GameObject.SetActive(false);
        switch (newState)
        {
            case ButtonState.Disabled:
                ShowDisabled();
                break;
            case ButtonState.Buy:
                buyButton?.GameObject.SetActive(true);
                if (buyButtonText is not null && _nextBuildingData is { } next) buyButtonText.Value = PriceText(next);
                break;
            case ButtonState.Rewarded:
                // Without a video to watch the step cannot be had now; the greyed price says what it will cost.
                if (IsVideoReady()) rewardButton?.GameObject.SetActive(true);
                else ShowDisabled();
                break;
        }
    }

    private void ShowDisabled()
    {
        disabledButton?.GameObject.SetActive(true);
        if (disabledButtonText is not null && _nextBuildingData is { } next) disabledButtonText.Value = PriceText(next);
    }

    /// <summary>The price as the buy face shows it: the mantissa and the unit's name ("250K").</summary>
    public static string PriceText(BuildingData step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var unit = MoneySystem.Instance?.GetMoneyNameFromExponent(step.buyExponent) ?? "";
        return step.buyAmount.ToString(CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>Shows the model of entry <paramref name="objectLevel"/> in place of the placeholder and the current model.</summary>
    public void CreateObject(int objectLevel)
    {
        transparentBuilding?.SetActive(false);
        buildings.activeBuilding?.SetActive(false);
        buildings.activeBuilding = buildings.buildingData[objectLevel].building;
        buildings.activeBuilding?.SetActive(true);
    }

    /// <summary>Level 0: the placeholder and no level model.</summary>
    public void ShowPlaceholder()
    {
        foreach (var step in buildings.buildingData) step.building?.SetActive(false);
        buildings.activeBuilding = null;
        transparentBuilding?.SetActive(true);
    }

    public void SetCanvasState(bool isActive)
    {
        if (canvas is not null) canvas.Enabled = isActive;
    }

    /// <summary>
    /// Places the canvas on top of the first level model, at the centre of its bounds, scaled to a
    /// fifth of the bounds' size (there is no editor to place it by hand).
    /// </summary>
    public void SetSamplePosition()
    {
        if (canvas is null || buildings.buildingData.Count == 0 || buildings.buildingData[0].building is not { } first) return;
        Bounds? box = null;
        foreach (var r in first.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            box = box is { } b ? b.Encapsulate(r.Bounds) : r.Bounds;
        if (box is not { } bounds) return;
        canvas.Transform.Position = new Vector3(bounds.Center.X, bounds.Max.Y, bounds.Center.Z);
        canvas.MetresPerUnit = CanvasMetresPerUnit * 0.2f * bounds.Size.Length();
    }

    /// <summary>World size of one canvas unit for a model one metre across.</summary>
    public const float CanvasMetresPerUnit = 0.013f;

    /// <summary>The buy face's press: pays the step, lets every building re-check, raises the level.</summary>
    public void BuyWithMoney()
    {
        if (buyButton is not null) buyButton.Interactable = false;
        // The face may be older than the balance: a step the balance no longer covers is not given away.
        if (!CanBePurchased() || MoneySystem.Instance is not { } money)
        {
            CheckButtonState();
            return;
        }

        var step = buildings.buildingData[buildings.currentLevel];
        money.RemoveMoney(step.buyAmount, step.buyExponent, 0);
        State.OnMetaObjectBuy?.Invoke();
        UnlockBuilding();
        ReportBuild("1");
    }

    /// <summary>The reward face's press: the rewarded video pays the step.</summary>
    public void BuyWithVideo()
    {
        var services = MetaServices.Current;
        if (services.ShowRewardVideo is not { } show || !IsVideoReady())
        {
            CheckButtonState();
            return;
        }

        if (rewardButton is not null) rewardButton.Interactable = false;
        show(OnVideoDone, RewardVideoName);
    }

    private void OnVideoDone(bool finished, bool again)
    {
        if (!IsAlive) return;
        if (!finished)
        {
            // Failed or closed early: the building can be bought again.
            CheckButtonState();
            return;
        }

        Scene.GetFeature<GlobalPublisherSdk>().CustomEvent("Rewarded:Meta");
        if (rewardButton is not null) rewardButton.Interactable = false;
        UnlockBuilding();
        ReportBuild("2");
        if (!again) return;
        GameManager.Instance?.ShowVideoAgainPanel(RewardVideoName, 0);
        if (MoneySystem.Instance is { } money)
        {
            money.AddMoney(1, 3, 0);
            money.RefreshRightUpMoney();
        }
    }

    private void ReportBuild(string way) =>
        MetaServices.Current.SelfCasino?.Invoke("room_id", MetaController.Instance?.transitionController?.GetActiveCity()?.city.ID ?? metaCity?.city.ID ?? 0, ["build_times", "1", "build_way", way]);

    private static bool IsVideoReady() => MetaServices.Current.IsRewardVideoReady?.Invoke(RewardVideoName) ?? false;

    /// <summary>Raises the level: the next model, the next step or the end, then the city hears of it.</summary>
    private void UnlockBuilding()
    {
        MetaServices.Current.PlaySound?.Invoke(BetRunner.Game.Audio.SoundNames.CasinoBuild);
        CreateObject(buildings.currentLevel);
        buildings.currentLevel++;
        if (buildings.currentLevel < buildings.maxLevel)
        {
            _nextBuildingData = buildings.buildingData[buildings.currentLevel];
            CheckButtonState();
        }
        else
        {
            _nextBuildingData = null;
            isUnlocked = true;
            if (buttonParent is not null)
                _shrink = buttonParent.Transform.ScaleTo(0f, ShrinkSeconds).SetEase(Ease.InBack);
        }

        UpgradeBuilding?.Invoke(buildings);
    }

    /// <summary>How long the buttons of a completed building take to shrink away.</summary>
    public const float ShrinkSeconds = 0.2f;
}
