using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UI;

namespace Meta.Scripts;

/// <summary>
/// The bot and the city: in the menu (after the upgrades' behaviour has made its buys) it opens
/// the city through the menu's button when some next step of an unlocked city costs at most half
/// the balance; in the city it picks the cheapest such step, flies there with the arrows, taps
/// that building's buy button where it is drawn, and leaves; with no such step (the city opened
/// by itself) it just leaves. One purchase a visit, as a careful player would.
/// </summary>
public sealed class MetaBot : IBotBehaviour
{
    public const int ThinkFrames = 30;
    public const int HoldFrames = 4;

    /// <summary>Frames the bot waits for a buy button to show before it gives up and leaves.</summary>
    public const int PatienceFrames = 600;

    private readonly MetaController _controller;
    private readonly MetaTransitionController _transition;
    private readonly GameManager _manager;
    private MetaPanel? _panel;
    private MenuPanel? _menu;
    private int _menuFrames;
    private int _frames;
    private int _waited;
    private int _hold;
    private bool _bought;
    private bool _inMeta;
    private Vector2 _position;

    public MetaBot(MetaController controller, MetaTransitionController transition, GameManager manager)
    {
        _controller = controller;
        _transition = transition;
        _manager = manager;
    }

    /// <summary>Steps bought by the bot.</summary>
    public int Purchases { get; private set; }

    public bool Act(Scene scene, InputFrame frame)
    {
        if (_manager.isShowExitGame)
        {
            _hold = 0;
            return false;
        }

        if (_hold > 0)
        {
            // A tap in progress: hold it a few frames, then lift where it went down.
            _hold--;
            frame.PointerPosition = _position;
            frame.PointerHeld = _hold > 0;
            frame.PointerReleased = _hold == 0;
            return true;
        }

        var state = _manager.CurrentGameState;
        if (state == GameState.Meta) return ActInCity(scene, frame);
        _inMeta = false;
        if (state == GameState.Menu) return ActInMenu(scene, frame);
        _menuFrames = 0;
        return false;
    }

    /// <summary>In the menu: open the city through its button when a step costs at most half the balance.</summary>
    private bool ActInMenu(Scene scene, InputFrame frame)
    {
        _menu ??= scene.FindObjectOfType<MenuPanel>(includeInactive: true);
        if (Cheapest() is null || _menu?.metaButton is not { } button || RectOf(scene, button) is not { } rect)
        {
            _menuFrames = 0;
            return false;
        }

        frame.PointerHeld = false;
        frame.PointerPosition = _position;
        if (++_menuFrames < ThinkFrames) return true;
        Log.Info("autoplay: open the city");
        Tap(frame, rect);
        _menuFrames = 0;
        return true;
    }

    private bool ActInCity(Scene scene, InputFrame frame)
    {
        if (!_inMeta)
        {
            _inMeta = true;
            _bought = false;
            _frames = 0;
            _waited = 0;
        }

        frame.PointerPosition = _position;
        frame.PointerHeld = false;
        if (++_frames < ThinkFrames || _transition.IsFlying) return true;

        var target = ChooseTarget(scene, out var isBuy);
        if (target is not { } rect) return true;
        Tap(frame, rect);
        _frames = 0;
        if (isBuy)
        {
            _bought = true;
            Purchases++;
        }

        return true;
    }

    private void Tap(InputFrame frame, Rect rect)
    {
        _position = rect.Center;
        frame.PointerPosition = _position;
        frame.PointerPressed = true;
        frame.PointerHeld = true;
        _hold = HoldFrames;
    }

    private Rect? ChooseTarget(Scene scene, out bool isBuy)
    {
        isBuy = false;
        _panel ??= scene.FindObjectOfType<MetaPanel>(includeInactive: true);
        if (_panel is null) return null;
        if (!_bought && Cheapest() is { } step)
        {
            var shown = _transition.GetActiveCity()?.city.ID ?? 0;
            if (shown != step.City)
            {
                var count = _controller.cities.Count;
                var right = (step.City - shown + count) % count <= (shown - step.City + count) % count;
                return RectOf(scene, right ? _panel.next : _panel.previous);
            }

            var building = _controller.cities[step.City].city.metaObjects[step.Building];
            if (RectOf(scene, building.buyButton) is { } buy)
            {
                isBuy = true;
                if (Log.IsListening) Log.Info($"autoplay: build city {step.City} building {step.Building} level {building.buildings.currentLevel + 1}");
                return buy;
            }

            // The buttons show a moment after the camera arrives; wait for them, within reason.
            if (++_waited < PatienceFrames) return null;
        }

        return RectOf(scene, _panel.exitMeta);
    }

    /// <summary>The cheapest next step of an unlocked city that costs at most half the balance.</summary>
    private (int City, int Building)? Cheapest()
    {
        if (MoneySystem.Instance is not { } money) return null;
        var balance = 0.0;
        for (var i = money.moneys.Count - 1; i >= 0; i--) balance = balance * 1000.0 + money.moneys[i].amount;
        (int, int)? best = null;
        var bestCost = double.MaxValue;
        foreach (var city in _controller.cities)
        {
            if (!city.city.isUnlocked) continue;
            foreach (var building in city.city.metaObjects)
            {
                var data = building.buildings;
                if (data.currentLevel >= data.maxLevel) continue;
                var step = data.buildingData[data.currentLevel];
                var cost = step.buyAmount * Math.Pow(10, step.buyExponent);
                if (cost * 2 > balance || cost >= bestCost) continue;
                bestCost = cost;
                best = (city.city.ID, data.ID);
            }
        }

        return best;
    }

    /// <summary>Where a button is drawn and takes presses now, or null.</summary>
    private Rect? RectOf(Scene scene, Button? button)
    {
        if (button is null || !button.IsInteractable()) return null;
        var elements = BotElements.Of(scene);
        UISystem.Of(scene).CollectElements(elements);
        foreach (var element in elements)
        {
            if (element.Graphic.GameObject != button.GameObject || !element.GroupInteractable) continue;
            return element.ScreenRect;
        }

        return null;
    }
}
