using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.UI;

/// <summary>
/// The balance at the top of the screen. It shows the balance at once when money is spent, when a
/// developer tool adds money and on every state change; additions to the balance are not re-read
/// but arrive through <see cref="AddMoney"/> and its flying icons, so the counter counts up.
/// </summary>
public sealed class CurrencyPanel : Component
{
    public MoneyHud? currencyHudWidget;
    public Canvas? canvas;
    public GameManager? gameManager;
    public MoneySystem? moneySystem;

    /// <summary>The developer tools popup, whose add-money the balance shows at once; found at start when not set.</summary>
    public DebugTools.ToolsPopUp? toolsPopUp;

    public bool IsShown => canvas?.Enabled ?? true;

    protected override void Start()
    {
        MoneySystem.OnMoneySpend += UpdateMoney;
        toolsPopUp ??= Scene.FindObjectOfType<DebugTools.ToolsPopUp>(includeInactive: true);
        if (toolsPopUp is not null) toolsPopUp.ToolsAddMOney += UpdateMoney;
        if (gameManager is not null) gameManager.OnGameStateChanged += OnStateChanged;
        if (currencyHudWidget is not null && moneySystem is not null) currencyHudWidget.unitNames = moneySystem;
        UpdateMoney(0);
    }

    protected override void OnDestroy()
    {
        MoneySystem.OnMoneySpend -= UpdateMoney;
        if (toolsPopUp is not null) toolsPopUp.ToolsAddMOney -= UpdateMoney;
        if (gameManager is not null) gameManager.OnGameStateChanged -= OnStateChanged;
    }

    private void OnStateChanged(GameState old, GameState now)
    {
        UpdateMoney(0);
        if (canvas is null) return;
        if (old == GameState.Loading) canvas.Enabled = true;
        if (now == GameState.Loading) canvas.Enabled = false;
    }

    /// <summary>Money was earned at <paramref name="popScreenPosition"/>: icons fly from there into the counter.</summary>
    public void AddMoney(MoneyValue added, Vector2 popScreenPosition)
    {
        if (added.IsZero || currencyHudWidget is null) return;
        currencyHudWidget.AddCurrencyWithAnimation(added.AmountAsInt, added.Exponent, popScreenPosition, 1f, 0);
    }

    /// <summary>The balance, at once.</summary>
    public void UpdateMoney(int spend)
    {
        var money = moneySystem ?? MoneySystem.Instance;
        if (money is null || currencyHudWidget is null) return;
        var current = money.GetCurrentMoney();
        var amount = current.amount;
        var exponent = current.exponent;
        if (exponent > 0)
        {
            amount = amount * 1000 + money.GetMoneyAmount(exponent / 3 - 1);
            exponent -= 3;
        }

        var before = currencyHudWidget.currencyAmountText?.Value;
        currencyHudWidget.SetCurrencyAmountText(amount, exponent, money.GetMoneyStringAlternative());
        // A spend the player sees: the counter jumps as it changes.
        if (spend != 0 && before is not null && before != currencyHudWidget.currencyAmountText?.Value) currencyHudWidget.Bounce();
    }
}

/// <summary>Keeps the balance's icon in step with the bill in use: one icon per denomination, in its bill's colour.</summary>
public sealed class MoneyUISetter : Component
{
    public CurrencyPanel? currencyPanel;
    public Sprite sprite = Sprite.RoundedRectangle(18f);

    /// <summary>The icon colour of each denomination, indexed by denomination.</summary>
    public List<Color> colors = [];

    public GameplayController? gameplayController;

    protected override void Start()
    {
        MoneyController.OnCurrencyChanged += Set;
        if (gameplayController is not null) gameplayController.OnGameplayStarted += SetCurrent;
        SetCurrent();
    }

    protected override void OnDestroy()
    {
        MoneyController.OnCurrencyChanged -= Set;
        if (gameplayController is not null) gameplayController.OnGameplayStarted -= SetCurrent;
    }

    private void SetCurrent() => Set(MoneyController.currency);

    public void Set(Money.Money.MoneyAmount currency)
    {
        var i = (int)currency;
        if (currencyPanel?.currencyHudWidget is not { } hud || i < 0 || i >= colors.Count) return;
        hud.UpdateSprite(sprite, colors[i]);
    }
}
