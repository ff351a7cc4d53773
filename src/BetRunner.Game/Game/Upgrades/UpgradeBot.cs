using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UI;
using BetRunner.Game.WidgetLibrary;

namespace BetRunner.Game.Upgrades;

/// <summary>
/// The bot in the menu: while the cheaper of the enabled money upgrades costs at most a quarter
/// of the balance, it taps that button, as a careful player would; then it leaves the start tap to
/// the bot. The rewarded buttons and the settings it leaves alone.
/// </summary>
public sealed class UpgradeBot : IBotBehaviour
{
    public const int HoldFrames = 3;

    /// <summary>Frames to let the menu follow a purchase before the next look.</summary>
    public const int SettleFrames = 8;

    private MenuPanel? _menu;
    private int _phaseFrames;
    private bool _holding;
    private bool _settling;
    private System.Numerics.Vector2 _position;

    /// <summary>Upgrades bought so far.</summary>
    public int Taps { get; private set; }

    public bool Act(Scene scene, InputFrame frame)
    {
        if (_holding)
        {
            _phaseFrames++;
            frame.PointerPosition = _position;
            frame.PointerHeld = _phaseFrames < HoldFrames;
            if (!frame.PointerHeld)
            {
                frame.PointerReleased = true;
                _holding = false;
                _settling = true;
                _phaseFrames = 0;
            }

            return true;
        }

        if (GameManager.Instance is not { CurrentGameState: GameState.Menu, isShowExitGame: false, SettingOpen: false } manager) return Reset();
        _menu ??= scene.FindObjectOfType<MenuPanel>(includeInactive: true);
        if (_menu is not { IsShown: true } menu || manager.upgradeController is not { } upgrades || MoneySystem.Instance is not { } money) return Reset();

        if (_settling)
        {
            frame.PointerHeld = false;
            frame.PointerPosition = _position;
            if (++_phaseFrames < SettleFrames) return true;
            _settling = false;
        }

        var target = Choose(menu, upgrades, Balance(money));
        if (target is null || ScreenRect(scene, target) is not { } rect) return false;
        _position = rect.Center;
        frame.PointerPosition = _position;
        frame.PointerPressed = true;
        frame.PointerHeld = true;
        _holding = true;
        _phaseFrames = 0;
        Taps++;
        if (Log.IsListening) Log.Info($"autoplay: buy the {(target == menu.betMultiplierButton.upgradeButton ? "bet" : "finish")} upgrade");
        return true;
    }

    /// <summary>The cheaper enabled money upgrade whose price is at most a quarter of <paramref name="balance"/>, or none.</summary>
    public static UpgradeButton? Choose(MenuPanel menu, UpgradeController upgrades, double balance)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(upgrades);
        UpgradeButton? best = null;
        var bestPrice = double.MaxValue;
        Consider(menu.betMultiplierButton, UpgradeType.Bet);
        Consider(menu.finishMultiplierButton, UpgradeType.Finish);
        return best;

        void Consider(UpgradeButtons buttons, UpgradeType type)
        {
            if (buttons.upgradeButton is not { IsEnabled: true } button || !button.GameObject.ActiveInHierarchy) return;
            var next = upgrades.GetNextValues(type);
            if (next.IsNone) return;
            var price = next.cost * Math.Pow(10, next.costExponent);
            if (price * 4 > balance || price >= bestPrice) return;
            best = button;
            bestPrice = price;
        }
    }

    /// <summary>The balance as one number (exact for any balance a player reaches).</summary>
    public static double Balance(MoneySystem money)
    {
        ArgumentNullException.ThrowIfNull(money);
        var total = 0d;
        for (var i = money.moneys.Count - 1; i >= 0; i--) total = total * 1000 + money.moneys[i].amount;
        return total;
    }

    private bool Reset()
    {
        _settling = false;
        return false;
    }

    private Rect? ScreenRect(Scene scene, UpgradeButton button)
    {
        if (button.button is not { } target || !target.IsInteractable()) return null;
        var elements = BotElements.Of(scene);
        UISystem.Of(scene).CollectElements(elements);
        foreach (var element in elements)
            if (ReferenceEquals(element.Graphic.GameObject, target.GameObject) && element.GroupInteractable) return element.ScreenRect;
        return null;
    }
}
