using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.UI;

namespace BetRunner.Game.WidgetLibrary;

/// <summary>
/// A purchase button with a title, a price and two icons, in an enabled and a disabled look: the
/// disabled one takes no presses and shows the two icons' disabled sprites. It starts enabled.
/// </summary>
public sealed class UpgradeButton : Component
{
    public Button? button;
    public Text? titleText;
    public Text? currencyText;
    public Image? upgradeIconImage;
    public Image? currencyIconImage;
    public Sprite? upgradeIconDisabledSprite;
    public Sprite? currencyIconDisabledSprite;

    private Sprite? _upgradeIconSprite;
    private Sprite? _currencyIconSprite;
    private bool _taken;

    public bool IsEnabled { get; private set; } = true;

    protected override void Awake() => TakeOriginalSprites();

    public void SetTitleText(string text)
    {
        // Texts are set only when they change, so a refresh of an unchanged button costs no layout.
        if (titleText is not null && titleText.Value != text) titleText.Value = text;
    }

    /// <summary>The price as a plain whole number.</summary>
    public void SetCurrency(int currencyAmount)
    {
        if (currencyText is null) return;
        var text = currencyAmount.ToString(CultureInfo.InvariantCulture);
        if (currencyText.Value != text) currencyText.Value = text;
    }

    public void SetEnabled(bool enabled)
    {
        TakeOriginalSprites();
        IsEnabled = enabled;
        if (button is not null) button.Interactable = enabled;
        if (upgradeIconImage is not null) upgradeIconImage.Sprite = enabled ? _upgradeIconSprite : upgradeIconDisabledSprite ?? _upgradeIconSprite;
        if (currencyIconImage is not null) currencyIconImage.Sprite = enabled ? _currencyIconSprite : currencyIconDisabledSprite ?? _currencyIconSprite;
    }

    /// <summary>The icons' own sprites, taken once, when the widget is created (or on first use if it was wired later).</summary>
    private void TakeOriginalSprites()
    {
        if (_taken) return;
        _taken = true;
        _upgradeIconSprite = upgradeIconImage?.Sprite;
        _currencyIconSprite = currencyIconImage?.Sprite;
    }
}
