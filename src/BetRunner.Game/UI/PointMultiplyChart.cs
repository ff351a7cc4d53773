using BetRunner.Engine;
using BetRunner.Engine.Tweening;
using BetRunner.Engine.UI;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.WidgetLibrary;

namespace BetRunner.Game.UI;

/// <summary>
/// The pin of the multiplier chart: while <see cref="isEnabled"/> it swings along the designer's
/// curve (degrees over one period, 0 upright, positive to the left), turning the pin's drawing.
/// </summary>
public sealed class PinSwing : Component
{
    public bool isEnabled;
    public AnimationCurve curve = new(new Keyframe(0f, -80f), new Keyframe(0.5f, 80f), new Keyframe(1f, -80f));
    public float period = 2f;
    public ShapeTurn? drawing;

    private float _time;

    /// <summary>The pin's rotation about z, in −180..180 degrees.</summary>
    public float Angle
    {
        get
        {
            var a = drawing?.Angle ?? 0f;
            a %= 360f;
            if (a > 180f) a -= 360f;
            if (a < -180f) a += 360f;
            return a;
        }
    }

    /// <summary>Points the pin at <paramref name="degrees"/> (tests, a stopped pin's pose).</summary>
    public void SetAngle(float degrees)
    {
        if (drawing is not null) drawing.Angle = degrees;
    }

    protected override void Update()
    {
        if (!isEnabled || period <= 0f) return;
        _time += Time.DeltaTime;
        var t = _time / period;
        SetAngle(curve.Evaluate(t - MathF.Floor(t)));
    }
}

/// <summary>
/// The success panel's multiplier chart: a half-dial of sectors ×1 ×2 ×4 ×8 ×4 ×2 ×1 under a
/// swinging pin. The reward button stops the pin and, with the global SDK's rewarded video
/// watched, pays the level's reward times the sector under the pin; "no thanks" pays nothing.
/// Either way <see cref="OnMultiplyEarned"/> tells what was earned (zero included).
/// </summary>
public sealed class PointMultiplyChart : Component
{
    public const string RewardedEvent = "Rewarded:PointMultiply";

    public PinSwing? pin;
    public Button? rewardButton;
    public Button? noThanksButton;
    public Text? rewardText;
    public Text? noRewardText;

    private bool _isMultiplierActive;
    private int _multiplier;
    private int _stoppedMultiplier = 1;
    private Tween _videoDelay;

    /// <summary>The extra money earned on the chart; zero when none was.</summary>
    public event Action<MoneyValue>? OnMultiplyEarned;

    public event Action? PinStopped;

    public bool IsActive => _isMultiplierActive;

    /// <summary>The multiplier the texts show: the sector under the pin.</summary>
    public int Multiplier => _multiplier;

    /// <summary>The sector of a pin at <paramref name="angle"/> degrees from upright.</summary>
    public static int MultiplierAt(float angle)
    {
        var a = MathF.Abs(angle);
        if (a <= 15f) return 8;
        if (a <= 30f) return 4;
        if (a < 45f) return 2;
        return 1;
    }

    /// <summary>The pin's sector now.</summary>
    public int PinMultiplier => pin is null ? 1 : MultiplierAt(pin.Angle);

    protected override void Awake()
    {
        if (rewardButton is not null) rewardButton.OnClick += RewardButtonClicked;
        if (noThanksButton is not null) noThanksButton.OnClick += NoThanksButtonClicked;
    }

    protected override void OnDestroy()
    {
        if (rewardButton is not null) rewardButton.OnClick -= RewardButtonClicked;
        if (noThanksButton is not null) noThanksButton.OnClick -= NoThanksButtonClicked;
        _videoDelay.Kill();
    }

    /// <summary>Opens the chart: the buttons take presses, the pin swings, the texts show the level's reward.</summary>
    public void Activate()
    {
        SetButtons(true);
        if (pin is not null) pin.isEnabled = true;
        _isMultiplierActive = true;
        _multiplier = 0;
        if (noRewardText is not null) noRewardText.Value = MoneyText(UI.GameplayPanel.lastReward);
        ShowMultiplier();
    }

    /// <summary>Stores the level's reward as the gameplay panel's.</summary>
    public void SetReward(MoneyValue money) => UI.GameplayPanel.lastReward = money;

    protected override void Update()
    {
        if (_isMultiplierActive) ShowMultiplier();
    }

    // The texts follow the sector under the pin, also once it stopped: the player sees what the video pays.
    private void ShowMultiplier()
    {
        var m = PinMultiplier;
        if (m == _multiplier) return;
        _multiplier = m;
        if (rewardText is not null) rewardText.Value = MoneyText(Times(UI.GameplayPanel.lastReward, m));
    }

    public void RewardButtonClicked()
    {
        if (!_isMultiplierActive) return;
        StopPin();
        var sdk = Scene.GetFeature<GlobalPublisherSdk>();
        if (!sdk.IsRewardedVideoAvailable()) return;
        SetButtons(false);
        _videoDelay.Kill();
        _videoDelay = Tween.DelayedCall(Scene, 0.1f, () => sdk.ShowRewardedVideo(GetReward), realTime: true).SetTarget(this);
    }

    /// <summary>The video's answer: watched, the reward times the stopped pin's sector is earned.</summary>
    public void GetReward(bool completed)
    {
        _isMultiplierActive = false;
        if (completed)
        {
            Scene.GetFeature<GlobalPublisherSdk>().CustomEvent(RewardedEvent);
            OnMultiplyEarned?.Invoke(Times(UI.GameplayPanel.lastReward, _stoppedMultiplier));
            return;
        }

        if (rewardText is not null) rewardText.Value = "0";
        OnMultiplyEarned?.Invoke(MoneyValue.Zero);
    }

    public void NoThanksButtonClicked()
    {
        if (!_isMultiplierActive) return;
        StopPin();
        SetButtons(false);
        _isMultiplierActive = false;
        if (rewardText is not null) rewardText.Value = "0";
        OnMultiplyEarned?.Invoke(MoneyValue.Zero);
    }

    private void StopPin()
    {
        if (pin is not null) pin.isEnabled = false;
        _stoppedMultiplier = PinMultiplier;
        PinStopped?.Invoke();
    }

    private void SetButtons(bool interactable)
    {
        if (rewardButton is not null) rewardButton.Interactable = interactable;
        if (noThanksButton is not null) noThanksButton.Interactable = interactable;
    }

    private static MoneyValue Times(MoneyValue money, int multiplier) => MoneyValue.OfBills(multiplier, money);

    private static string MoneyText(MoneyValue money)
    {
        var names = Flow.GameManager.Instance?.MoneyUnits;
        var amount = money.Amount;
        var exponent = money.Exponent;
        // The two-decimal short form reads up to 999 999 at one exponent.
        while (amount >= 1_000_000)
        {
            amount /= 1000;
            exponent += 3;
        }

        return MoneyHud.Text((int)amount, exponent, names);
    }
}
